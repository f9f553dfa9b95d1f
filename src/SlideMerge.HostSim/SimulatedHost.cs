using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.HostSim;

/// <summary>
/// A stand-in for the phone's host application: answers every call of the bridge and the ad wrappers as the
/// host would, and sends its messages back into the scene on the game clock. Its overlays (videos, banners,
/// the developer console) are scene objects under the top-level object "HostSim".
/// </summary>
public sealed partial class SimulatedHost : IAndroidHost
{
    public const string ToolsClass = AndroidUnityTools.HostClassName;
    public const string PlayerClass = AndroidUnityPlayer.PlayerClassName;
    public const string RewardAdClass = "com.adtools.RewardAd";
    public const string BannerAdClass = "com.adtools.BannerAd";
    public const string NativeAdClass = "com.adtools.NativeAd";
    public const string InterstitialAdClass = "com.adtools.InterstitialFullAd";
    public const string SplashAdClass = "com.adtools.SplashAd";
    public const string UtilsClass = "com.tolmar.tools.Utils";

    /// <summary>The start of every WeChat code the simulated login hands out; the local server maps the rest to an account.</summary>
    public const string WechatCodePrefix = "simwx_";

    /// <summary>The top-level scene object of the host's overlays.</summary>
    public const string RootName = "HostSim";

    private readonly object gate = new();
    private readonly List<HostCall> calls = new();
    private readonly List<string> logLines = new();

    /// <summary>
    /// The calls and log lines kept, each: the newest this many. A test looks at a few dozen; the window's game
    /// makes some 500 calls a minute of play, and every one kept was memory that only grew.
    /// </summary>
    public const int MaxKept = 2_000;
    private readonly Dictionary<string, string> identifierFields = new(StringComparer.Ordinal) { ["oaid"] = "", ["oaidOwn"] = "" };
    private readonly List<Pending> pending = new();
    private long pendingSeq;
    private byte[]? startPicture;

    public SimulatedHost(HostSimOptions? options = null)
    {
        Options = options ?? HostSimOptions.FindDefault();
        Codec = (Options.Bridge ?? BridgeConfig.Settings).Codec;
        if (Options.ServerAddress != null) SetServerAddress(Options.ServerAddress);
        if (Options.Channel != null) SetChannel(Options.Channel);
        Activity = new SimActivity(this);
        RewardAd = new SimRewardAd(this);
        BannerAd = new SimFeedAd(this, SimFeedAd.Kind.Banner);
        NativeAd = new SimFeedAd(this, SimFeedAd.Kind.Native);
        Interstitial = new SimInterstitialAd(this);
        Splash = new SimSplashAd(this);
        Layout = new SimLayout(this);
    }

    public HostSimOptions Options { get; }

    /// <summary>The bridge cipher the host encrypts its values with.</summary>
    public BridgeCodec Codec { get; }

    public DeviceFacts Device => Options.Device;

    public SimActivity Activity { get; }
    public SimRewardAd RewardAd { get; }
    public SimFeedAd BannerAd { get; }
    public SimFeedAd NativeAd { get; }
    public SimInterstitialAd Interstitial { get; }
    public SimSplashAd Splash { get; }
    public SimLayout Layout { get; }

    /// <summary>False: the host never answers a network measurement (the game's tasks then time out).</summary>
    public bool AnswerPings { get; set; } = true;

    /// <summary>Replaces the measurement text made from the domain texts ("code|domain").</summary>
    public Func<IReadOnlyList<string>, string>? PingData { get; set; }

    /// <summary>Replaces the code of the WeChat login ("" is a login the player cancelled).</summary>
    public string? WechatCodeOverride { get; set; }

    /// <summary>The code the WeChat login answers with.</summary>
    public string WechatCode => WechatCodeOverride ?? WechatCodePrefix + Options.WechatAccount;

    /// <summary>True between sending the app to the background and bringing it back.</summary>
    public bool InBackground { get; private set; }

    /// <summary>True once the game asked the host to start its ad SDK.</summary>
    public bool AdSdkStarted { get; private set; }

