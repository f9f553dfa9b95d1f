using System.Text.Json.Serialization;
using SlideMerge.Protocol;

namespace SlideMerge.HostSim;

/// <summary>
/// What the simulated phone answers: config/host.json, changed in code where a test or the window needs
/// another value. Everything here is read at the moment of each host call, so a change takes effect at once.
/// </summary>
public sealed class HostSimOptions
{
    /// <summary>The file name under config/.</summary>
    public const string FileName = "host.json";

    /// <summary>The host's encrypted answers (upper-case hex, bridge key) by host method name.</summary>
    public Dictionary<string, string> Encrypted { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The app version ("GetAppVersion"): the game's own unless host.json names another.</summary>
    public string Version { get; set; } = GameVersion.Text;

    public HostSettings Settings { get; set; } = new();

    public DeviceFacts Device { get; set; } = new();

    /// <summary>The host class's static text fields (the location parts of the guest login).</summary>
    public Dictionary<string, string> Fields { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The advertising identifier the host finds a moment after "GetOAID".</summary>
    public string Oaid { get; set; } = "";

    /// <summary>The host's own identifier, found a moment after "GetOAIDByOwn".</summary>
    public string OaidOwn { get; set; } = "";

    /// <summary>How long the identifiers take to appear, in game milliseconds.</summary>
    public int OaidDelayMs { get; set; } = 600;

    /// <summary>The host class's "isDebug" flag (a debug build hands out no identifier).</summary>
    public bool IsDebug { get; set; }

    /// <summary>The host class's "istest" flag.</summary>
    public bool IsTest { get; set; }

    /// <summary>The WeChat account the login answers for; the code is "simwx_" + this.</summary>
    public string WechatAccount { get; set; } = "desk01";

    /// <summary>How long the WeChat login takes, in game milliseconds.</summary>
    public int WxLoginDelayMs { get; set; } = 800;

    /// <summary>The text of the permission answer (1, 2 and 4 go on to the login).</summary>
    public string PermissionAnswer { get; set; } = "1";

    public int PermissionDelayMs { get; set; } = 300;

    /// <summary>"CheckPermissionsByGame": the game's permissions are still granted.</summary>
    public bool PermissionsGranted { get; set; } = true;

    /// <summary>How long a network measurement takes, in game milliseconds.</summary>
    public int PingDelayMs { get; set; } = 700;

    /// <summary>False: "EnterQQGroup" fails as on a phone without QQ.</summary>
    public bool QqJoinSucceeds { get; set; } = true;

    /// <summary>How long the player stays in QQ before coming back to the game.</summary>
    public int QqBackgroundMs { get; set; } = 3000;

    /// <summary>
    /// How long the player plays a try-play offer's app before coming back, in game milliseconds; 0 (the default)
    /// only notes the offer opened, as a window with nobody to play the other app wants.
    /// </summary>
    public int TryPlayBackgroundMs { get; set; }

    public AdOptions Ads { get; set; } = new();

    public MessageTargets Targets { get; set; } = new();

    /// <summary>A server address in clear that replaces the file's (the window's local server); encrypted on attach.</summary>
    [JsonIgnore]
    public string? ServerAddress { get; set; }

    /// <summary>A channel in clear that replaces the file's; encrypted on attach.</summary>
    [JsonIgnore]
    public string? Channel { get; set; }

    /// <summary>The bridge key the host encrypts with; null reads config/bridge.json.</summary>
    [JsonIgnore]
    public BridgeSettings? Bridge { get; set; }

    /// <summary>
    /// The ad network that vouches for watched rewarded videos to the game server; null sends no callbacks
    /// (a server that wants them then pays no video). Shared, not copied, by <see cref="Clone"/>.
    /// </summary>
    [JsonIgnore]
    public SimAdNetwork? AdNetwork { get; set; }

    /// <summary>config/host.json found next to the program or above it.</summary>
    public static HostSimOptions FindDefault() => Load(ConfigLocator.Find(FileName));

    /// <exception cref="InvalidDataException">The file is not valid host settings; the message says what is wrong.</exception>
    public static HostSimOptions Load(string path) => Parse(SettingsFile.ReadText(path), path);

    /// <exception cref="InvalidDataException">The text is not valid host settings.</exception>
    public static HostSimOptions Parse(string json, string source = FileName)
    {
        var o = SettingsFile.Read<HostSimOptions>(json, source);
        o.Encrypted = new Dictionary<string, string>(o.Encrypted, StringComparer.Ordinal);
        foreach (var (name, hex) in o.Encrypted)
        {
            try
            {
                ProtocolCodecs.StrToHexByte(hex);
            }
            catch (Exception e) when (e is FormatException or ArgumentNullException)
            {
                throw new InvalidDataException($"{source}: encrypted.{name}: {e.Message}", e);
            }
        }
        foreach (var (name, ms) in new[] { ("oaidDelayMs", o.OaidDelayMs), ("wxLoginDelayMs", o.WxLoginDelayMs),
                     ("permissionDelayMs", o.PermissionDelayMs), ("pingDelayMs", o.PingDelayMs), ("qqBackgroundMs", o.QqBackgroundMs),
                     ("tryPlayBackgroundMs", o.TryPlayBackgroundMs),
                     ("ads.loadDelayMs", o.Ads.LoadDelayMs) })
        {
            if (ms is < 0 or > 600_000) throw new InvalidDataException($"{source}: {name} must be 0 to 600000 ms");
        }
        if (o.Ads.VideoSeconds is < 0 or > 600 || o.Ads.SplashSeconds is < 0 or > 60)
            throw new InvalidDataException($"{source}: ads.videoSeconds is 0 to 600 and ads.splashSeconds 0 to 60");
        return o;
    }

    /// <summary>A deep copy, so one run's changes do not leak into the next.</summary>
    public HostSimOptions Clone()
    {
        var copy = (HostSimOptions)MemberwiseClone();
        copy.Encrypted = new Dictionary<string, string>(Encrypted, StringComparer.Ordinal);
        copy.Fields = new Dictionary<string, string>(Fields, StringComparer.Ordinal);
        copy.Settings = Settings.Clone();
        copy.Device = Device.Clone();
        copy.Ads = Ads.Clone();
        copy.Targets = Targets.Clone();
        return copy;
    }

    /// <summary>Never the key material.</summary>
    public override string ToString() => $"HostSimOptions({Encrypted.Count} encrypted values, keys hidden)";
}

/// <summary>The host's integer settings, named as its methods.</summary>
public sealed class HostSettings
{
    public int GetUnityDebugged { get; set; } = 1;
    public int GetUseXSYD { get; set; }
    public int GetConfigByAgreement { get; set; } = 1;
    public int GetConfigByDefaultDialog { get; set; } = 1;
    public int GetConfigByDefaultTick { get; set; } = 1;
    public int GetConfigByDefaultTick_2 { get; set; } = 1;
    public int GetConfigByDefaultTick_force { get; set; }
    public int GetJumpState { get; set; } = 1;
    public int GetJumpConfirmPanel { get; set; }
    public int GetRestrictiveRules { get; set; }
    public bool GetIsPut { get; set; }
    public string GetTencentYSDK { get; set; } = "0";

    public HostSettings Clone() => (HostSettings)MemberwiseClone();
}

/// <summary>The phone the host runs on. The developer console flips the flags.</summary>
public sealed class DeviceFacts
{
    public bool Root { get; set; }
    public bool Vpn { get; set; }

    /// <summary>A Wi-Fi proxy is set.</summary>
    public bool Proxy { get; set; }

    public bool Usb { get; set; }

    /// <summary>Developer mode is on.</summary>
    public bool Developer { get; set; }

    /// <summary>Runs in an emulator.</summary>
    public bool Emulator { get; set; }

    /// <summary>Debugging over adb is on.</summary>
    public bool Adb { get; set; }

    /// <summary>A SIM card is in.</summary>
    public bool Sim { get; set; } = true;

    public string BlackBox { get; set; } = "";
    public string Location { get; set; } = "";
    public string BarrierFreeService { get; set; } = "";
    public string Dns { get; set; } = "";
    public string ProxyAddress { get; set; } = "";
    public string Hosts { get; set; } = "";
    public string Storage { get; set; } = "";
    public string InstalledApps { get; set; } = "";
    public string Mac { get; set; } = "";
    public string Imei { get; set; } = "";
    public string Manufacturer { get; set; } = "";
    public string Brand { get; set; } = "";
    public string Model { get; set; } = "";
    public string SysVersion { get; set; } = "";

    /// <summary>The QQ number the host finds on the phone ("" when QQ is not logged in).</summary>
    public string QqNumber { get; set; } = "";

    public DeviceFacts Clone() => (DeviceFacts)MemberwiseClone();
}

/// <summary>The simulated ad SDK.</summary>
public sealed class AdOptions
{
    public string Platform { get; set; } = "simad";

    /// <summary>The eCPM the SDK reports, as decimal text.</summary>
    public string Ecpm { get; set; } = "35.6";

    /// <summary>How long one load takes, in game milliseconds.</summary>
    public int LoadDelayMs { get; set; } = 1000;

    /// <summary>How long a rewarded video plays before it can be closed.</summary>
    public int VideoSeconds { get; set; } = 5;

    /// <summary>How long the splash stays before it closes itself.</summary>
    public int SplashSeconds { get; set; } = 3;

    public AdOptions Clone() => (AdOptions)MemberwiseClone();
}

/// <summary>
/// Where the host's messages go: a script's class name (the object carrying it is found in the scene) or an
/// object name or path.
/// </summary>
public sealed class MessageTargets
{
    public string Bridge { get; set; } = "AndroidUnityTools";
    public string Login { get; set; } = "LoginPanel";
    public string RewardAd { get; set; } = "CSJSDK_RewardAd";
    public string BannerAd { get; set; } = "CSJSDK_BannerAd";
    public string NativeAd { get; set; } = "CSJSDK_NativeAd";
    public string InterstitialAd { get; set; } = "CSJSDK_InterstitialFullAd";
    public string SplashAd { get; set; } = "CSJSDK_SplashAd";

    public MessageTargets Clone() => (MessageTargets)MemberwiseClone();
}
