using System.Globalization;
using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.HostSim;

/// <summary>
/// The rewarded-video SDK: a queue of loaded videos, each filed under the ad key the game gave with its load,
/// with the per-video values the game reads back. A shown video covers the window: a label, a countdown,
/// then a close button.
/// </summary>
public sealed class SimRewardAd : ISimHostObject
{
    /// <summary>"ShowReward": the video is on screen.</summary>
    public const int ShowStarted = 0;

    /// <summary>"ShowReward": another video is still playing.</summary>
    public const int ShowBusy = 3;

    /// <summary>"ShowReward": no video is loaded; worth asking again.</summary>
    public const int ShowNotReady = 4;

    /// <summary>The overlay's name under the host root; its close button is "RewardVideo/CloseBtn".</summary>
    public const string OverlayName = "RewardVideo";

    private readonly SimulatedHost host;
    private readonly List<SimVideo> ready = new();
    private readonly List<SimVideo> played = new();
    private long serial;

    internal SimRewardAd(SimulatedHost host)
    {
        this.host = host;
    }

    public string ClassName => SimulatedHost.RewardAdClass;

    /// <summary>The placement id and user id of "InitRewardAd"; null before it.</summary>
    public (string placement, string userId)? Initialised { get; private set; }

    /// <summary>The next "ShowReward" starts but the video fails (onRewardedAdShowFail).</summary>
    public bool FailNextShow { get; set; }

    /// <summary>The next video plays, but closing it reports an error (onVideoError) instead of the close.</summary>
    public bool FailNextClose { get; set; }

    /// <summary>The next load fails (onRewardVideoLoadFail).</summary>
    public bool FailNextLoad { get; set; }

    /// <summary>Videos ready to show.</summary>
    public int ReadyCount => ready.Count;

    /// <summary>The keys of the ready videos, oldest first.</summary>
    public IReadOnlyList<string> ReadyKeys => ready.Select(v => v.Key).ToList();

    /// <summary>The video on screen, or null.</summary>
    public SimVideo? Showing { get; private set; }

    /// <summary>A ready, playing or played video by key (the values the game reads).</summary>
    public SimVideo? Find(string key) =>
        ready.Concat(played).FirstOrDefault(v => v.Key == key) ?? (Showing?.Key == key ? Showing : null);

