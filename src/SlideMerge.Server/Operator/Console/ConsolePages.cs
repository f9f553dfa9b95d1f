/*
 * Builds the console's HTML fragments as strings: the player list, one player, the withdrawal
 * review and the reply queue. Each page method reads the store or the queue, fills an Html builder
 * from top to bottom and returns its text, so the order of the calls is the order on the page.
 * Fixed markup goes in through Raw, while stored or typed text goes through Text, Attr, E or a
 * table cell; a new field has to keep to that split. The forms carry their action and subject in
 * data-kind and data-* attributes, so renaming one means changing whatever reads it.
 */
using System.Globalization;
using SlideMerge.Protocol;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;
using static SlideMerge.Server.Operator.Console.Html;

namespace SlideMerge.Server.Operator.Console;

/// <summary>The console's views: HTML fragments the page's script fetches with the token and shows.</summary>
internal static class ConsolePages
{
    /// <summary>
    /// Serves as the row limit, the offset step and the divisor of the page count in PlayersAsync,
    /// so the three stay in agreement when it changes.
    /// </summary>
    public const int PlayersPerPage = 50;

    /// <summary>How many lines of each list the player page shows (newest first).</summary>
    public const int LinesShown = 200;

    /// <summary>The reply codes the game knows, by name, as the queue form offers them.</summary>
    public static readonly (int Code, string Name)[] NamedCodes =
    [
        (Codes.DeviceCheck, "device check (the game reports the checks asked for, then repeats)"),
        (Codes.NetworkCheck, "network check (the host measures the domains, then the game repeats)"),
        (Codes.WalletQqGate, "wallet withdrawal needs the QQ group"),
        (Codes.TryPlayQqGate, "try-play withdrawal needs the QQ group"),
        (Codes.TokenInvalid, "login expired (the game deletes its token and logs out)"),
        (Codes.LoggedOutElsewhere, "logged in elsewhere (logout)"),
        (Codes.AccountBlocked, "account blocked (logout)"),
    ];

    /// <summary>
    /// Renders one page of the search result. The search text must not be null, as its length is
    /// read; an empty one drops the “matching” words and changes the text of an empty table.
    /// </summary>
    public static async Task<string> PlayersAsync(GameStore store, string search, int page)
    {
        // The number comes from the query string. Zero or a negative page would give a negative
        // offset, so it becomes page 1; a page past the last is not pulled back and shows whatever
        // rows the store returns for it.
        page = Math.Max(page, 1);
        // The rows are one page only, while the total counts the matches on all pages and drives
        // the heading and the links. Page 3 asks for 50 rows from offset 100.
        var (rows, total) = await store.SearchPlayersAsync(search, PlayersPerPage, (page - 1) * PlayersPerPage);
        var h = new Html();
        h.Raw("<h1>Players</h1>")
            .Raw("<form id=\"search\" method=\"get\" action=\"/admin/console/players\">")
            .Raw("<input type=\"search\" name=\"q\" placeholder=\"id or QQ number, or part of a nickname, identity or channel\"").Raw(Attr("value", search))
            .Raw("> <button type=\"submit\">Search</button></form>");
        h.Raw("<p class=\"count\">").Text(total == 1 ? "1 player" : $"{total} players")
            .Text(search.Length > 0 ? $" matching “{search}”" : "").Raw("</p>");
        // Each row is a pair: an attribute string for the row, then its cells. Cells meet their
        // headings by position alone, so a new column goes in at the same place in both lists. The
        // last argument is the text for a table without rows. The other tables here follow the
        // same shape.
        h.Table("players", ["Id", "Nickname", "Kind", "Identity", "Channel", "Red envelope (hongbao)", "Balance", "QQ", "Registered", "Last login"],
            rows.Select(p => (Attr("data-player", p.Id), (IEnumerable<object?>)
            [
                Link($"/admin/console/players/{p.Id}", p.Id), Link($"/admin/console/players/{p.Id}", p.Nickname), p.Kind, p.Ident, p.Channel,
                Units(p.Hongbao), Units(p.Balance), p.Qq, Time(p.RegTime), Time(p.LastLogin),
            ])), search.Length > 0 ? "No player matches." : "No players yet.");
        // Division rounded up, and at least 1: 101 players give (101 + 49) / 50 = 3 pages, 100
        // give 2, and none give 0, which is raised to 1.
        var pages = (int)Math.Max(1, (total + PlayersPerPage - 1) / PlayersPerPage);
        if (pages > 1)
        {
            h.Raw("<nav class=\"pages\">");
            // Two escapes in this order: EscapeDataString keeps an “&” or “#” typed in the search
            // inside the q value, then E makes the finished address fit for the quoted attribute.
            string Href(int n) => "/admin/console/players?q=" + Uri.EscapeDataString(search) + "&page=" + n.ToString(CultureInfo.InvariantCulture);
            if (page > 1) h.Raw($"<a href=\"{E(Href(page - 1))}\">‹ newer</a> ");
            h.Text($"page {page} of {pages}");
            if (page < pages) h.Raw($" <a href=\"{E(Href(page + 1))}\">older ›</a>");
            h.Raw("</nav>");
        }
        return h.ToString();
    }