    /// <summary>The calls the game made, in order: the newest <see cref="MaxKept"/>.</summary>
    public IReadOnlyList<HostCall> Calls
    {
        get { lock (gate) return calls.ToArray(); }
    }

    public void ClearCalls()
    {
        lock (gate) calls.Clear();
    }

    /// <summary>The calls of one method (or field) name.</summary>
    public IReadOnlyList<HostCall> CallsOf(string member) => Calls.Where(c => c.Member == member).ToList();

    /// <summary>The host's own log (what a phone would write to its system log), in order: the newest <see cref="MaxKept"/> lines.</summary>
    public IReadOnlyList<string> LogLines
    {
        get { lock (gate) return logLines.ToArray(); }
    }

    // ---- attaching ----

    /// <summary>
    /// Makes a host, attaches it (<see cref="AndroidHost.Current"/>) and, when a game is running, puts the
    /// bridge objects into its scene. The next run's reset detaches it.
    /// </summary>
    public static SimulatedHost Attach(HostSimOptions? options = null)
    {
        var host = new SimulatedHost(options);
        AndroidHost.Current = host;
        if (EngineRuntime.HasCurrent) AndroidBridge.EnsureInScene(EngineRuntime.Current.Scene);
        host.Log("host attached");
        return host;
    }

    /// <summary>The game no longer runs inside this host.</summary>
    public void Detach()
    {
        if (ReferenceEquals(AndroidHost.Current, this)) AndroidHost.Current = null;
    }

    /// <summary>True while the game talks to this host.</summary>
    public bool IsAttached => ReferenceEquals(AndroidHost.Current, this);

    // ---- values a test or the console changes ----

    /// <summary>Sets an encrypted answer from its clear text, encrypting it with the bridge key as a phone's host would.</summary>
    public void SetEncrypted(string hostMethod, string plain)
    {
        ArgumentException.ThrowIfNullOrEmpty(hostMethod);
        ArgumentNullException.ThrowIfNull(plain);
        lock (gate) Options.Encrypted[hostMethod] = plain.Length == 0 ? "" : Codec.EncryptByAES(plain);
    }

    public void SetChannel(string channel) => SetEncrypted(BridgeSettings.ChannelMethod, channel);

    public void SetServerAddress(string address) => SetEncrypted("GetNetWorkLink", address);

    /// <summary>Sets a static text field of the tool class (the location parts).</summary>
    public void SetField(string name, string value)
    {
        lock (gate) Options.Fields[name] = value;
    }

    // ---- IAndroidHost ----

    public object? CallStatic(string className, string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Record(className, method, args);
        return className switch
        {
            ToolsClass => ToolsCall(method, args),
            RewardAdClass => method == "Instance" ? RewardAd : throw NoMethod(className, method),
            BannerAdClass => BannerAd.StaticCall(method, args),
            NativeAdClass => NativeAd.StaticCall(method, args),
            InterstitialAdClass => method == "Instance" ? Interstitial : throw NoMethod(className, method),
            SplashAdClass => Splash.StaticCall(method, args),
            UtilsClass => Layout.StaticCall(method, args),
            _ => throw new HostCallException($"the host has no class {className}"),
        };
    }

    public object? GetStatic(string className, string field)
    {
        Record(className, field, []);
        switch (className)
        {
            case PlayerClass when field == AndroidUnityPlayer.ActivityField:
                return Activity;
            case ToolsClass:
                return ToolsField(field);
            case UtilsClass:
                return Layout.Get(field);
            default:
                throw new HostCallException($"the host has no static field {className}.{field}");
        }
    }

    public void SetStatic(string className, string field, object? value)
    {
        Record(className, field + "=", [value]);
        if (className != UtilsClass) throw new HostCallException($"the host's {className}.{field} cannot be written");
        Layout.Set(field, value);
    }

    public object? Call(object hostObject, string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (hostObject is not ISimHostObject o) throw new HostCallException($"{hostObject} is not an object of this host");
        Record(o.ClassName, method, args);
        return o.Invoke(method, args);
    }

