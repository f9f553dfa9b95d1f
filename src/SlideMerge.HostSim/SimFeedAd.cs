using System.Globalization;
using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;

namespace SlideMerge.HostSim;

/// <summary>
/// The banner and the native (feed) ad: a queue of loaded ads, drawn in the area the game's layout call
/// described. Tapping the ad is a click; its small "✕" closes it.
/// </summary>
public sealed class SimFeedAd : ISimHostObject
{
    public enum Kind { Banner, Native }

    private readonly SimulatedHost host;
    private readonly Queue<string> queue = new();
    private long serial;

    internal SimFeedAd(SimulatedHost host, Kind kind)
    {
        this.host = host;
        AdKind = kind;
    }

    public Kind AdKind { get; }

    public string ClassName => AdKind == Kind.Banner ? SimulatedHost.BannerAdClass : SimulatedHost.NativeAdClass;

    /// <summary>The overlay's name under the host root.</summary>
    public string OverlayName => AdKind == Kind.Banner ? "Banner" : "NativeAd";

    private string Target => AdKind == Kind.Banner ? host.Options.Targets.BannerAd : host.Options.Targets.NativeAd;

    /// <summary>The placement id and user id of "Init"; null before it.</summary>
    public (string placement, int userId)? Initialised { get; private set; }

    /// <summary>The game's last "SetCanShow".</summary>
    public bool CanShow { get; private set; }

    public int QueueCount => queue.Count;

    /// <summary>The ad code of the ad on screen, or null.</summary>
    public string? ShowingCode { get; private set; }

    internal object? StaticCall(string method, object?[] args)
    {
        switch (method)
        {
            case "Instance":
                return this;
            case "SetCanShow":
                CanShow = Args.Bool(method, args, 0);
                return null;
            default:
                throw SimulatedHost.NoMethod(ClassName, method);
        }
    }

    public object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "Init":
                Initialised = (Args.Str(method, args, 0), Args.Int(method, args, 1));
                return host.Note($"{AdKind} ads started for placement {Initialised.Value.placement}");
            case "Load":
                host.After(host.Options.Ads.LoadDelayMs, AdKind + " load", () => queue.Enqueue(NextCode()));
                return null;
            case "GetQueueAdCount":
                return queue.Count;
            case "ShowBanner" when AdKind == Kind.Banner:
            case "ShowNativeAd" when AdKind == Kind.Native:
                Show();
                return null;
            case "Close":
                Close();
                return null;
            default:
                throw SimulatedHost.NoMethod(ClassName, method);
        }
    }

    // An ad network files each ad under the placement it was loaded for: the code starts with the
    // placement's id, which is how the server tells a banner's show from a native ad's.
    private string NextCode() =>
        (Initialised?.placement is { Length: > 0 } p ? p : "sim" + AdKind.ToString().ToLowerInvariant()) + "_" +
        (++serial).ToString(CultureInfo.InvariantCulture);

    /// <summary>Fills the queue at once (tests, the console).</summary>
    public void AddReady(int count)
    {
        for (var i = 0; i < count; i++) queue.Enqueue(NextCode());
    }

    private void Show()
    {
        if (!CanShow)
        {
            host.Log($"{AdKind} not shown: the game said it may not be on screen");
            return;
        }
        if (ShowingCode != null) return;
        if (queue.Count == 0)
        {
            host.Log($"{AdKind} not shown: nothing loaded");
            return;
        }
        var code = queue.Dequeue();
        ShowingCode = code;
        Draw(code);
        var text = host.ShowText(code);
        host.After(50, AdKind + " shown", () =>
        {
            host.Send(Target, "onAdShowCallBack", text);
            host.Send(Target, AdKind == Kind.Banner ? "onShowSuccess" : "onRenderSuccess", "");
        });
    }

    private void Draw(string code)
    {
        var root = host.FeedRoot();
        root.Find(OverlayName)?.Destroy();
        var area = AdKind == Kind.Banner ? host.Layout.BannerArea : host.Layout.NativeArea;
        var ad = Ui.Box(root, OverlayName, area.Position, area.Size, "white", Rgba.Parse(AdKind == Kind.Banner ? "#3D5A80" : "#F4F1DE"));
        var shownAt = Time.Seconds;
        ad.AddComponent<Button>().OnClick.AddListener(() =>
        {
            if (host.CountsAsClick(shownAt, AdKind.ToString())) Click(code);
        });
        var ink = AdKind == Kind.Banner ? Ui.Ink : Rgba.Parse("#3D405B");
        var title = AdKind == Kind.Banner ? "横幅广告 · SIMULATED BANNER" : "信息流广告 · SIMULATED NATIVE AD";
        Ui.Label(ad, "Label", Vector2.Zero, area.Size - new Vector2(60, 0), title, MathF.Min(30, area.Size.Y * 0.35f), ink);
        var x = new Vector2(area.Size.X / 2 - 24, area.Size.Y / 2 - 24);
        Ui.Button(ad, "CloseBtn", x, new Vector2(40, 40), "btn_grey", "✕", () => Close(), 22);
    }

    private void Click(string code)
    {
        host.Log($"{AdKind} clicked");
        host.Send(Target, "onAdClickCallBack", code);
    }

    private void Close()
    {
        if (ShowingCode == null) return;
        ShowingCode = null;
        if (EngineRuntime.HasCurrent) host.FeedRoot().Find(OverlayName)?.Destroy();
        host.Send(Target, AdKind == Kind.Banner ? "onAdClosedCallBack" : "CloseCallBack", "");
    }
}

