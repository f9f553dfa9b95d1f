using System.Globalization;
using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>The player's own panel: name, id, head picture, registration time, the sound switches, the agreement texts and the logout.</summary>
public sealed class PersonalPanel : BasePanel
{
    public static PersonalPanel? instance;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    public void Show()
    {
        ShowBlackBG();
        Wire("Panel/CloseBtn", () => Hide());
        AndroidUnityTools.GetYsdkConfig();
        GameObject.Find("Panel/ZhuXiaoBtn")?.SetActive(true);
        // The panel closes with the logout; left open it would still stand over the next login's HUD.
        Wire("Panel/ZhuXiaoBtn", () => DialogPanel.instance?.Show("您确定要注销吗？", () =>
        {
            Hide();
            HttpHelper.QuitLogin();
        }, null, "注销提示"));
        Wire("Panel/XieYiBtn", AndroidUnityTools.ShowYHXY);
        Wire("Panel/YinSiBtn", AndroidUnityTools.ShowYSXY);
        var user = GameData.loginData?.user;
        SetText("Panel/NickName/Text", user?.nickname ?? "");
        SetText("Panel/RoleID/Text", user?.id.ToString(CultureInfo.InvariantCulture) ?? "");

        // The toggles show the stored switches before they are wired, so opening the panel changes nothing.
        WireSwitch("Panel/MusicToggle", PrefKeys.AudioMusic, on => { if (on) AudioMusic.instance?.OpenVolume(); else AudioMusic.instance?.CloseVolume(); });
        WireSwitch("Panel/SoundToggle", PrefKeys.AudioSound, on => { if (on) AudioSound.instance?.OpenVolume(); else AudioSound.instance?.CloseVolume(); });

        var head = user?.headimg;
        if (!string.IsNullOrEmpty(head)) PictureLoader.ShowHeadPicture(GameObject.Find("Panel/HeadFrame/MaskParent/Icon")?.GetComponent<RawImage>(), head);
        SetText("Panel/RegTimeVer", "注册时间：" + (user?.reg_time ?? "") + "  V" + AndroidUnityTools.GetVersion());
        ShowEffect(null, 1f);
        GameLog.Debug("时间对比3：" + (GetRegisterDay() ? "True" : "False"));
    }

    // A sound switch: on is stored as 0, off as 1.
    private void WireSwitch(string path, string key, Action<bool> setVolume)
    {
        var toggle = GameObject.Find(path)?.GetComponent<Toggle>();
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