    private void Record(string target, string member, object?[] args)
    {
        lock (gate) KeepNewest(calls, new HostCall(target, member, (object?[])args.Clone()));
    }

    internal static HostCallException NoMethod(string className, string method) => new($"the host has no method {className}.{method}");

    // ---- the tool class ----

    private object? ToolsCall(string m, object?[] a)
    {
        var d = Device;
        var s = Options.Settings;
        return m switch
        {
            "isOpenWifiProxy" => d.Proxy,
            "isOpenVPN" => d.Vpn,
            "GetIsUsb" => d.Usb,
            "GetDevelop" => d.Developer,
            "GetIsRoot" => d.Root,
            "GetSimState" => d.Sim ? "1" : "0",
            "GetIsMoni" => d.Emulator ? "1" : "0",
            "GetIsAdb" => d.Adb ? "1" : "0",
            "GetBlackBoxByEvent" => d.BlackBox,
            "GetLocationInfoByOwn" => d.Location,
            "GetBarrierFreeService" => d.BarrierFreeService,
            "getDNSIP" => d.Dns,
            "GetNetProxy" => d.Proxy ? (d.ProxyAddress.Length > 0 ? d.ProxyAddress : "10.0.2.2:8888") : "",
            "getLocalHostsData" => d.Hosts,
            "GetLocalPKGNameList" => d.Storage,
            "GetAllInstallPkgForStr" => d.InstalledApps,
            "GetMacAddress" => d.Mac,
            "GetIMEI" => d.Imei,
            "GetMobileMft" => d.Manufacturer,
            "GetMobileBrand" => d.Brand,
            "GetMobileModel" => d.Model,
            "GetSysVersion" => d.SysVersion,
            "GetQQList" => QqList(Args.Str(m, a, 0)),
            "GetUnityDebugged" => s.GetUnityDebugged,
            "GetUseXSYD" => s.GetUseXSYD,
            "GetConfigByAgreement" => s.GetConfigByAgreement,
            "GetConfigByDefaultDialog" => s.GetConfigByDefaultDialog,
            "GetConfigByDefaultTick" => s.GetConfigByDefaultTick,
            "GetConfigByDefaultTick_2" => s.GetConfigByDefaultTick_2,
            "GetConfigByDefaultTick_force" => s.GetConfigByDefaultTick_force,
            "GetJumpState" => s.GetJumpState,
            "GetJumpConfirmPanel" => s.GetJumpConfirmPanel,
            "GetRestrictiveRules" => s.GetRestrictiveRules,
            "GetIsPut" => s.GetIsPut,
            "GetTencentYSDK" => s.GetTencentYSDK,
            "GetUserChannel" or "GetNetWorkLink" or "GetNetK" or "GetNetV" or "GetMSGKey" => EncryptedAnswer(m),
            "GetAppVersion" => Options.Version,
            "getDrawableByPackageName" => startPicture ??= StartPicture.Make(),
            "EnterQQGroup" => EnterQQGroup(Args.Str(m, a, 0)),
            "EnterShiWan" => EnterShiWan(Args.Str(m, a, 0), Args.Str(m, a, 1), Args.Int(m, a, 2)),
            "OceanEventDispatchByUid" => Note($"attribution event '{Args.Str(m, a, 0)}' for player {Args.Str(m, a, 1)}"),
            "OceanEventDispatch" => Note($"attribution event '{Args.Str(m, a, 0)}'"),
            "SetKSInit" => Note("KS SDK started"),
            "InitAdSDK" => StartAdSdk(a),
            "ShowYHXY" => ShowPage(LegalPage.Kind.UserAgreement, "user agreement page shown"),
            "ShowYSXY" => ShowPage(LegalPage.Kind.PrivacyPolicy, "privacy policy page shown"),
            "GetOAID" => StartIdentifier("oaid", () => Options.Oaid),
            "GetOAIDByOwn" => StartIdentifier("oaidOwn", () => Options.OaidOwn),
            "AddQQService" => Note($"QQ service {Args.Str(m, a, 0)} added") ?? true,
            "InitBDLocation" => Note("BD location SDK started"),
            "InitTongDun" => Note("TongDun SDK started"),
            "GetVXCode" => WechatCode,
            "getPingData" => Measure(PingTexts(m, a[..Math.Min(1, a.Length)]), Args.Long(m, a, 1)),
            "getPingDataByActive" => Measure(PingTexts(m, a), null),
            _ => throw NoMethod(ToolsClass, m),
        };
    }