    /// <summary>
    /// Returns null when the store has no data for the id, which the endpoint turns into a 404. The
    /// purses and most lists come from one store call, but the flag, the refusals and the decisions
    /// are read by later calls, so the page need not show a single instant.
    /// </summary>
    public static async Task<string?> PlayerAsync(GameStore store, long id)
    {
        if (await store.PlayerPageDataAsync(id, LinesShown) is not { } d) return null;
        var p = d.Player;
        var h = new Html();
        h.Raw("<h1>").Text(p.Nickname).Raw(" <small>player ").Text(p.Id).Raw("</small></h1>");
        h.Raw("<dl class=\"facts\">");
        // Both the name and the value pass through Text, so callers hand over plain values, not
        // markup.
        void Fact(string name, object? value) => h.Raw("<dt>").Text(name).Raw("</dt><dd>").Text(value).Raw("</dd>");
        Fact("Kind", p.Kind);
        Fact("Identity", p.Ident);
        Fact("Channel", p.Channel);
        Fact("Registered", Time(p.RegTime));
        Fact("Last login", $"{Time(p.LastLogin)} ({p.LoginCount} {(p.LoginCount == 1 ? "login" : "logins")})");
        Fact("QQ", p.Qq ?? "not bound");
        // Only the value 1 reads as allowed; any other number is shown as switched off.
        Fact("Ads", p.WatchAd == 1 ? "allowed" : "switched off for this device");
        Fact("OAID", p.GmOaid);
        var flag = await store.FlagOfAsync(p.Id);
        Fact("Flagged", flag is null ? "no" : $"{flag.Rule}: {flag.Reason} (since {Time(flag.Created)})");
        h.Raw("</dl>");

        h.Raw("<section class=\"purses\"><h2>Purses</h2>");
        Purse(h, "hongbao", "Red envelope (hongbao)", p.Hongbao, d.LedgerHongbao);
        Purse(h, "balance", "Balance", p.Balance, d.LedgerBalance);
        h.Raw("</section>");

        // Both amounts start at 0, so filling in one purse leaves a plain 0 for the other. The
        // form has no action address: data-kind and data-player say what is to be booked and for
        // whom.
        h.Raw("<section><h2>Credit</h2><form id=\"credit\" class=\"js-form\" data-kind=\"credit\"").Raw(Attr("data-player", p.Id)).Raw(">")
            .Raw("<label>Red envelope units <input name=\"hongbao\" type=\"number\" step=\"1\" value=\"0\"></label> ")
            .Raw("<label>Balance units <input name=\"balance\" type=\"number\" step=\"1\" value=\"0\"></label> ")
            .Raw("<button type=\"submit\">Book</button>")
            .Raw("<p class=\"hint\">Booked in the ledger as reason “admin”; a negative amount is a debit, never below 0.</p></form>")
            .Raw("<p><a").Raw(Attr("href", $"/admin/console/queue?player={p.Id}")).Raw(">Queue a reply for this player’s requests</a></p></section>");

        // What the payout rules refused this player, rule by rule: a pattern here is where a hostile client shows.
        h.Raw("<section><h2>Refused by the payout rules</h2>");
        h.Table("refusals", ["Rule", "Errcode", "Times", "First", "Last"],
            (await store.RuleRefusalsAsync(p.Id)).Select(r => (Attr("data-rule", r.Rule), (IEnumerable<object?>)
                [r.Rule, r.Code, r.Count, Time(r.First), Time(r.Last)])), "No refusals.");
        h.Raw("</section>");

        // The list is capped by LinesShown while LedgerLines is the full count, so the hint
        // appears only when older lines were left out. The showings below work the same way.
        h.Raw("<section><h2>Ledger</h2>").Raw(Shown(d.Ledger.Count, d.LedgerLines, "lines"));
        // Two attributes on one row, joined without a separator because Attr brings its own
        // leading space.
        h.Table("ledger", ["Line", "Time", "Purse", "Amount", "Reason", "Reference"],
            d.Ledger.Select(l => (Attr("data-ref", l.Ref) + Attr("data-line", l.Id), (IEnumerable<object?>)
                [l.Id, Time(l.Created), l.Purse, Signed(l.Delta), l.Reason, l.Ref])), "No ledger lines.");
        h.Raw("</section>");

        h.Raw("<section><h2>Showings</h2>").Raw(Shown(d.Showings.Count, d.ShowingCount, "showings"));
        // The “Credited” cell has three outcomes: an amount gives a paid badge with its credit
        // kind, a rewarded video (type 100) without one gives “not credited”, and any other kind
        // without one gets null. A banner is thus not marked as lacking a credit.
        h.Table("showings", ["Showing", "Day", "Started", "Kind", "State", "Placement", "Ad code", "Announced", "Credited", "Credited at"],
            d.Showings.Select(s => (Attr("data-showing", s.Id), (IEnumerable<object?>)
            [
                s.Id, s.Day, Time(s.Created), ShowKind(s.TypeCode), ShowState(s.Status), s.VideoPoint, s.AdCode, s.Reward,
                s.Credited is { } amount ? Badge("paid", $"{amount} ({s.CreditKind})") : s.TypeCode == 100 ? Badge("open", "not credited") : null,
                Time(s.CreditedAt),
            ])), "No showings.");
        h.Raw("</section>");

        h.Raw("<section><h2>Withdrawals</h2>");
        // Both type columns name one value and let the rest fall to the other word: TxType 3 is
        // “balance”, anything else “hongbao”; MoneyType 2 is “try-play”, anything else “wallet”. A
        // new type would appear under the fallback word until it gets a case here.
        h.Table("withdrawals", ["Order", "Time", "Purse", "Units", "Price (yuan)", "List", "Entry", "Pay type", "State", "Settled"],
            d.Withdrawals.Select(w => (Attr("data-order", w.Id), (IEnumerable<object?>)
            [
                w.Id, Time(w.Created), w.TxType == 3 ? "balance" : "hongbao", w.Units, w.Price, w.MoneyType == 2 ? "try-play" : "wallet",
                w.EntryId, w.PayType, OrderState(w.Status), Time(w.VerifyTime),
            ])), "No withdrawals.");
        h.Raw("</section>");

        h.Raw("<section><h2>Operator decisions</h2>");
        // Asked for with this player's id; the review page makes the same call without one and
        // shares the table.
        DecisionTable(h, await store.DecisionsAsync(p.Id));
        h.Raw("</section>");

        h.Raw("<section><h2>Sign-ins</h2>");
        h.Table("signins", ["Day", "Row", "Showing", "Amount", "Time"],
            d.SignIns.Select(s => ("", (IEnumerable<object?>)[s.Day, s.SignId, s.ShowingId, s.Amount, Time(s.Created)])),
            "No sign-ins.");
        h.Raw("</section>");

        h.Raw("<section><h2>Offer clicks</h2>");
        // The settling time doubles as the flag: a value gives a paid badge showing that time,
        // null gives “waiting”.
        h.Table("offers", ["Offer", "Platform code", "Clicks", "First click", "Last click", "Settled"],
            d.OfferClicks.Select(o => ("", (IEnumerable<object?>)
            [
                o.MissionId, o.PlatformCode, o.Clicks, Time(o.FirstClick), Time(o.LastClick),
                o.Settled is { } at ? Badge("paid", Time(at)) : Badge("open", "waiting"),
            ])), "No offer clicks.");
        h.Raw("</section>");

        h.Raw("<section><h2>QQ binds</h2>");
        h.Table("qq", ["QQ", "Time"], d.QqBinds.Select(q => ("", (IEnumerable<object?>)[q.Qq, Time(q.Created)])), "No QQ binds.");
        h.Raw("</section>");
        return h.ToString();
    }

