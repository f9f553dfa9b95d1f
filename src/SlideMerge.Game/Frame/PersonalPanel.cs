using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Net;
using SlideMerge.Game.Platform;

namespace SlideMerge.Game.Frame;

/// <summary>The player's own panel: name, id, head picture, registration time, the sound switches, the agreement texts and the logout.</summary>
public sealed class PersonalPanel : BasePanel
{
    public static PersonalPanel? instance;

    private Text? nickName, roleId, regTimeVer;
    private Toggle? musicToggle, soundToggle;
    private RawImage? headIcon;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Panel/CloseBtn", () => Hide()),
        // The panel closes with the logout; left open it would still stand over the next login's HUD.
        ("Panel/ZhuXiaoBtn", () => DialogPanel.instance?.Show("您确定要注销吗？", () =>
        {
            Hide();
            HttpHelper.QuitLogin();
        }, null, "注销提示")),
        ("Panel/XieYiBtn", AndroidUnityTools.ShowYHXY),
        ("Panel/YinSiBtn", AndroidUnityTools.ShowYSXY),
    ];

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        nickName = Need<Text>("Panel/NickName/Text");
        roleId = Need<Text>("Panel/RoleID/Text");
        regTimeVer = Need<Text>("Panel/RegTimeVer");
        musicToggle = Need<Toggle>("Panel/MusicToggle");
        soundToggle = Need<Toggle>("Panel/SoundToggle");
        headIcon = Need<RawImage>("Panel/HeadFrame/MaskParent/Icon");
    }

    public override void Open() => Show();

    public void Show()
    {
        ShowBlackBG();
        AndroidUnityTools.GetYsdkConfig();
        ButtonAt("Panel/ZhuXiaoBtn")?.GameObject.SetActive(true);
        var user = GameData.loginData?.user;
        SetText(nickName, user?.nickname ?? "");
        SetText(roleId, user?.id.ToString(CultureInfo.InvariantCulture) ?? "");

        // The toggles show the stored switches before they are wired, so opening the panel changes nothing.
        WireSwitch(musicToggle, PrefKeys.AudioMusic, on => { if (on) AudioMusic.instance?.OpenVolume(); else AudioMusic.instance?.CloseVolume(); });
        WireSwitch(soundToggle, PrefKeys.AudioSound, on => { if (on) AudioSound.instance?.OpenVolume(); else AudioSound.instance?.CloseVolume(); });

        var head = user?.headimg;
        if (!string.IsNullOrEmpty(head)) PictureLoader.ShowHeadPicture(headIcon, head);
        SetText(regTimeVer, "注册时间：" + (user?.reg_time ?? "") + "  V" + AndroidUnityTools.GetVersion());
        ShowEffect(null, 1f);
        GameLog.Debug("时间对比3：" + (GetRegisterDay() ? "True" : "False"));
    }

    // A sound switch: on is stored as 0, off as 1.
    private static void WireSwitch(Toggle? toggle, string key, Action<bool> setVolume)
    {
        if (toggle == null) return;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.SetIsOnWithoutNotify(Prefs.GetInt(key) == 0);
        toggle.OnValueChanged.AddListener(on =>
        {
            setVolume(on);
            Prefs.SetInt(key, on ? 0 : 1);
        });
    }

    /// <summary>True when the account was registered at least six calendar days before today.</summary>
    public static bool GetRegisterDay()
    {
        var text = GameData.loginData?.user?.reg_time ?? "";
        var now = Time.LocalNow;
        GameLog.Debug("时间对比1：" + text);
        GameLog.Debug("时间对比2：" + now.ToString(CultureInfo.InvariantCulture));
        var sixDaysAgo = now.AddDays(-6);
        GameLog.Debug("时间对比2：" + sixDaysAgo.ToString(CultureInfo.InvariantCulture));
        // An unreadable registration time counts as "not old enough"; it never fails the caller.
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var reg)) return false;
        return DayNumber(sixDaysAgo) >= DayNumber(reg);
    }

    private static long DayNumber(DateTime d) => d.Year * 10000L + d.Month * 100 + d.Day;
}
