/*
 * Stands in for the two full-screen ads of the host, the interstitial and the splash. The
 * interstitial is loaded first: a load fills a queue after a delay, and a show takes the oldest
 * code from it. The splash needs no load and makes its code as it is shown. In both, a non-null
 * ShowingCode means an ad is up, which blocks a second show and lets a repeated close do nothing.
 * Showing draws a cover under the host root, takes the input focus from the game and reports the
 * show 50 ms later; closing undoes the first two.
 */
using System.Globalization;
using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;

namespace SlideMerge.HostSim;

/// <summary>The interstitial: a full-screen ad from its own queue, closed by its button.</summary>
public sealed class SimInterstitialAd : ISimHostObject
{
    public const string OverlayName = "Interstitial";

    private readonly SimulatedHost host;
    private readonly Queue<string> queue = new();
    /// <summary>
    /// Goes up with each queued code and is not reset by a new "Init", so no two codes of this
    /// object end in the same number.
    /// </summary>
    private long serial;

    internal SimInterstitialAd(SimulatedHost host)
    {
        this.host = host;
    }

    public string ClassName => SimulatedHost.InterstitialAdClass;

    public (string placement, string userId)? Initialised { get; private set; }

    public int QueueCount => queue.Count;

    /// <summary>The ad code on screen, or null.</summary>
    public string? ShowingCode { get; private set; }

    private string Target => host.Options.Targets.InterstitialAd;

    public object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "Init":
                Initialised = (Args.Str(method, args, 0), Args.Str(method, args, 1));
                return host.Note($"interstitial ads started for placement {Initialised.Value.placement}");
            case "Load":
                // The ad joins the queue only when the delay has run out on the game clock, so
                // "GetQueueAdCount" does not include it before then. Its code takes the placement
                // set at that moment, not at the request.
                host.After(host.Options.Ads.LoadDelayMs, "interstitial load", () => AddReady(1));
                return null;
            case "GetQueueAdCount":
                return queue.Count;
            case "Show":
                Show();
                return null;
            default:
                throw SimulatedHost.NoMethod(ClassName, method);
        }
    }

    /// <summary>
    /// Queues ads at once, without the load delay. With placement "p7" and a fresh serial, a count
    /// of 2 adds "p7_1" and "p7_2"; with no placement or an empty one the first is "siminter_1".
    /// Zero adds nothing.
    /// </summary>
    public void AddReady(int count)
    {
        // The code starts with the placement the ad was loaded for, as a network files it.
        for (var i = 0; i < count; i++)
            queue.Enqueue((Initialised?.placement is { Length: > 0 } p ? p : "siminter") + "_" + (++serial).ToString(CultureInfo.InvariantCulture));
    }

    private void Show()
    {
        // Checked before the dequeue, so a refused show does not use up a loaded ad.
        if (ShowingCode != null || queue.Count == 0)
        {
            host.Log(ShowingCode != null ? "interstitial already on screen" : "interstitial not shown: nothing loaded");
            return;
        }
        var code = queue.Dequeue();
        ShowingCode = code;
        var cover = Ui.Cover(host.Root(), OverlayName, Rgba.Parse("#000000D8"));
        var card = Ui.Box(cover, "Ad", new Vector2(0, 40), new Vector2(640, 900), "white", Rgba.Parse("#E07A5F"));
        var shownAt = Time.Seconds;
        card.AddComponent<Button>().OnClick.AddListener(() =>
        {
            if (!host.CountsAsClick(shownAt, "interstitial")) return;
            host.Log("interstitial clicked");
            host.Send(Target, "onAdClickCallBack", code);
        });
        Ui.Label(card, "Label", Vector2.Zero, new Vector2(600, 200), "插屏广告\nSIMULATED INTERSTITIAL", 44);
        Ui.Button(cover, "CloseBtn", new Vector2(0, -520), new Vector2(260, 90), "btn_grey", "关闭  ✕", Close);
        host.FullScreen(true);
        // Built here rather than in the delayed step, so the start time in the text is that of the
        // drawing, not of the message.
        var text = host.ShowText(code);
        host.After(50, "interstitial shown", () => host.Send(Target, "onAdShowCallBack", text));
    }

    /// <summary>The player closes the interstitial.</summary>
    public void Close()
    {
        if (ShowingCode == null) return;
        // Cleared before the message goes out, so by then the ad counts as gone and the game has
        // its focus back.
        ShowingCode = null;
        host.Root().Find(OverlayName)?.Destroy();
        host.FullScreen(false);
        host.Send(Target, "onInterstitialFullClosed", "");
    }

    /// <summary>The host asks for an interstitial with the server's chance and delay (Show2).</summary>
    public void RequestDelayed() => host.Send(Target, "Show2", "");

    /// <summary>The host asks for an interstitial when none is up (LoopShowInterstitialFull).</summary>
    public void RequestLoop() => host.Send(Target, "LoopShowInterstitialFull", "");
}

