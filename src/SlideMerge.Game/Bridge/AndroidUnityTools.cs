using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Bridge;

/// <summary>
/// The game's side of the host's tool class: each operation calls one static host method by name and
/// converts its answer, or gives its fixed desktop value when no host is attached. Also the small codecs
/// the bridge and the request layer share, and the host-data tasks of the server's network checks.
/// </summary>
public sealed partial class AndroidUnityTools : Behaviour
{
    /// <summary>The host's tool class.</summary>
    public const string HostClassName = "com.brevant.AndroidUnityTools";

    public static AndroidUnityTools? instance;

    /// <summary>The handle of the host class; made on a phone only.</summary>
    public HostClass? jo;

    static AndroidUnityTools()
    {
        GameStatics.OnReset(ResetStatics);
    }

    private static bool OnAndroid => AndroidHost.IsAndroid;

    private static HostClass Tools => new(HostClassName);

    private static S_Permission_Data? Permission => GameData.s_permission_data;

    /// <summary>A server switch: on when the record is there and the switch is not 0.</summary>
    private static bool On(Func<S_Permission_Data, int> pick) => Permission is { } p && pick(p) != 0;

    protected override void Awake()
    {
        if (OnAndroid) jo = Tools;
        GameLog.DebugEnabled = GetUnityDebugged() == 1;
        if (OnAndroid) ChannelCheck();
        instance = this;
    }

    protected override void Start()
    {
        StartSweep();
    }

    /// <summary>
    /// A new channel from the host means a new distribution of the app: the stored logins belong to the old
    /// one and go. Any failure here is ignored; the login then simply runs with what is stored.
    /// </summary>
    public static void ChannelCheck()
    {
        try
        {
            var channel = GetChanl() ?? "";
            if (channel != Prefs.GetString(PrefKeys.LocalChannel, ""))
            {
                Prefs.DeleteKey(PrefKeys.Jwt);
                Prefs.DeleteKey(PrefKeys.GuestJwt);
            }
            Prefs.SetString(PrefKeys.LocalChannel, channel);
        }
        catch (Exception e)
        {
            GameLog.Debug("ChannelCheck: " + e.Message);
        }
    }

    // ---- device-fact flags: "1" yes, "0" no, "2" not examined ----

    private static string Flag(string method, Func<S_Permission_Data, int> sw)
    {
        if (!OnAndroid || !On(sw)) return "2";
        return Tools.CallStatic<bool>(method) ? "1" : "0";
    }

    public static string GetAgentState() => Flag("isOpenWifiProxy", p => p.get_net_agent);
    public static string GetVpnState() => Flag("isOpenVPN", p => p.get_vpn);
    public static string GetUsbState() => Flag("GetIsUsb", p => p.get_usb);
    public static string GetDevelopState() => Flag("GetDevelop", p => p.get_develop);
    public static string GetRootState() => Flag("GetIsRoot", p => p.get_rootstate);

    // ---- device-fact texts ----

    private static string Fact(string method, Func<S_Permission_Data, int> sw, string switchOff, string notOnAndroid, params object?[] args)
    {
        if (!OnAndroid) return notOnAndroid;
        if (!On(sw)) return switchOff;
        return Tools.CallStatic<string?>(method, args) ?? "";
    }

    public static string GetSimState()
    {
        var s = Fact("GetSimState", p => p.get_sim, "2", "2");
        return s.Length == 0 ? "0" : s;
    }

    public static string GetMoni() => Fact("GetIsMoni", p => p.get_moni, "2", "2");
    public static string GetIsADB() => Fact("GetIsAdb", p => p.get_isADB, "2", "2");
    public static string GetBlackBox() => Fact("GetBlackBoxByEvent", p => p.check_td_risk, "black_not_android_test", "black_not_android_test");
    public static string GetLocationInfo() => Fact("GetLocationInfoByOwn", p => p.get_location, "", "");

