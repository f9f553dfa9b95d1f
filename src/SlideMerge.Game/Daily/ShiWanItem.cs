using System.Globalization;
using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Game.Platform;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Daily;

/// <summary>One try-play offer: its two lines, its icon and the button that opens it through the host.</summary>
public sealed class ShiWanItem : Behaviour
{
    public const string Root = "ItemBG/MaskParent/";

    public S_Mission_Data? mission;

    /// <summary>
    /// The offer the row shows. A row already on screen is not drawn again when the list reloads, so
    /// <see cref="mission"/> may by then hold another offer; the go button opens the one the player sees.
    /// </summary>
    public S_Mission_Data? shown;
    public Button? qianWangBtn;

    /// <summary>The icon download, if one was started.</summary>
    public Task? c;

    protected override void Awake() => qianWangBtn = GameObject.Need<Button>(Root + "QianWangBtn");

    protected override void OnEnable()
    {
        if (mission == null) return;
        shown = mission;
        SetText("Text1", mission.desc_1 ?? "");
        SetText("Text2", mission.desc_2 ?? "");
        qianWangBtn?.OnClick.Replace(QianWangOnClick);
        if (!string.IsNullOrEmpty(mission.icon))
        {
            c = SetIcon();
            c.Forget("try-play icon");
        }
    }

    private void SetText(string name, string text)
    {
        if (GameObject.Need<Text>(Root + name) is { } t) t.Content = text;
    }

    /// <summary>Said as the host opens the offer's app, which takes a moment to come up over the game.</summary>
    public const string ToastOpening = "正在打开试玩…";

    public void QianWangOnClick()
    {
        var m = shown ?? mission;
        if (m == null) return;
        if (AndroidHost.IsAndroid)
        {
            UpdateShiWanClick(m.id, m.platform_code ?? "").Forget("try-play click");
            AndroidUnityTools.EnterShiWan(m.platform_code ?? "");
            ToastLayoutScript.Show(ToastOpening, ToastSeconds.Message);
        }
        else
        {
            var id = GameData.loginData?.user?.id.ToString(CultureInfo.InvariantCulture) ?? "";
            ToastLayoutScript.Show("点击了试玩：" + id + "__" + m.platform_code, ToastSeconds.Message);
        }
    }

    public static async Task UpdateShiWanClick(int mission_id, string platform_code) =>
        await HttpHelper.PostWithRiskRetry<JsonElement>("traffic/mission/click",
            () => new C_MissionClick(HostClient.Info) { mission_id = mission_id, platform_code = platform_code });

    public async Task SetIcon()
    {
        var icon = GameObject.Need<RawImage>(Root + "Icon");
        var texture = await PictureLoader.LoadShared(mission?.icon);
        if (texture == null)
        {
            GameLog.Debug("头ICON的链接错误");
            return;
        }
        if (icon != null) icon.Texture = texture;
    }
}
