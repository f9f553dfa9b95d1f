/*
 * Fetches the player's withdrawal orders and shows them as rows in a scroll list. Awake looks up
 * the scene objects that Show fills, so it has to run first. Show puts up the backdrop, waits for
 * the server's reply, sets the rows and only then plays the panel's opening effect, whether or not
 * the reply was good. Rows are clones of one template and stay in itemList between showings, so a
 * later call reuses them.
 */
using System.Globalization;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Rewards;

/// <summary>The player's latest withdrawals as the server reports them: kind, id, amount, time and status.</summary>
public sealed class RecordPanel : BasePanel
{
    public static RecordPanel? instance;

    public Button? closeBtn;
    public SceneObject? Content, _item;
    public readonly List<SceneObject> itemList = new();

    private ScrollView? scroll;
    private SceneObject? tips;

    protected override IEnumerable<(string path, Action action)> Buttons => [("Panel/CloseBtn", () => Hide())];

    protected override void Awake()
    {
        base.Awake();
        closeBtn = ButtonAt("Panel/CloseBtn");
        Content = Need("Panel/Scroll View/Viewport/Content");
        _item = Need("Panel/Scroll View/Viewport/Content/_Item");
        scroll = Need<ScrollView>("Panel/Scroll View");
        tips = Need("Panel/TiXianTips");
        instance = this;
    }

    /// <summary>
    /// A record's time as the rows show it: "yyyy-MM-dd hh:mm" on a 12-hour clock without a mark, so 15:30
    /// reads 03:30; a time that does not parse is shown as it came.
    /// </summary>
    public static string TimeText(string? created) =>
        DateTime.TryParse(created, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t.ToString("yyyy-MM-dd hh:mm", CultureInfo.InvariantCulture)
            : created ?? "";

    public async Task Show()
    {
        ShowBlackBG();
        var reply = await HttpHelper.PostWithRiskRetry<S_Order_Data>("pay/order/list", () => new C_Order(HostClient.Info));
        if (reply is { errcode: ReplyCodes.Ok })
        {
            // A reply without a list at any level counts as no records, which turns the tip on.
            var records = reply.data?.data?.result ?? new List<S_Order_Data_Data_result>();
            tips?.SetActive(records.Count == 0);
            _item?.SetActive(false);
            // Only the shortfall is cloned: with 3 rows kept and 5 records, 2 are added; with 2
            // records, none are, and the third row stays hidden.
            while (_item != null && itemList.Count < records.Count)
            {
                var row = _item.Clone(Content);
                row.LocalRotationZ = 0;
                row.LocalScale = System.Numerics.Vector3.One;
                itemList.Add(row);
            }
            // Rows left from a longer earlier list would otherwise still show old records; the
            // loop below turns on just those it fills.
            foreach (var row in itemList) row.SetActive(false);
            var playerId = GameData.loginData?.user?.id.ToString(CultureInfo.InvariantCulture) ?? "";
            // The smaller count keeps the index inside itemList when there was no template to
            // clone from.
            for (var i = 0; i < Math.Min(records.Count, itemList.Count); i++)
            {
                var r = records[i];
                var row = itemList[i];
                Set(row, "Text", r.tx_type_str ?? "");
                Set(row, "Text (1)", playerId);
                Set(row, "Text (2)", r.money.ToString(CultureInfo.InvariantCulture) + "元");
                Set(row, "Text (3)", TimeText(r.created_time));
                Set(row, "Text (4)", r.status_str ?? "");
                row.SetActive(true);
            }
        }
        else
        {
            foreach (var row in itemList) row.SetActive(false);
        }
        // Scrolling and layout come after the rows are switched on or off, so they work on the
        // final set.
        scroll?.ScrollToTop();
        scroll?.LayoutRows();
        SetText("Panel/PlayerID", PlayerIdText());
        ShowEffect(panel, 1f, () => { });
    }

    /// <summary>
    /// The path is looked up from the row itself, so each clone fills its own texts.
    /// </summary>
    private static void Set(SceneObject row, string path, string text) => SetText(row.Need<Text>(path), text);
}