    /// <summary>
    /// Shows the stored purse beside the sum of its ledger lines. With 500 in both it says they
    /// match; with 500 stored and 480 in the ledger it shows a bad badge reading 480. The id
    /// becomes the element id, such as “purse-hongbao”.
    /// </summary>
    private static void Purse(Html h, string id, string name, long purse, long ledger)
    {
        h.Raw("<div class=\"purse\"").Raw(Attr("id", "purse-" + id)).Raw("><span class=\"name\">").Text(name).Raw("</span>")
            .Raw("<span class=\"amount\">").Text(Units(purse)).Raw("</span>");
        // The purse is the sum of its ledger lines; anything else is a fault worth seeing at once.
        h.Raw(purse == ledger
            ? "<span class=\"badge paid\">matches the ledger</span>"
            : $"<span class=\"badge bad\">ledger says {E(ledger)}</span>");
        h.Raw("</div>");
    }

    /// <summary>
    /// With 200 lines shown of 350 this gives “The newest 200 of 350 lines.”; when nothing was left
    /// out it gives an empty string, so the caller can pass the result to Raw without a test.
    /// </summary>
    private static string Shown(int shown, long total, string what) =>
        total > shown ? $"<p class=\"hint\">The newest {shown} of {total} {E(what)}.</p>" : "";

