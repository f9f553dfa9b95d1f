/*
 * Answers the money requests: the lists of amounts, settling offers into the balance, withdrawals,
 * order history, offer clicks and the QQ number. The handlers table sends a request here by path
 * and model type. A handler checks the client's fields and returns a refusal from Codes, or makes
 * one GameStore call and shapes the result into a protocol model. The player comes from
 * r.LoggedInId, not from a field of the body, and a refusal decided by the store comes back in its
 * outcome.
 */
using System.Globalization;
using SlideMerge.Protocol;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Game;

public sealed partial class GameHandlers
{
    private async Task<Reply> MoneyList(WireRequest r)
    {
        var type = r.As<C_MoneyList>().money_type;
        if (type is not (GameStore.WalletList or GameStore.TryPlayList)) return Codes.BadMoneyType;
        // The price becomes a float only for the reply; Withdraw compares the entry's decimal
        // Price, so rounding here has no part in choosing an amount.
        var list = (await store.MoneyListAsync(r.LoggedInId, type)).Select(s => new S_MoneyList_Data_Data
        {
            id = s.Entry.Id,
            price = (float)s.Entry.Price,
            money_type = type,
            limit = s.Remaining,
            day_ad_count = s.Entry.DayAdCount,
        }).ToList();
        return Reply.Ok(list);
    }

    private async Task<Reply> SettleBalance(WireRequest r)
    {
        var (player, _) = await store.SettleOffersAsync(r.LoggedInId);
        return Reply.Ok(new S_Cash { user = User(player) });
    }

    /// <summary>
    /// The path is one of ReplayGuard.MoneyPaths, so a repeat with the same signature and time
    /// stamp is held back by WirePipeline and does not run this method a second time.
    /// </summary>
    private async Task<Reply> Withdraw(WireRequest r)
    {
        var m = r.As<C_Withdraw>();
        // 0 marks an unknown or null tx_type, which works only while neither list constant is 0.
        var moneyType = m.tx_type switch
        {
            "1" => GameStore.WalletList,
            "3" => GameStore.TryPlayList,
            _ => 0,
        };
        if (moneyType == 0) return Codes.BadWithdrawKind;
        // A null pay_type fails the length pattern, so payType is set from here on. IsAsciiDigit
        // also turns away the digits of other scripts.
        if (m.pay_type is not { Length: >= 1 and <= 4 } payType || !payType.All(char.IsAsciiDigit)) return Codes.BadPayType;
        if (m.black_box is { Length: > 4096 }) return Codes.TooLong;
        // The amount travels as yuan text ("0.3"); only a plain decimal naming an entry of the list is an amount.
        // The parser alone would take "0.3\u0000" or " 0.3" for 0.3: digits, then at most one point with digits after it.
        if (m.money is not { Length: >= 1 and <= 16 } money || !PlainDecimal(money)
            || !decimal.TryParse(money, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var yuan))
            return Codes.BadWithdrawAmount;
        // Decimal equality ignores trailing zeros, so "0.30" finds an entry priced 0.3. What goes
        // to the store is the configured entry, not the client's number; of two entries with one
        // price, the first is taken.
        var entry = store.Entries(moneyType).FirstOrDefault(e => e.Price == yuan);
        if (entry is null) return Codes.BadWithdrawAmount;
        var outcome = await store.WithdrawAsync(r.LoggedInId,
            new WithdrawRequest(moneyType, entry, payType, moneyType == GameStore.WalletList ? 1 : 3, m.pos, m.black_box));
        if (!outcome.Ok) return outcome.Refusal!;
        return Reply.Ok(new S_Withdraw { user = User(outcome.Value.Player) });
    }

    /// <summary>"5", "0.3", "10.00": ASCII digits with at most one point between digits, nothing else.</summary>
    public static bool PlainDecimal(string text)
    {
        var point = text.IndexOf('.');
        var whole = point < 0 ? text : text[..point];
        var fraction = point < 0 ? "1" : text[(point + 1)..];
        return whole.Length > 0 && fraction.Length > 0 && whole.All(char.IsAsciiDigit) && fraction.All(char.IsAsciiDigit);
    }

