using System.Numerics;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.HostSim;

/// <summary>A reply the console asks the local server to give once for a path.</summary>
public sealed record ServerReplyRequest(string Path, int Code, string Message);

/// <summary>
/// The developer console over the simulated host: background and foreground, how many videos are ready,
/// failing videos, device facts, and a server reply queued through whatever the window connects. It is a
/// scene overlay ("HostSim/DevConsole"); the window binds a key to <see cref="Toggle"/>.
/// </summary>
public sealed class DevConsole
{
    public const string OverlayName = "DevConsole";

    private readonly SimulatedHost host;

    public DevConsole(SimulatedHost host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        host.RewardAd.PreviewEnded += () =>
        {
            if (Status == PreviewPlaying) SetStatus(PreviewEnded);
        };
    }

    public const string PreviewPlaying = "试播视频 / preview video playing";
    public const string PreviewEnded = "试播视频已结束 / preview video ended";

    /// <summary>The look of a console switch or choice that is on, and of one that is off.</summary>
    public const string OnSprite = "btn_green", OffSprite = "btn_grey";

    /// <summary>Queues a server reply; the window connects the local server's admin API. Its text is shown as the status.</summary>
    public Func<ServerReplyRequest, Task<string>>? QueueServerReply { get; set; }

    /// <summary>Credits the logged-in player's red-envelope purse on the server; the window connects the local server's admin API.</summary>
    public Func<Task<string>>? CreditRedEnvelope { get; set; }

    /// <summary>How long "background" keeps the app away.</summary>
    public double BackgroundMs { get; set; } = 3000;

    /// <summary>The last status line.</summary>
    public string Status { get; private set; } = "";

    public bool IsOpen => Panel() is { ActiveSelf: true };

    /// <summary>Opens the console, or closes it when it is open.</summary>
    public void Toggle()
    {
        if (IsOpen)
        {
            Panel()!.SetActive(false);
            return;
        }
        Build();
    }

    public void SendToBackgroundAndBack()
    {
        host.SendToBackground(BackgroundMs);
        SetStatus($"后台 {BackgroundMs / 1000:0.#} 秒后回来 / background for {BackgroundMs / 1000:0.#} s");
    }

    /// <summary>
    /// Makes <paramref name="count"/> videos ready the way the SDK would: extra ones expire, missing ones are
    /// loaded by the game itself (asked as the SDK asks), each under a key the server issued. Videos filed
    /// under keys of our own would play and pay nothing, and hold back the game's real loads.
    /// </summary>
    public void SetReadyVideos(int count)
    {
        var ad = host.RewardAd;
        ad.KeepAtMost(count);
        for (var pending = ad.ReadyCount + ad.Loading; pending < count; pending++) ad.AskForLoad();
        SetStatus($"激励视频就绪 {count} / {count} videos ready");
        Refresh();
    }

    /// <summary>Plays a simulated video on its own (no reward, nothing sent to the game).</summary>
    public void PlayVideo()
    {
        SetStatus(host.RewardAd.PlayPreview() ? PreviewPlaying : "已有视频在播放 / a video is already playing");
    }

    public void FailNextShow()
    {
        host.RewardAd.FailNextShow = true;
        SetStatus("下个视频展示失败 / next video fails to show");
    }

    public void FailNextClose()
    {
        host.RewardAd.FailNextClose = true;
        SetStatus("下个视频关闭失败 / next video fails at its close");
    }

    /// <summary>The host asks for an interstitial now, as its own loop does (the game shows one unless one is up).</summary>
    public void RequestInterstitial()
    {
        host.Interstitial.RequestLoop();
        SetStatus("请求插屏 / interstitial asked for");
    }

    /// <summary>The host asks for an interstitial with the server's chance and delay.</summary>
    public void RequestDelayedInterstitial()
    {
        host.Interstitial.RequestDelayed();
        SetStatus("请求延迟插屏 / delayed interstitial asked for");
    }

    /// <summary>The host asks the game to top up its rewarded videos (each load spends one of the game's ad keys).</summary>
    public void AskForVideoLoad()
    {
        host.RewardAd.AskForLoad();
        SetStatus("请求补充视频 / the game was asked to load a video");
    }

    /// <summary>The device facts the console flips, by label.</summary>
    public static readonly IReadOnlyList<(string Label, Func<DeviceFacts, bool> Get, Action<DeviceFacts, bool> Set)> Facts =
    [
        ("Root", d => d.Root, (d, v) => d.Root = v),
        ("VPN", d => d.Vpn, (d, v) => d.Vpn = v),
        ("Emulator", d => d.Emulator, (d, v) => d.Emulator = v),
        ("Proxy", d => d.Proxy, (d, v) => d.Proxy = v),
        ("Developer", d => d.Developer, (d, v) => d.Developer = v),
        ("SIM", d => d.Sim, (d, v) => d.Sim = v),
    ];