    /// <summary>The host's location split at ","; always two texts, "" where missing.</summary>
    public static string[] GetLocationInfo_lng_lat()
    {
        var s = GetLocationInfo();
        var parts = s.Split(',');
        return [parts.Length > 0 ? parts[0] : "", parts.Length > 1 ? parts[1] : ""];
    }

    public static string GetBarrierFreeService() => Fact("GetBarrierFreeService", p => p.get_barrier_free_service, "", "");
    public static string GetDnsData() => Fact("getDNSIP", p => p.get_dns, "", "");
    public static string GetAgentAddress() => Fact("GetNetProxy", p => p.get_net_agent, "", "");
    public static string GetHostData() => Fact("getLocalHostsData", p => p.get_host, "", "");
    public static string GetStorageList() => Fact("GetLocalPKGNameList", p => p.get_storage, "", "");
    public static string GetAllInstallPkgForStr() => Fact("GetAllInstallPkgForStr", p => p.get_user_app, "", "");
    public static string GetMacAddress() => Fact("GetMacAddress", p => p.get_mac, "", "");
    public static string GetIMEI() => Fact("GetIMEI", p => p.get_imei, "", "");
    public static string GetMobileMFT() => Fact("GetMobileMft", p => p.get_mobileMft, "", "vivo");
    public static string GetMobileBrand() => Fact("GetMobileBrand", p => p.get_mobileBrand, "", "x20");
    public static string GetMobileModel() => Fact("GetMobileModel", p => p.get_mobileModel, "", "x20");
    public static string GetSysVersion() => Fact("GetSysVersion", p => p.get_sysversion, "", "10.0.0");
    public static string GetQQList(string path) => Fact("GetQQList", p => p.get_qq, "", "", path);

    // ---- host settings ----

    private static int Setting(string method, int notOnAndroid) => OnAndroid ? Tools.CallStatic<int>(method) : notOnAndroid;

    public static int GetUnityDebugged() => Setting("GetUnityDebugged", 1);
    public static int GetUseXSYD() => Setting("GetUseXSYD", 0);
    public static int GetConfigByAgreement() => Setting("GetConfigByAgreement", 1);
    public static int GetConfigByDefaultDialog() => Setting("GetConfigByDefaultDialog", 1);
    public static int GetConfigByDefaultTick() => Setting("GetConfigByDefaultTick", 1);
    public static int GetConfigByDefaultTick_2() => Setting("GetConfigByDefaultTick_2", 1);
    public static int GetConfigByDefaultTick_force() => Setting("GetConfigByDefaultTick_force", 0);
    public static int GetJumpState() => Setting("GetJumpState", 1);
    public static int GetJumpConfirmPanel() => Setting("GetJumpConfirmPanel", 0);
    public static int GetRestrictiveRules() => Setting("GetRestrictiveRules", 0);

    public static bool GetIsPut() => OnAndroid && Tools.CallStatic<bool>("GetIsPut");

    /// <summary>The host's YSDK setting as a number; anything that goes wrong gives 0.</summary>
    public static long GetYsdkConfig()
    {
        if (!OnAndroid) return 0;
        try
        {
            var s = Tools.CallStatic<string?>("GetTencentYSDK");
            return long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception e)
        {
            GameLog.Debug("GetYsdkConfig: " + e.Message);
            return 0;
        }
    }

    // ---- encrypted host values ----

    // The last answer of each encrypted value and its clear text: the host hands the same text for the
    // whole run, and every request reads three of them, so a repeated answer is not decrypted again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string? Hex, object Codec, string? Plain)> Decrypted = new(StringComparer.Ordinal);

    private static string? Encrypted(string method)
    {
        var hex = OnAndroid ? Tools.CallStatic<string?>(method) : BridgeConfig.Settings.EncryptedValue(method);
        var codec = BridgeConfig.Settings.Codec;
        if (Decrypted.TryGetValue(method, out var last) && ReferenceEquals(last.Codec, codec) && string.Equals(last.Hex, hex, StringComparison.Ordinal)) return last.Plain;
        try
        {
            var plain = DecryptByAES(hex);
            Decrypted[method] = (hex, codec, plain);
            return plain;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            // Never the value itself: it is key material.
            throw new InvalidDataException($"the host's {method} answer does not decrypt with the bridge key", e);
        }
    }