    private async Task<Reply> Orders(WireRequest r)
    {
        var m = r.As<C_Order>();
        bool newestFirst;
        switch (m.sort)
        {
            case null or "" or "created_time:desc": newestFirst = true; break;
            case "created_time:asc": newestFirst = false; break;
            default: return Codes.BadSort;
        }
        // These bounds keep page times limit at 10,000,000 or less, well within an int.
        if (m.page is < 1 or > 100000 || m.limit is < 1 or > 100) return Codes.BadPage;
        var playerId = r.LoggedInId;
        var (total, page) = await store.OrdersAsync(playerId, newestFirst, m.page, m.limit);
        // Price is kept as text, so it is parsed with the invariant culture. An id beyond the int
        // range throws in the checked cast, and AnswerAsync turns that into ServerError instead of
        // sending a wrapped id.
        var result = page.Select(o => new S_Order_Data_Data_result
        {
            id = checked((int)o.Id),
            money = (float)decimal.Parse(o.Price, CultureInfo.InvariantCulture),
            verify_time = o.VerifyTime is { } v ? clock.Format(v) : "",
            type = "wechat",
            uid = checked((int)playerId),
            created_time = clock.Format(o.Created),
            status = o.Status,
            tx_type = o.TxType,
            pos = o.Pos,
            status_str = o.Status switch
            {
                OrderStatus.Paid => "已到账",
                OrderStatus.Failed => "已退回",
                _ => "审核中",
            },
            tx_type_str = o.MoneyType == GameStore.WalletList ? "红包提现" : "试玩提现",
            pos_str = o.MoneyType == GameStore.WalletList ? "钱包" : "试玩",
        }).ToList();
        return Reply.Ok(new S_Order_Data { code = 0, data = new S_Order_Data_Data { total = total, result = result } });
    }

    /// <summary>
    /// Built anew for each request, because a relative icon link is completed with the address that
    /// request came to.
    /// </summary>
    private List<S_Mission_Data> Offers(Uri? origin) => settings.Offers.Select(o => new S_Mission_Data
    {
        id = o.Id, icon = OfferIcons.Link(o.Icon, origin), name = o.Name, desc_1 = o.Desc1, desc_2 = o.Desc2, msg = o.Msg, show_msg = o.ShowMsg,
        type = o.Type, link = o.Link, platform_code = o.PlatformCode, amount = o.Amount,
    }).ToList();

    private async Task<Reply> OfferClick(WireRequest r)
    {
        var m = r.As<C_MissionClick>();
        // Id and platform code must both match one configured offer; the store is then given that
        // offer, not the client's fields.
        var offer = settings.Offers.FirstOrDefault(o => o.Id == m.mission_id && o.PlatformCode == m.platform_code);
        if (offer is null) return Codes.OfferNotFound;
        await store.ClickOfferAsync(r.LoggedInId, offer);
        return Reply.Done;
    }

    /// <summary>A QQ number is 10000 to 100000000000, in digits only.</summary>
    public static string? QqNumber(string? text)
    {
        var t = text?.Trim();
        if (t is not { Length: >= 5 and <= 12 } || !t.All(char.IsAsciiDigit)) return null;
        // Twelve digits at most always fit a long. Going through the number drops leading zeros:
        // "012345" becomes "12345", while "00999" is 999 and is refused by the range check.
        var n = long.Parse(t, CultureInfo.InvariantCulture);
        return n is >= 10000 and <= 100000000000 ? n.ToString(CultureInfo.InvariantCulture) : null;
    }

    private async Task<Reply> BindQq(WireRequest r)
    {
        var qq = QqNumber(r.As<C_BindQQ>().qq_list);
        if (qq is null) return Codes.BadQq;
        var outcome = await store.BindQqAsync(r.LoggedInId, qq);
        return outcome.Ok ? Reply.Done : outcome.Refusal!;
    }
}