    private object? ToolsField(string field)
    {
        switch (field)
        {
            case "isDebug": return Options.IsDebug;
            case "istest": return Options.IsTest;
        }
        lock (gate)
        {
            if (identifierFields.TryGetValue(field, out var id)) return id;
            if (Options.Fields.TryGetValue(field, out var v)) return v;
        }
        throw new HostCallException($"the host has no static field {ToolsClass}.{field}");
    }

    private string EncryptedAnswer(string method)
    {
        lock (gate) return Options.Encrypted.TryGetValue(method, out var hex) ? hex : "";
    }

    private string QqList(string path)
    {
        Log($"QQ number looked up for '{path}'");
        return Device.QqNumber;
    }

    private object? StartAdSdk(object?[] a)
    {
        Args.Count("InitAdSDK", a, 0, 4);
        AdSdkStarted = true;
        return Note(a.Length == 4 ? $"ad SDK started (channel {a[0]}, app {a[1]}, {a[3]})" : "ad SDK started");
    }

    /// <summary>The identifier appears in its field a moment after the first ask, as the phone reads it in the background.</summary>
    private object? StartIdentifier(string field, Func<string> value)
    {
        Log($"{field} requested");
        lock (gate)
        {
            if (identifierFields[field].Length > 0) return null;
        }
        After(Options.OaidDelayMs, field, () =>
        {
            lock (gate) identifierFields[field] = value();
        });
        return null;
    }

    /// <summary>Forgets the identifiers read so far (the next ask reads them again).</summary>
    public void ResetIdentifiers()
    {
        lock (gate)
        {
            identifierFields["oaid"] = "";
            identifierFields["oaidOwn"] = "";
        }
    }

    private static string[] PingTexts(string method, object?[] a)
    {
        if (a.Length == 1 && a[0] is string[] arr) return arr;
        return a.Select((x, i) => x as string ?? throw new HostCallException($"{method} argument {i + 1} is not a text")).ToArray();
    }

    private object? Measure(string[] domains, long? taskId)
    {
        Log(taskId is { } id ? $"measuring {domains.Length} domains for task {id}" : $"measuring {domains.Length} domains");
        if (!AnswerPings) return null;
        After(Options.PingDelayMs, "ping", () =>
        {
            var data = PingData?.Invoke(domains) ?? DefaultPingData(domains);
            if (taskId is { } tid)
                Send(Options.Targets.Bridge, "SetPingCallBack", tid.ToString(CultureInfo.InvariantCulture) + ";" + data);
            else
                Send(Options.Targets.Bridge, "SetPingActiveCallBack", data);
        });
        return null;
    }

    /// <summary>One line per domain: code|domain|round trip in ms|lost packets of 4.</summary>
    private static string DefaultPingData(IReadOnlyList<string> domains)
    {
        var rng = EngineRuntime.Current.Random;
        return string.Join(";", domains.Select(d => $"{d}|{rng.Range(12, 180)}|{(rng.Range(0, 20) == 0 ? 1 : 0)}"));
    }

    // The phone would open the offer's app; here the offer is only named. The server pays it once enough
    // time has passed after the click the game reported.
    private object? EnterShiWan(string channel, string platformCode, int pid)
    {
        Log($"try-play offer {platformCode} opened for player {pid} (channel {channel})");
        if (Options.TryPlayBackgroundMs <= 0) return null;
        // The offer's app is installed and played over the game, which comes back when the player is done with it.
        var apps = Options.Device.InstalledApps;
        if (!apps.Split(',').Contains(platformCode, StringComparer.Ordinal))
            Options.Device.InstalledApps = apps.Length == 0 ? platformCode : apps + "," + platformCode;
        SendToBackground(Options.TryPlayBackgroundMs);
        return null;
    }