    /// <summary>Flips one device fact; gives its new value.</summary>
    public bool Flip(string label)
    {
        var fact = Facts.FirstOrDefault(f => f.Label == label);
        if (fact.Label == null) throw new ArgumentException($"no device fact '{label}'", nameof(label));
        var value = !fact.Get(host.Device);
        fact.Set(host.Device, value);
        Refresh();
        SetStatus($"{label}: {(value ? "on" : "off")}");
        return value;
    }

    /// <summary>Queues a server reply for a path; the result text becomes the status.</summary>
    public async Task<string> QueueReply(string path, int code, string message)
    {
        if (QueueServerReply == null)
        {
            SetStatus("没有连接服务器 / no server connected");
            return Status;
        }
        if (string.IsNullOrWhiteSpace(path))
        {
            SetStatus("请输入路径 / enter a path, e.g. cash/check");
            return Status;
        }
        try
        {
            SetStatus(await QueueServerReply(new ServerReplyRequest(path.Trim(), code, message)));
        }
        catch (Exception e)
        {
            SetStatus("失败 / failed: " + e.Message);
        }
        return Status;
    }

    /// <summary>Puts 0.30 yuan into the player's purse on the server, enough for the smallest withdrawal.</summary>
    public async Task<string> CreditHongBao()
    {
        if (CreditRedEnvelope == null)
        {
            SetStatus("没有连接服务器 / no server connected");
            return Status;
        }
        try
        {
            SetStatus(await CreditRedEnvelope());
        }
        catch (Exception e)
        {
            SetStatus("失败 / failed: " + e.Message);
        }
        return Status;
    }

    private SceneObject? Panel() => EngineRuntime.HasCurrent ? EngineRuntime.Current.Scene.Root.Find(SimulatedHost.RootName + "/" + OverlayName) : null;

    private void SetStatus(string s)
    {
        Status = s;
        if (Panel() is { } p) Ui.SetText(p, "Panel/Status", s);
    }

    private static string FactText(string label, bool on) => $"{label}: {(on ? "ON" : "off")}";

    /// <summary>Which of 0, 1 and 2+ the ready videos are now (the game loads and plays them too).</summary>
    public int SelectedVideoChoice => Math.Min(host.RewardAd.ReadyCount, 2);

    /// <summary>Shows the console's state: the ready-video choice that holds now, and each switch on or off.</summary>
    public void Refresh()
    {
        if (Panel() is not { } p) return;
        for (var n = 0; n <= 2; n++) Look(p.Find($"Panel/Videos{n}"), n == SelectedVideoChoice);
        foreach (var fact in Facts)
        {
            var on = fact.Get(host.Device);
            Look(p.Find($"Panel/Fact_{fact.Label}"), on);
            Ui.SetText(p, $"Panel/Fact_{fact.Label}/Text", FactText(fact.Label, on));
        }
    }

    private static void Look(SceneObject? button, bool on)
    {
        var image = button?.GetComponent<Image>();
        if (image == null) return;
        var sprite = EngineRuntime.Current.Sprites.Get(on ? OnSprite : OffSprite);
        if (!ReferenceEquals(image.Sprite, sprite)) image.Sprite = sprite;
    }