/// <summary>The splash: a full-screen ad that closes itself after a few seconds or on "skip".</summary>
public sealed class SimSplashAd
{
    public const string OverlayName = "Splash";

    private readonly SimulatedHost host;
    private long serial;

    internal SimSplashAd(SimulatedHost host)
    {
        this.host = host;
    }

    /// <summary>The placement of the last "ShowSplash".</summary>
    public string? LastPlacement { get; private set; }

    public string? ShowingCode { get; private set; }

    private string Target => host.Options.Targets.SplashAd;

    internal object? StaticCall(string method, object?[] args)
    {
        switch (method)
        {
            case "ShowSplash":
                // Stored even when a splash is already up; that one keeps its code, and the new
                // placement waits for a later show.
                LastPlacement = Args.Str(method, args, 0);
                Show();
                return null;
            case "CloseSplashAd":
                Close();
                return null;
            default:
                throw SimulatedHost.NoMethod(SimulatedHost.SplashAdClass, method);
        }
    }

    private void Show()
    {
        if (ShowingCode != null) return;
        var code = (LastPlacement is { Length: > 0 } p ? p : "simsplash") + "_" + (++serial).ToString(CultureInfo.InvariantCulture);
        ShowingCode = code;
        var cover = Ui.Cover(host.Root(), OverlayName, Rgba.Parse("#81B29AFF"));
        var shownAt = Time.Seconds;
        cover.AddComponent<Button>().OnClick.AddListener(() =>
        {
            if (!host.CountsAsClick(shownAt, "splash")) return;
            host.Log("splash clicked");
            host.Send(Target, "onAdClickCallBack", code);
        });
        Ui.Label(cover, "Label", new Vector2(0, 100), new Vector2(660, 200), "开屏广告\nSIMULATED SPLASH", 52);
        Ui.Button(cover, "SkipBtn", new Vector2(250, 650), new Vector2(180, 70), "btn_grey", "跳过", Close, 26);
        host.FullScreen(true);
        var text = host.ShowText(code);
        host.After(50, "splash shown", () => host.Send(Target, "onAdShowCallBack", text));
        // Skipping does not cancel this timer, so it compares codes. With 5 seconds set, a splash
        // skipped at 2 s and a second one shown at 3 s, the first timer fires at 5 s, finds
        // another code and leaves the second up until 8 s.
        host.After(host.Options.Ads.SplashSeconds * 1000.0, "splash end", () =>
        {
            if (ShowingCode == code) Close();
        });
    }

    /// <summary>The splash goes (its time is up, the player skipped, or the game asked).</summary>
    public void Close()
    {
        if (ShowingCode == null) return;
        // Unlike the interstitial, the splash sends the game no close message; the returned focus
        // and a log line are the only signs.
        ShowingCode = null;
        host.Root().Find(OverlayName)?.Destroy();
        host.FullScreen(false);
        host.Log("splash closed");
    }
}