    /// <summary>The distribution channel, decrypted; null when the host gave nothing.</summary>
    public static string? GetChanl() => Encrypted(BridgeSettings.ChannelMethod);

    /// <summary>The server's base address: the host's, decrypted; the configured test server without a host.</summary>
    public static string? GetNetWorkLink()
    {
        if (!OnAndroid) return BridgeConfig.NotOnAndroidNetWorkLink;
        return Encrypted("GetNetWorkLink");
    }

    /// <summary>The network key text (never logged).</summary>
    public static string? GetNetK() => Encrypted(BridgeSettings.NetKeyMethod);

    /// <summary>The network IV text (never logged).</summary>
    public static string? GetNetV() => Encrypted(BridgeSettings.NetIvMethod);

    /// <summary>The message key of the request signature (never logged).</summary>
    public static string? GetMSGKey() => Encrypted(BridgeSettings.MessageKeyMethod);

    // ---- other operations ----

    public static string GetVersion() => OnAndroid ? Tools.CallStatic<string?>("GetAppVersion") ?? "" : GameVersion.Text;

    /// <summary>The host's start picture, or null.</summary>
    public static byte[]? GetDrawableByPackageName() => OnAndroid ? Tools.CallStatic<byte[]?>("getDrawableByPackageName") : null;

    /// <summary>A static text field of the host class (the location parts of the guest login).</summary>
    public static string GetFieldInfo(string name)
    {
        if (!OnAndroid) return "";
        return Tools.GetStatic<string?>(name) ?? "";
    }

    /// <summary>Opens the QQ group; false when the host could not (no or an old QQ).</summary>
    public static bool EnterQQGroup(string key) => !OnAndroid || Tools.CallStatic<bool>("EnterQQGroup", key);

    /// <summary>
    /// Opens the try-play offer with this platform code on the host for the logged-in player. The offer is
    /// named by its text code, as the server lists it: a number would not name "sim_blocks".
    /// </summary>
    public static void EnterShiWan(string platformCode)
    {
        if (!OnAndroid) return;
        var user = GameData.loginData?.user;
        if (user == null)
        {
            // The host would file the offer under no player; nothing to open before a login.
            GameLog.Debug("EnterShiWan: 没有登录");
            return;
        }
        Tools.CallStatic("EnterShiWan", GetChanl() ?? "", platformCode, user.pid);
    }

    /// <summary>An attribution event for the logged-in player (id 0 before the login has finished).</summary>
    public static void SetOceanByUid(string @event)
    {
        if (!OnAndroid) return;
        var id = GameData.loginData?.user?.id ?? 0;
        Tools.CallStatic("OceanEventDispatchByUid", @event, id.ToString(CultureInfo.InvariantCulture));
    }

    public static void SetOcean(string s)
    {
        if (!OnAndroid) return;
        Tools.CallStatic("OceanEventDispatch", s);
    }

    public static void SetKSInit()
    {
        if (!OnAndroid)
        {
            GameLog.Debug("开启了SetKSInit");
            return;
        }
        Tools.CallStatic("SetKSInit");
    }

    private static bool AdSdkWanted => GameData.deviceInfo != null && GameData.watch_ad == 1;

    /// <summary>Starts the host's ad SDK with the server's ad parameters, for a device that shows ads.</summary>
    public static void InitAdSdk2()
    {
        if (!AdSdkWanted) return;
        if (!OnAndroid)
        {
            GameLog.Debug("初始化广告的SDK");
            return;
        }
        var p = GameData.configData?.ad_param;
        Tools.CallStatic("InitAdSDK", p?.ad_channel ?? "", p?.app_id ?? "", p?.app_key ?? "", p?.app_name ?? "");
    }