    public object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "InitRewardAd":
                Initialised = (Args.Str(method, args, 0), Args.Str(method, args, 1));
                return host.Note($"rewarded video started for placement {Initialised.Value.placement}");
            case "GetSuccLoadVideoCount":
                return ready.Count;
            case "LoadReward":
                Load(Args.Str(method, args, 0));
                return null;
            case "ShowReward":
                return Show(Args.Str(method, args, 0));
            case "SetId":
                {
                    var v = Find(Args.Str(method, args, 0));
                    if (v == null) return false;
                    v.Values["gamedata_id"] = Args.Str(method, args, 1);
                    return true;
                }
            case "GetCusValueByKey":
                return Find(Args.Str(method, args, 0))?.Values.GetValueOrDefault(Args.Str(method, args, 1)) ?? "";
            case "DeleteErrorReward":
                {
                    var key = Args.Str(method, args, 0);
                    ready.RemoveAll(v => v.Key == key);
                    played.RemoveAll(v => v.Key == key);
                    return null;
                }
            case "DeleteAlreadyReward":
                played.RemoveAll(v => v.Closed);
                return null;
            default:
                throw SimulatedHost.NoMethod(ClassName, method);
        }
    }

    /// <summary>Loads asked for and not yet answered.</summary>
    public int Loading { get; private set; }

    private void Load(string key)
    {
        host.Log("rewarded video load requested");
        var fail = FailNextLoad || key.Length == 0;
        FailNextLoad = false;
        Loading++;
        host.After(host.Options.Ads.LoadDelayMs, "video load", () =>
        {
            Loading--;
            if (fail)
            {
                host.Send(host.Options.Targets.RewardAd, "onRewardVideoLoadFail", key);
                return;
            }
            ready.Add(NewVideo(key));
            host.Send(host.Options.Targets.RewardAd, "onRewardVideoAdLoad", key);
            host.Send(host.Options.Targets.RewardAd, "onRewardVideoCached", key);
        });
    }

    private SimVideo NewVideo(string key)
    {
        var n = (++serial).ToString(CultureInfo.InvariantCulture);
        var ads = host.Options.Ads;
        var v = new SimVideo(key);
        v.Values["gamedata_GetRequestID"] = "simreq_" + n;
        v.Values["gamedata_GetEcpmByLoad"] = ads.Ecpm;
        v.Values["gamedata_GetPreEcpm"] = ads.Ecpm;
        v.Values["gamedata_id"] = "0";
        v.Values["gamedata_GetAdCode"] = "simcode_" + n;
        v.Values["gamedata_GetBildingType"] = "1";
        v.Values["gamedata_is_jump"] = "0";
        v.Values["gamedata_GetPlatformName"] = ads.Platform;
        v.Values["gamedata_show_id"] = "simshow_" + n;
        v.Values["gamedata_Verify"] = "0";
        v.Values["gamedata_complete_status"] = "0";
        v.Values["request_server_count"] = "1";
        v.Values["gamedata_is_pull_keyboard"] = "0";
        v.Values["gamedata_isOnClick"] = "0";
        v.Values["gamedata_video_point"] = "0";
        v.Values["gamedata_show_stime"] = "0";
        v.Values["gamedata_show_etime"] = "0";
        v.Values["gamedata_video_time"] = "0";
        return v;
    }

    /// <summary>
    /// Makes exactly <paramref name="count"/> videos ready: drops the newest ones, or adds videos under made-up
    /// keys. The game did not load those, so it plays them but takes their close for no video of its own and
    /// pays nothing (the server would refuse their keys too); use loads, or <see cref="AskForLoad"/>, for a full chain.
    /// </summary>
    public void SetReadyCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        while (ready.Count > count) ready.RemoveAt(ready.Count - 1);
        while (ready.Count < count) ready.Add(NewVideo("console_" + (serial + 1).ToString(CultureInfo.InvariantCulture)));
        host.Log($"{count} rewarded videos ready");
    }

    private int Show(string pointText)
    {
        if (Showing != null) return ShowBusy;
        if (ready.Count == 0) return ShowNotReady;
        var v = ready[0];
        ready.RemoveAt(0);
        v.Values["gamedata_video_point"] = pointText;
        v.Values["gamedata_show_stime"] = SimulatedHost.UnixNow.ToString(CultureInfo.InvariantCulture);
        played.Add(v);
        var target = host.Options.Targets.RewardAd;
        if (FailNextShow)
        {
            FailNextShow = false;
            host.Log("rewarded video failed to show");
            host.After(200, "video show failure", () => host.Send(target, "onRewardedAdShowFail", v.Key));
            return ShowStarted;
        }
        Showing = v;
        v.Started = EngineRuntime.Current.Seconds;
        DrawVideo(v, pointText);
        host.FullScreen(true);
        host.After(100, "video shown", () => host.Send(target, "onRewardedAdShow", v.Key));
        return ShowStarted;
    }

    private void DrawVideo(SimVideo v, string pointText)
    {
        var root = host.Root();
        var cover = Ui.Cover(root, OverlayName, Rgba.Parse("#101018F0"));
        Ui.Box(cover, "Screen", new Vector2(0, 60), new Vector2(690, 1000), "panel", Rgba.Parse("#2A2A3A"));
        Ui.Label(cover, "Label", new Vector2(0, 300), new Vector2(660, 160), "模拟激励视频\nSIMULATED REWARDED VIDEO", 44);
        Ui.Label(cover, "Info", new Vector2(0, 160), new Vector2(660, 60), $"{host.Options.Ads.Platform} · 点位 {pointText}", 28, Rgba.Parse("#C8C8D8"));
        Ui.Label(cover, "Countdown", new Vector2(0, -60), new Vector2(400, 200), "", 120, Rgba.Parse("#FFD166"));
        var close = Ui.Button(cover, "CloseBtn", new Vector2(0, -380), new Vector2(320, 100), "btn_orange", "关闭  ✕", () => CloseVideo(v));
        close.GameObject.SetActive(false);
        Tick(v, cover, host.Options.Ads.VideoSeconds);
    }

    private void Tick(SimVideo v, SceneObject cover, int left)
    {
        if (!ReferenceEquals(Showing, v) || cover.IsDestroyed) return;
        if (left <= 0)
        {
            Ui.SetText(cover, "Countdown", "");
            cover.Find("CloseBtn")?.SetActive(true);
            return;
        }
        Ui.SetText(cover, "Countdown", left.ToString(CultureInfo.InvariantCulture));
        host.After(1000, "video countdown", () => Tick(v, cover, left - 1));
    }

    /// <summary>The player closes the video on screen (the close button does this).</summary>
    public void CloseVideo(SimVideo v)
    {
        if (!ReferenceEquals(Showing, v)) return;
        Showing = null;
        host.Root().Find(OverlayName)?.Destroy();
        host.FullScreen(false);
        var now = SimulatedHost.UnixNow;
        var watched = Math.Max(0, (long)Math.Round(EngineRuntime.Current.Seconds - v.Started));
        v.Values["gamedata_show_etime"] = now.ToString(CultureInfo.InvariantCulture);
        v.Values["gamedata_video_time"] = watched.ToString(CultureInfo.InvariantCulture);
        v.Values["gamedata_Verify"] = "1";
        v.Values["gamedata_complete_status"] = "1";
        v.Closed = true;
        if (v.Preview)
        {
            PreviewEnded?.Invoke();
            return;
        }
        // The network vouches for a video watched to its end, to the server, while the player closes it.
        if (host.Options.AdNetwork is { } network && Initialised is { } init)
            network.Send(network.CallbackFor(v.Key, init.userId, v.Values["gamedata_video_point"], SimAdNetwork.Millis(now)));
        var target = host.Options.Targets.RewardAd;
        if (FailNextClose)
        {
            FailNextClose = false;
            host.Log("rewarded video failed at its close");
            host.Send(target, "onVideoError", v.Key);
            return;
        }
        host.Send(target, "onRewardedAdClosed", v.Key);
    }

    /// <summary>
    /// Plays a video for a person trying the console: the same screen, but from no queue and with no
    /// notifications, so the game's reward chain is not touched. False when a video is already playing.
    /// </summary>
    /// <summary>A console preview was closed.</summary>
    public event Action? PreviewEnded;

    public bool PlayPreview()
    {
        if (Showing != null) return false;
        var v = NewVideo("preview");
        v.Preview = true;
        Showing = v;
        v.Started = EngineRuntime.Current.Seconds;
        DrawVideo(v, "preview");
        host.FullScreen(true);
        return true;
    }

    /// <summary>Drops the newest ready videos until at most <paramref name="count"/> are left, as expired caches.</summary>
    public void KeepAtMost(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        while (ready.Count > count) ready.RemoveAt(ready.Count - 1);
    }

    /// <summary>Asks the game to top up its videos, as the SDK does after a cache expired.</summary>
    public void AskForLoad() => host.Send(host.Options.Targets.RewardAd, "AndroidAddLoadVideo", "");
}

/// <summary>One loaded video and the values the SDK keeps for it.</summary>
public sealed class SimVideo(string key)
{
    public string Key { get; } = key;
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    public bool Closed { get; internal set; }

    /// <summary>A console preview: no queue, no notifications.</summary>
    public bool Preview { get; internal set; }
    internal double Started { get; set; }
}