    /// <summary>
    /// A code without a name is shown as its number instead of failing, so one unfamiliar showing
    /// cannot break the player page.
    /// </summary>
    private static string ShowKind(int typeCode) => typeCode switch
    {
        100 => "rewarded video",
        101 => "banner",
        102 => "native",
        103 => "interstitial",
        104 => "splash",
        _ => typeCode.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Returns Markup, not a string, because the badge is HTML and goes straight into a table cell.
    /// A status without a case keeps its number in an open badge.
    /// </summary>
    private static Markup ShowState(int status) => status switch
    {
        ShowingStatus.Pre => Badge("open", "registered"),
        ShowingStatus.Playing => Badge("open", "playing"),
        ShowingStatus.Recorded => Badge("paid", "recorded"),
        _ => Badge("open", status),
    };

    /// <summary>
    /// The order's Failed status is worded as rejected, matching the review page, where rejecting
    /// gives the money back. A status without a case shows its number.
    /// </summary>
    private static Markup OrderState(int status) => status switch
    {
        OrderStatus.Reviewing => Badge("open", "审核中 reviewing"),
        OrderStatus.Paid => Badge("paid", "已到账 paid"),
        OrderStatus.Failed => Badge("bad", "已退回 rejected"),
        _ => Badge("open", status),
    };

    /// <summary>Withdrawals waiting for an operator, each with its approve and reject form; the flagged players; the decisions taken.</summary>
    public static async Task<string> WithdrawalsAsync(GameStore store)
    {
        var h = new Html();
        h.Raw("<h1>Withdrawals waiting for review</h1>")
            .Raw("<p class=\"hint\">The money of a waiting withdrawal is held: approving pays it, rejecting gives it back to the player’s purse. ")
            .Raw("Each decision is kept with your token’s name and your reason.</p>");
        var pending = await store.PendingWithdrawalsAsync();
        // Each row holds its own form, tied to the order by data-order. The two buttons share the
        // name “decision” and differ in value, so the one pressed decides the outcome. The browser
        // refuses an empty reason and stops typing at 500 characters. The form is wrapped in
        // Markup so that the cell keeps its tags.
        h.Table("pending", ["Order", "Time", "Player", "Amount (yuan)", "Purse", "Why it waits", "Decision"],
            pending.Select(w => (Attr("data-order", w.Id), (IEnumerable<object?>)
            [
                w.Id, Time(w.Created), Link($"/admin/console/players/{w.PlayerId}", $"{w.Nickname} ({w.PlayerId})"), w.Price,
                w.MoneyType == GameStore.TryPlayList ? "balance" : "hongbao", w.Reason,
                new Markup("<form class=\"js-form decide\" data-kind=\"decide\"" + Attr("data-order", w.Id) + ">"
                    + "<input name=\"reason\" required maxlength=\"500\" placeholder=\"reason\"> "
                    + "<button type=\"submit\" name=\"decision\" value=\"approve\">Approve</button> "
                    + "<button type=\"submit\" name=\"decision\" value=\"reject\">Reject</button></form>"),
            ])), "No withdrawal is waiting.");

        h.Raw("<h2>Flagged players</h2><p class=\"hint\">Their withdrawals wait for review whatever their size.</p>");
        // Read separately from the waiting list above, so a player is listed here even with no
        // withdrawal pending.
        h.Table("flagged", ["Player", "Rule", "Why", "Since"],
            (await store.FlaggedPlayersAsync()).Select(f => (Attr("data-flagged", f.PlayerId), (IEnumerable<object?>)
                [Link($"/admin/console/players/{f.PlayerId}", $"{f.Nickname} ({f.PlayerId})"), f.Rule, f.Reason, Time(f.Created)])),
            "No player is flagged.");

        h.Raw("<h2>Decisions</h2>");
        DecisionTable(h, await store.DecisionsAsync());
        return h.ToString();
    }

    /// <summary>
    /// Shared by the player page and the review page. The match on “approve” is exact, and every
    /// other value is shown as rejected.
    /// </summary>
    private static void DecisionTable(Html h, List<OperatorDecision> decisions) =>
        h.Table("decisions", ["Time", "Order", "Player", "Decision", "Operator", "Reason"],
            decisions.Select(d => (Attr("data-decision", d.WithdrawalId), (IEnumerable<object?>)
            [
                Time(d.Created), d.WithdrawalId, Link($"/admin/console/players/{d.PlayerId}", d.PlayerId),
                d.Decision == "approve" ? Badge("paid", "approved") : Badge("bad", "rejected"), d.Operator, d.Reason,
            ])), "No decisions yet.");

    /// <summary>
    /// The player argument only fills in the form's last field; the table still lists the entries
    /// for everyone. Null leaves the field blank, which means anyone.
    /// </summary>
    public static string Queue(ReplyQueue queue, string? player)
    {
        var h = new Html();
        h.Raw("<h1>Queued replies</h1>")
            .Raw("<p class=\"hint\">A queued reply answers the next requests to its path on this server instance, after the wire checks and ")
            .Raw("before the login check; nothing the request asked for is carried out.</p>");
        // Read once, so the table and the “Clear every path” button below go by the same result.
        var entries = queue.Entries();
        // A reply without a player id is shown as meant for anyone. The button carries the path
        // and not the single entry, so two entries on one path get the same button.
        h.Table("queue", ["Path", "Player", "Uses left", "Answer", ""],
            entries.Select(e => (Attr("data-path", e.Path), (IEnumerable<object?>)
            [
                e.Path, e.Reply.PlayerId?.ToString(CultureInfo.InvariantCulture) ?? "anyone", e.Left, Describe(e.Reply),
                new Markup($"<button type=\"button\" class=\"js-clear\"{Attr("data-path", e.Path)}>Clear path</button>"),
            ])), "Nothing is queued.");
        if (entries.Count > 0) h.Raw("<p><button type=\"button\" class=\"js-clear\" id=\"clear-all\">Clear every path</button></p>");

        h.Raw("<h2>Queue a reply</h2><form id=\"queue-form\" class=\"js-form\" data-kind=\"queue\">");
        h.Raw("<label>Path <input name=\"path\" required list=\"paths\" placeholder=\"cash/give/reward\"></label><datalist id=\"paths\">");
        // Distinct, because catalogue entries may share a path, and in ordinal order so the list
        // does not vary with the server's culture. A datalist only suggests: another path can
        // still be typed.
        foreach (var path in ApiCatalogue.Endpoints.Select(e => e.Path).Distinct().Order(StringComparer.Ordinal))
            h.Raw("<option").Raw(Attr("value", path)).Raw(">");
        h.Raw("</datalist>");
        h.Raw("<label>Answer <select name=\"answer\">");
        // Named answers use their number as the option value, while the general ones after them
        // use words (“code”, “http”, “drop”, “empty”, “delay”). Whatever reads the form has to
        // tell the two sorts apart.
        foreach (var (code, name) in NamedCodes)
            h.Raw("<option").Raw(Attr("value", code)).Raw(">").Text($"{code} {name}").Raw("</option>");
        h.Raw("<option value=\"code\">another errcode</option><option value=\"http\">an HTTP status</option>")
            .Raw("<option value=\"drop\">no answer: the connection cut</option><option value=\"empty\">an empty body (200)</option><option value=\"delay\">only a delay, then the normal answer</option>")
            .Raw("</select></label>");
        // The for-… class on a field says which answer it belongs to. The delay, the count and the
        // player carry none, since they go with any answer.
        h.Raw("<fieldset class=\"for-60001\"><legend>Checks asked for (60001)</legend>");
        // The boxes come from the protocol type, so a check added there appears here by itself.
        // They share one name, and several can be ticked at once.
        foreach (var check in C_60001.CheckMembers)
            h.Raw("<label class=\"check\"><input type=\"checkbox\" name=\"check\"").Raw(Attr("value", check)).Raw("> ").Text(check).Raw("</label>");
        h.Raw("<label>api <input name=\"api\" placeholder=\"/cash/give/reward\"></label></fieldset>");
        h.Raw("<fieldset class=\"for-60002\"><legend>Domains to measure (60002), one “code domain” a line</legend>")
            .Raw("<textarea name=\"domains\" rows=\"3\" placeholder=\"a1 x.example\"></textarea></fieldset>");
        h.Raw("<label class=\"for-code\">errcode <input name=\"errcode\" type=\"number\" step=\"1\"></label>")
            .Raw("<label class=\"for-http\">HTTP status <input name=\"httpStatus\" type=\"number\" min=\"100\" max=\"599\" value=\"503\"></label>")
            .Raw("<label class=\"for-text\">errmsg (empty: the default text) <input name=\"errmsg\"></label>")
            .Raw("<label>Delay before answering (ms) <input name=\"delayMs\" type=\"number\" min=\"0\" max=\"120000\" value=\"0\"></label>")
            .Raw("<label>Requests it answers <input name=\"count\" type=\"number\" min=\"1\" max=\"100000\" value=\"1\"></label>")
            .Raw("<label>Only player (empty: anyone) <input name=\"playerId\" type=\"number\" min=\"1\"").Raw(Attr("value", player ?? ""))
            .Raw("></label>");
        h.Raw("<p><button type=\"submit\">Queue</button></p></form>");
        return h.ToString();
    }

    /// <summary>A queued reply in a few words: what decides the answer, as the pipeline reads it.</summary>
    public static string Describe(QueuedReply r)
    {
        // The order of the tests is the order of precedence: a cut connection hides an HTTP
        // status, which hides an empty body, which hides an errcode. The delay stands outside that
        // chain and comes first, as it combines with each of them.
        var parts = new List<string>();
        if (r.DelayMs > 0) parts.Add($"delay {r.DelayMs} ms");
        if (r.Drop) parts.Add("connection cut");
        else if (r.HttpStatus is { } status) parts.Add($"HTTP {status}");
        else if (r.EmptyBody) parts.Add("empty body");
        else if (r.Errcode is { } code)
        {
            // Without a match FirstOrDefault gives a default tuple whose name is null, and the
            // bare errcode is shown. With one, the text is cut at the first “ (”, so “logged in
            // elsewhere (logout)” becomes “logged in elsewhere”.
            var name = NamedCodes.FirstOrDefault(n => n.Code == code).Name;
            parts.Add(name is null ? $"errcode {code}" : $"{code} {name.Split(" (")[0]}");
            if (code == Codes.DeviceCheck && r.Check is { Count: > 0 } checks) parts.Add("checks " + string.Join(", ", checks));
            if (code == Codes.NetworkCheck && r.Domains is { Count: > 0 } domains) parts.Add("domains " + string.Join(", ", domains.Select(d => d.Domain)));
        }
        else parts.Add("then the normal answer");
        // Added whichever branch was taken above. A delay of 500, status 503 and the text busy
        // read “delay 500 ms; HTTP 503; “busy””.
        if (r.Errmsg is { Length: > 0 } text) parts.Add($"“{text}”");
        return string.Join("; ", parts);
    }
}