    public static void InitAdSdk()
    {
        if (!AdSdkWanted) return;
        if (!OnAndroid)
        {
            GameLog.Debug("初始化广告的SDK");
            return;
        }
        Tools.CallStatic("InitAdSDK");
    }

    /// <summary>The user agreement page, when the host wants the game to offer it.</summary>
    public static void ShowYHXY()
    {
        // Without a host nobody else can show it: the game opens its own page.
        if (!OnAndroid) LegalPage.Show(LegalPage.Kind.UserAgreement);
        if (!OnAndroid || GetConfigByDefaultDialog() != 1) return;
        Tools.CallStatic("ShowYHXY");
    }

    /// <summary>The privacy policy page, same condition.</summary>
    public static void ShowYSXY()
    {
        if (!OnAndroid) LegalPage.Show(LegalPage.Kind.PrivacyPolicy);
        if (!OnAndroid || GetConfigByDefaultDialog() != 1) return;
        Tools.CallStatic("ShowYSXY");
    }

    public static bool AddQQService(string qq) => !OnAndroid || Tools.CallStatic<bool>("AddQQService", qq);

    public static void InitBDLocation()
    {
        if (!OnAndroid || !On(p => p.get_location)) return;
        Tools.CallStatic("InitBDLocation");
    }

    public static void InitOAID()
    {
        if (!OnAndroid || !On(p => p.get_oaid)) return;
        Tools.CallStatic("GetOAID");
    }

    public static void InitOAIDByOwn()
    {
        if (!OnAndroid || !On(p => p.get_oaid)) return;
        Tools.CallStatic("GetOAIDByOwn");
    }

    public static void InitTongDun()
    {
        if (!OnAndroid || !On(p => p.check_td_risk)) return;
        Tools.CallStatic("InitTongDun");
    }

    public static string GetVXCode() => OnAndroid ? Tools.CallStatic<string?>("GetVXCode") ?? "" : BridgeConfig.NotOnAndroidVxCode;

    // ---- OAID ----

    /// <summary>The advertising identifier; the host fills it a moment after being asked.</summary>
    public static Task<string> GetOAID() => ReadOaid("GetOAID", "oaid", "");

    /// <summary>The host's own device identifier; the configured test one without a host.</summary>
    public static Task<string> GetOAIDByOwn() => ReadOaid("GetOAIDByOwn", "oaidOwn", BridgeConfig.NotOnAndroidOaidOwn);

    /// <summary>How many 100 ms waits the identifier gets to appear.</summary>
    public const int OaidPolls = 20;

    private static async Task<string> ReadOaid(string method, string field, string notOnAndroid)
    {
        if (!On(p => p.get_oaid)) return "";
        if (!OnAndroid) return notOnAndroid;
        Tools.CallStatic(method);
        if (Tools.GetStatic<bool>("isDebug") || Tools.GetStatic<bool>("istest")) return "";
        var value = Tools.GetStatic<string?>(field) ?? "";
        for (var i = 0; i < OaidPolls && value.Length == 0; i++)
        {
            await Tasks.Delay(100);
            // The host may have gone while we waited (a run ending); then there is no identifier.
            if (!OnAndroid) return "";
            value = Tools.GetStatic<string?>(field) ?? "";
        }
        return value;
    }

    // ---- codecs ----

    /// <summary>Hex text to plain text with the bridge key; null for empty input.</summary>
    public static string? DecryptByAES(string? input) =>
        string.IsNullOrEmpty(input) ? null : BridgeConfig.Settings.Codec.DecryptByAES(input);

    /// <summary>Hex text to bytes; spaces are ignored.</summary>
    public static byte[] StrToHexByte(string hexString) => ProtocolCodecs.StrToHexByte(hexString);

    /// <summary>The percent-encoding of the request signature; "" for empty input.</summary>
    public static string GetUrlEnCode(string? s) => ProtocolCodecs.GetUrlEnCode(s);

    /// <summary>Now, in Unix seconds of the game clock.</summary>
    public static long GetTimeStamp() => Time.UnixSeconds;
}