/// <summary>
/// The layout utility class: the game sets the ad areas field by field, then calls the method that takes
/// them. Positions and sizes are the game's canvas units (positions from the canvas centre, y up).
/// </summary>
public sealed class SimLayout
{
    private readonly SimulatedHost host;
    private readonly Dictionary<string, object?> fields = new(StringComparer.Ordinal);

    private static readonly string[] Names =
        ["game_width", "game_height", "vec_x", "vec_y", "vec_width", "vec_height", "vec_bn_x", "vec_bn_y", "vec_bn_width", "vec_bn_height"];

    internal SimLayout(SimulatedHost host)
    {
        this.host = host;
    }

    /// <summary>The banner's area: the last one the game sent, or a strip along the bottom.</summary>
    public (Vector2 Position, Vector2 Size) BannerArea { get; private set; } = (new Vector2(0, -680), new Vector2(750, 120));

    /// <summary>The native ad's area: the last one the game sent, or a card in the lower half.</summary>
    public (Vector2 Position, Vector2 Size) NativeArea { get; private set; } = (new Vector2(0, -360), new Vector2(690, 400));

    /// <summary>The screen size the game last sent, in pixels.</summary>
    public (int Width, int Height) Screen { get; private set; }

    internal object? Get(string field) =>
        fields.TryGetValue(field, out var v) ? v : Names.Contains(field) ? null : throw new HostCallException($"the host has no static field {SimulatedHost.UtilsClass}.{field}");

    internal void Set(string field, object? value)
    {
        if (!Names.Contains(field)) throw new HostCallException($"the host has no static field {SimulatedHost.UtilsClass}.{field}");
        Args.Float(field, value);
        fields[field] = value;
    }

    internal object? StaticCall(string method, object?[] args)
    {
        switch (method)
        {
            case "SetCustomLayoutParms":
                NativeArea = Area("vec_x", "vec_y", "vec_width", "vec_height");
                return host.Note($"native ad area {NativeArea.Size.X}x{NativeArea.Size.Y} at ({NativeArea.Position.X}, {NativeArea.Position.Y})");
            case "SetCustomLayoutParmsByBanner":
                BannerArea = Area("vec_bn_x", "vec_bn_y", "vec_bn_width", "vec_bn_height");
                return host.Note($"banner area {BannerArea.Size.X}x{BannerArea.Size.Y} at ({BannerArea.Position.X}, {BannerArea.Position.Y})");
            default:
                throw SimulatedHost.NoMethod(SimulatedHost.UtilsClass, method);
        }
    }

    private (Vector2, Vector2) Area(string x, string y, string w, string h)
    {
        Screen = ((int)Number("game_width"), (int)Number("game_height"));
        return (new Vector2(Number(x), Number(y)), new Vector2(Math.Max(1, Number(w)), Math.Max(1, Number(h))));
    }

    private float Number(string field) =>
        fields.TryGetValue(field, out var v) ? Args.Float(field, v) : throw new HostCallException($"{SimulatedHost.UtilsClass}.{field} was not set before the layout call");
}