    private object EnterQQGroup(string key)
    {
        if (!Options.QqJoinSucceeds)
        {
            Log($"QQ group {key} not opened: no QQ on this phone");
            return false;
        }
        Log($"QQ group {key} opened in QQ");
        SendToBackground(Options.QqBackgroundMs);
        return true;
    }

    // ---- app lifecycle ----

    /// <summary>
    /// The app goes to the background in the next frame (focus lost, then paused), and when
    /// <paramref name="backForMs"/> is given comes back that much later.
    /// </summary>
    public void SendToBackground(double? backForMs = null)
    {
        After(0, "background", () =>
        {
            if (InBackground) return;
            InBackground = true;
            Log("app in the background");
            var rt = EngineRuntime.Current;
            rt.SetFocus(false);
            rt.SetPaused(true);
        });
        if (backForMs is { } ms) After(ms, "foreground", BringToForegroundNow);
    }

    /// <summary>The app comes back in the next frame (resumed, then focused).</summary>
    public void BringToForeground() => After(0, "foreground", BringToForegroundNow);

    private void BringToForegroundNow()
    {
        if (!InBackground) return;
        InBackground = false;
        Log("app back in the foreground");
        var rt = EngineRuntime.Current;
        rt.SetPaused(false);
        rt.SetFocus(true);
    }

    // ---- messages, time and the log ----