    private void Build()
    {
        var root = host.Root();
        var console = Ui.Cover(root, OverlayName, Rgba.Parse("#00000080"));
        var panel = Ui.Box(console, "Panel", new Vector2(0, 40), new Vector2(700, 1240), "panel", Rgba.Parse("#1F2430"));
        Ui.Label(panel, "Title", new Vector2(0, 570), new Vector2(660, 60), "开发者控制台 · DEVELOPER CONSOLE (F1)", 30);

        var y = 490f;
        Ui.Button(panel, "Background", Cell(0, 2, y), Size(2), "btn_blue", "后台再回来", SendToBackgroundAndBack, 26);
        Ui.Button(panel, "PlayVideo", Cell(1, 2, y), Size(2), "btn_blue", "试播视频", PlayVideo, 26);

        y -= 95;
        Ui.Label(panel, "VideosLabel", Cell(0, 4, y), Size(4, 60), "视频就绪", 26);
        for (var n = 0; n <= 2; n++)
        {
            var count = n;
            Ui.Button(panel, $"Videos{n}", Cell(n + 1, 4, y), Size(4), "btn_green", n == 2 ? "2+" : n.ToString(), () => SetReadyVideos(count), 28);
        }

        y -= 90;
        Ui.Button(panel, "FailShow", Cell(0, 2, y), Size(2), "btn_orange", "下个视频展示失败", FailNextShow, 24);
        Ui.Button(panel, "FailClose", Cell(1, 2, y), Size(2), "btn_orange", "下个视频关闭失败", FailNextClose, 24);

        y -= 95;
        for (var i = 0; i < Facts.Count; i++)
        {
            var fact = Facts[i];
            var pos = Cell(i % 2, 2, y - i / 2 * 85);
            Ui.Button(panel, "Fact_" + fact.Label, pos, Size(2), "btn_grey", FactText(fact.Label, fact.Get(host.Device)), () => Flip(fact.Label), 26);
        }

        y -= 3 * 85 + 20;
        Ui.Label(panel, "ReplyLabel", new Vector2(0, y), new Vector2(640, 50), "排队服务器回复 / queue a server reply: path, code, message", 22);
        y -= 70;
        var pathField = Field(panel, "ReplyPath", Cell(0, 2, y), Size(2), "cash/check");
        var codeField = Field(panel, "ReplyCode", Cell(1, 2, y), Size(2), "60001");
        codeField.ContentType = InputContentType.IntegerNumber;
        y -= 80;
        var messageField = Field(panel, "ReplyMessage", Cell(0, 2, y), Size(2), "errmsg");
        Ui.Button(panel, "ReplySend", Cell(1, 2, y), Size(2), "btn_green", "排队 queue", () =>
        {
            var code = int.TryParse(codeField.Value, out var c) ? c : 0;
            QueueReply(pathField.Value, code, messageField.Value).Forget("queue server reply");
        }, 26);

        y -= 90;
        Ui.Button(panel, "Interstitial", Cell(0, 3, y), Size(3), "btn_blue", "插屏", RequestInterstitial, 24);
        Ui.Button(panel, "DelayedInterstitial", Cell(1, 3, y), Size(3), "btn_blue", "延迟插屏", RequestDelayedInterstitial, 24);
        Ui.Button(panel, "LoadVideo", Cell(2, 3, y), Size(3), "btn_blue", "补充视频", AskForVideoLoad, 24);

        y -= 85;
        Ui.Label(panel, "Status", new Vector2(0, y), new Vector2(640, 60), Status, 24, Rgba.Parse("#FFD166"));
        Ui.Button(panel, "Credit", Cell(0, 2, Bottom), Size(2), "btn_green", "红包+0.30元", () => CreditHongBao().Forget("credit"), 24);
        Ui.Button(panel, "CloseBtn", Cell(1, 2, Bottom), Size(2), "btn_red", "关闭 / close", Toggle, 26);
        console.AddComponent(new KeyButtons { EscapePath = "Panel/CloseBtn" });
        console.AddComponent(new ConsoleRefresh { Console = this });
        Refresh();
    }

    // Every row splits the same width into equal cells with the same gap, so the columns of all rows line up.
    private const float RowWidth = 640, Gap = 20, RowHeight = 70, Bottom = -560;

    private static float CellWidth(int cells) => (RowWidth - Gap * (cells - 1)) / cells;

    private static Vector2 Cell(int i, int cells, float y) => new(-RowWidth / 2 + CellWidth(cells) / 2 + i * (CellWidth(cells) + Gap), y);

    private static Vector2 Size(int cells, float height = RowHeight) => new(CellWidth(cells), height);

    private static InputField Field(SceneObject parent, string name, Vector2 pos, Vector2 size, string placeholder)
    {
        var o = Ui.Box(parent, name, pos, size, "white", Rgba.Parse("#F2F2F2"));
        var field = o.AddComponent<InputField>();
        Ui.Label(o, "Text", Vector2.Zero, size - new Vector2(16, 0), "", 24, Rgba.Parse("#202020")).Align = TextAlign.MiddleLeft;
        Ui.Label(o, "Placeholder", Vector2.Zero, size - new Vector2(16, 0), placeholder, 24, Rgba.Parse("#909090")).Align = TextAlign.MiddleLeft;
        field.Placeholder = placeholder;
        return field;
    }
}

/// <summary>Keeps the console's look in step with the host while it is open.</summary>
internal sealed class ConsoleRefresh : Behaviour
{
    public DevConsole? Console { get; set; }

    protected override void Update() => Console?.Refresh();
}