    /// <summary>
    /// Sends a host message. <paramref name="target"/> names a script class (the object carrying it gets the
    /// message) or an object name or path.
    /// </summary>
    public void Send(string target, string method, string? text)
    {
        var path = target;
        if (EngineRuntime.HasCurrent)
        {
            var scene = EngineRuntime.Current.Scene;
            var carrier = scene.Root.DescendantsAndSelf()
                .FirstOrDefault(o => o.Components.Any(c => c is Behaviour && c.GetType().Name == target));
            if (carrier != null) path = carrier.Path;
        }
        Log($"-> {target}.{method}");
        HostMessages.Send(path, method, text);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="ms"/> of game time.</summary>
    public void After(double ms, string what, Action action)
    {
        var runtime = EngineRuntime.Current;
        EnsureDriver(runtime);
        lock (gate) pending.Add(new Pending(runtime.Seconds + Math.Max(0, ms) / 1000.0, ++pendingSeq, what, action));
    }

    /// <summary>Host actions still waiting for their time.</summary>
    public int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    internal void RunDue(double now)
    {
        while (true)
        {
            Pending? next;
            lock (gate)
            {
                next = pending.Where(p => p.Due <= now + 1e-9).OrderBy(p => p.Due).ThenBy(p => p.Seq).FirstOrDefault();
                if (next == null) return;
                pending.Remove(next);
            }
            try
            {
                next.Action();
            }
            catch (Exception e)
            {
                GameLog.Error($"host step '{next.What}' failed: {e.Message}");
            }
        }
    }

    /// <summary>A phone opens its web page over the game; here the page is drawn in the window, over the host's layers.</summary>
    internal object? ShowPage(LegalPage.Kind kind, string line)
    {
        LegalPage.Show(kind, Root());
        return Note(line);
    }

    internal object? Note(string line)
    {
        Log(line);
        return null;
    }

    internal void Log(string line)
    {
        lock (gate) KeepNewest(logLines, line);
        GameLog.Debug("[host] " + line);
    }

    // The oldest tenth goes at once when the list is full, so a long run does not copy the list on every call.
    private static void KeepNewest<T>(List<T> list, T item)
    {
        if (list.Count >= MaxKept) list.RemoveRange(0, MaxKept / 10);
        list.Add(item);
    }

    internal static long UnixNow => EngineRuntime.Current.Clock.UnixSeconds;

    // ---- the overlay root ----

    /// <summary>The top-level object of the host's drawings, made on first use and kept above the game.</summary>
    public SceneObject Root()
    {
        var runtime = EngineRuntime.Current;
        var root = EnsureDriver(runtime);
        root.SetAsLastSibling();
        return root;
    }

    /// <summary>Where the banner and the native card are drawn: a root of their own.</summary>
    public const string FeedRootName = "HostSimAds";

    /// <summary>The game's layer that frames its ad areas: the host's cards are drawn just above it.</summary>
    public const string GameAdLayer = "AdUIPanel";

    /// <summary>
    /// The top-level object of the banner and the native card. A phone draws them in views over the game; here
    /// they sit in the game's own layers, right above the frames the game puts behind them and below its
    /// dialogs, the start screen and everything the host draws full-screen, so that no ad stays bright over a
    /// dialog's dim layer (nor takes its clicks).
    /// </summary>
    public SceneObject FeedRoot()
    {
        var scene = EngineRuntime.Current.Scene;
        var root = scene.Root.Children.FirstOrDefault(o => o.Name == FeedRootName);
        if (root == null)
        {
            root = scene.Root.AddChild(FeedRootName);
            root.Size = new(scene.CanvasWidth, scene.CanvasHeight);
        }
        var layer = scene.Root.Children.FirstOrDefault(o => o.Name == GameAdLayer);
        if (layer == null) root.SetAsLastSibling();
        else if (root.SiblingIndex != layer.SiblingIndex + 1)
            root.SetSiblingIndex(root.SiblingIndex < layer.SiblingIndex ? layer.SiblingIndex : layer.SiblingIndex + 1);
        return root;
    }

    private SceneObject EnsureDriver(EngineRuntime runtime)
    {
        var scene = runtime.Scene;
        var root = scene.Root.Children.FirstOrDefault(o => o.Name == RootName && o.GetComponent<SimDriver>() is { } d && ReferenceEquals(d.Host, this));
        if (root != null) return root;
        root = scene.Root.AddChild(RootName);
        root.Size = new(scene.CanvasWidth, scene.CanvasHeight);
        root.AddComponent(new SimDriver { Host = this });
        return root;
    }

    private sealed record Pending(double Due, long Seq, string What, Action Action);
}

/// <summary>Runs the host's delayed steps from the frame loop, so they happen on the main thread and on the game clock.</summary>
public sealed class SimDriver : Behaviour
{
    public SimulatedHost? Host { get; set; }

    protected override void Update()
    {
        Host?.RunDue(EngineRuntime.Current.Seconds);
    }
}

public sealed partial class SimulatedHost
{
    /// <summary>
    /// A full-screen ad (video, interstitial, splash) comes up or goes. On a phone it is an activity of its
    /// own, so the game loses the input focus while it is up and gets it back after.
    /// </summary>
    internal void FullScreen(bool up)
    {
        if (!EngineRuntime.HasCurrent) return;
        EngineRuntime.Current.SetFocus(!up);
    }

    /// <summary>
    /// A tap this soon after an ad came up under the pointer is taken for one meant for what was there before,
    /// not for a click on the ad (the ad networks' accidental-click rule).
    /// </summary>
    public const double AccidentalClickSeconds = 0.5;

    /// <summary>Whether a tap now counts as a click on an ad that came up at <paramref name="shownAt"/> (engine seconds).</summary>
    internal bool CountsAsClick(double shownAt, string what)
    {
        if (Time.Seconds - shownAt >= AccidentalClickSeconds) return true;
        Log($"{what} tapped within {AccidentalClickSeconds} s of coming up: not a click");
        return false;
    }

    /// <summary>The text of an ad's show notification: platform|ecpm|request count|ad code|show start time.</summary>
    internal string ShowText(string adCode)
    {
        var ads = Options.Ads;
        return string.Join('|', ads.Platform, ads.Ecpm, "1", adCode, UnixNow.ToString(CultureInfo.InvariantCulture));
    }
}
