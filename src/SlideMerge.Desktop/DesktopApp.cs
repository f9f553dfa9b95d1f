using System.Runtime.InteropServices;
using Raylib_cs;
using SlideMerge.Desktop.Audio;
using SlideMerge.Desktop.Fonts;
using SlideMerge.Desktop.Rendering;
using SlideMerge.Engine.Assets;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Storage;
using SlideMerge.Game;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.HostSim;
using SlideMerge.Protocol;
using SlideMerge.Server;
using SlideMerge.Server.Wire;

namespace SlideMerge.Desktop;

/// <summary>
/// The window: the game's runtime on the real clock and the device store, drawn with raylib.
/// <see cref="Run"/> is the start-up; the frames themselves are <see cref="FrameLoop"/>'s.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    public static string Title => WindowTitle.GameName;
    private string shownTitle = WindowTitle.GameName;
    internal static readonly Color Letterbox = new(43, 33, 24, 255);

    private readonly DesktopOptions options;
    private readonly List<IDisposable> owned = new();
    private GameFont? font;
    private SceneRenderer? renderer;
    private RaylibAudio? audio;
    private bool focused = true;
    private SimulatedHost? host;
    private DevConsole? console;
    private GameServer? server;
    private bool minimized;
    private bool quitSignal;

    public DesktopApp(DesktopOptions options)
    {
        this.options = options;
    }

    public EngineRuntime? Runtime { get; private set; }

    /// <summary>The font the window draws with, once it is open.</summary>
    public GameFont? Font => font;
    public string DataDirectory { get; private set; } = "";

    /// <summary>The data folder when --data is not given; null: SLIDEMERGE_DATA or the user's folder.</summary>
    public string? DefaultDataDirectory { get; set; }

    /// <summary>Called once a frame after the window's input is read, before the game's update (the tour's pointer goes in here).</summary>
    public Action<DesktopApp>? BeforeUpdate { get; set; }

    /// <summary>Called once a frame after the game's update, before drawing (the tour drives the game here).</summary>
    public Action<DesktopApp>? BeforeDraw { get; set; }

    /// <summary>Called once a frame after drawing; return false to close the window.</summary>
    public Func<DesktopApp, bool>? AfterDraw { get; set; }

    /// <summary>The main thread's CPU per part of a frame, when SLIDEMERGE_FRAME_PARTS=1 (the frame benchmark's breakdown).</summary>
    public FrameParts Parts { get; } = FrameParts.FromEnvironment();

    /// <summary>Draws every frame even when nothing on screen changed (what the frame benchmark measures).</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>The exit code of a start that could not open the window.</summary>
    public const int NoWindow = 3;

    /// <summary>
    /// Starts the game (data folder, window, scene, font, audio, runtime, local server, host, signals) and runs
    /// the frame loop until it ends; the exit code.
    /// </summary>
    public int Run()
    {
        StartupTimings.Mark("run");
        var env = Environment.GetEnvironmentVariable("SLIDEMERGE_DATA");
        DataDirectory = options.DataDirectory ?? DefaultDataDirectory
            ?? (string.IsNullOrEmpty(env) ? DataFolder.UserDefault() : Path.GetFullPath(env));
        DataFolder.Prepare(DataDirectory);
        owned.Add(DataFolder.Claim(DataDirectory));
        // Before anything starts: raylib's window start does not come back without a display.
        if (WindowDisplay.Missing() is { } noDisplay)
        {
            System.Console.Error.WriteLine(noDisplay);
            return NoWindow;
        }
        owned.Add(GameLog.AddSink(System.Console.WriteLine, debugLines: options.Verbose));

        // The window, the font, the scene and the local server are most of the start-up and need nothing
        // of one another until the first update: only the window has to be opened on this thread.
        BeginServerStart();
        var fontChain = Task.Run(() =>
        {
            var chain = new FontLocator(line => GameLog.Debug(line)).Locate(options.FontFile);
            // The search read whole font files and copied out every face of a collection to judge it: several MB
            // each on the large-object heap, garbage now, which no collection would give back before the
            // start's peak. One collection here, while the window opens on the main thread, returns it.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return chain;
        });
        // The host's settings file is read and parsed while the window opens too; attaching the host stays on this thread.
        var hostSettings = options.Host == "none" ? null : Task.Run(HostSimOptions.FindDefault);
        var sceneLoad = Task.Run(() =>
        {
            var assets = GameAssets.FindDirectory();
            var sprites = GameAssets.LoadSprites(assets);
            return (Sprites: sprites, Scene: GameAssets.LoadScene(assets, sprites));
        });
        // The glyphs of every text the scene starts with are rasterised and packed here too; once the window is
        // open its thread only uploads the atlas.
        var fontLoad = Task.Run(async () =>
        {
            var chain = await fontChain.ConfigureAwait(false);
            var (sprites, scene) = await sceneLoad.ConfigureAwait(false);
            return GameFont.Prepare(chain, SceneTexts(scene, sprites));
        });

        Rendering.LibraryFunctions.LookUpAhead();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling of the window's own: the frame loop draws into a multisampled picture it keeps.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            System.Console.Error.WriteLine("The game window could not be opened (no display? run through ./run.sh, which uses Xvfb).");
            return NoWindow;
        }
        StartupTimings.Mark("window");
        SettleServerStart();
        Raylib.SetWindowMinSize(240, 360);
        Raylib.SetExitKey(KeyboardKey.Null);

        var (sprites, scene) = sceneLoad.GetAwaiter().GetResult();
        StartupTimings.Mark("scene");
        font = fontLoad.GetAwaiter().GetResult();
        // The atlas rasterised off this thread becomes a texture here, where the window's GL context is.
        font.EnsureGlyphs("");
        StartupTimings.Mark("font");
        renderer = new SceneRenderer(font);
        // The device is opened after the first frame (FrameLoop): the first screen has no sound of its own to wait for.
        audio = new RaylibAudio(line => GameLog.Notice(line));

        var prefs = new FilePreferenceStore(DataDirectory);
        Runtime = new EngineRuntime(new EngineServices
        {
            Clock = TimeProvider.System,
            Prefs = prefs,
            Random = new SeededRandom(),
            Audio = new AudioOutput(audio),
            TextMeasurer = new RaylibTextMeasurer(font),
        }, scene, sprites);

        AttachHost(hostSettings);

        // Ctrl+C and a terminate request end the game like closing its window: the loop stops, the
        // preferences are written and the local server shuts down.
        void OnSignal(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            Volatile.Write(ref quitSignal, true);
        }
        owned.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
        owned.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal));

        // Everything on this thread resumes inside the frame loop, not only what runs during an update.
        SynchronizationContext.SetSynchronizationContext(Runtime.Scheduler);
        try
        {
            frameLoop = new FrameLoop(this, Runtime, renderer, audio, options.ScreenshotFile, () => Volatile.Read(ref quitSignal));
            return frameLoop.Run();
        }
        finally
        {
            Dispose();
        }
    }

    private FrameLoop? frameLoop;

    internal void TrackWindowState()
    {
        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Runtime!.SetFocus(nowFocused);
        }
        var nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            Runtime!.SetPaused(nowMinimized);
        }
    }

    /// <summary>The host the game runs in: the simulated phone (default) or none (the development mode).</summary>
    public SimulatedHost? Host => host;

    public DevConsole? DeveloperConsole => console;

    /// <summary>Textures the renderer holds on the GPU.</summary>
    public int UploadedTextures => renderer?.TextureCount ?? 0;

    /// <summary>Where the game's requests go; the embedded server's address once it runs.</summary>
    public string ServerUrl { get; set; } = "";

    private Task<GameServer>? serverStart;

    /// <summary>
    /// The simulated ad network that vouches for the host's rewarded videos; its keys live in the data folder's
    /// "adnet". A server given with --server is told where its published keys are by its own settings.
    /// </summary>
    private SimAdNetwork? adNetwork;

    /// <summary>The folder of the simulated ad network's keys.</summary>
    public const string AdNetworkFolderName = "adnet";

    /// <summary>The simulated ad network's start (its keys made or read), on the thread pool while the window opens.</summary>
    private Task<SimAdNetwork>? adNetworkStart;

    /// <summary>The server's planned address (a free loopback port), chosen on the thread pool while the window opens.</summary>
    private Task<Uri>? plannedAddress;

    /// <summary>
    /// The local game server runs inside the game unless --server names another one; it starts on the thread pool,
    /// and so do the simulated ad network and the choice of the server's port: the window's thread only opens the
    /// window meanwhile (<see cref="SettleServerStart"/> takes the results once it is open).
    /// </summary>
    private void BeginServerStart()
    {
        if (options.Host != "none")
        {
            var folder = Path.Combine(DataDirectory, AdNetworkFolderName);
            adNetworkStart = Task.Run(() => new SimAdNetwork(folder));
        }
        if (options.ServerUrl != null) return;
        // The address is settled first: the host and the game's requests need it from the first frame on, the
        // server itself only by the game's first request, which waits for it (ServerStartGate).
        var plan = Task.Run(() => new Uri($"http://127.0.0.1:{ServerStartGate.FreeLoopbackPort()}/"));
        plannedAddress = plan;
        var adNetworkReady = adNetworkStart;
        ServerOptions Settings(string url, string? keysFile) => new()
        {
            DataDirectory = Path.Combine(DataDirectory, UserDataFolder.ServerFolderName),
            AdNetworkKeysFile = keysFile,
            Urls = [url],
        };
        var start = Task.Run(async () =>
        {
            var url = (await plan.ConfigureAwait(false)).GetLeftPart(UriPartial.Authority);
            // The server reads the network's published keys: they are written before it starts.
            var keysFile = adNetworkReady == null ? null : (await adNetworkReady.ConfigureAwait(false)).PublishedKeysPath;
            GameServer started;
            try
            {
                started = await GameServer.StartAsync(Settings(url, keysFile));
            }
            catch (Exception e) when (ListenUrls.ListenProblem(e, [url]) != null)
            {
                // Another program took the port meanwhile: any free one, and the gate sends the requests there.
                started = await GameServer.StartAsync(Settings("http://127.0.0.1:0", keysFile));
            }
            StartupTimings.Mark("server");
            return started;
        });
        serverStart = start;
        // Not waited for: it only has to be ahead of the game's first request, not of the first frame.
        start.ContinueWith(t => WarmUp(t.Result.BaseUrl), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap().Forget("warm-up");
        // The host is told the address it really has, when the planned one was taken.
        start.ContinueWith(t =>
        {
            if (t.Result.BaseUrl == plan.Result.ToString()) return;
            Runtime?.Scheduler.Post(_ =>
            {
                ServerUrl = t.Result.BaseUrl;
                BridgeConfig.NotOnAndroidNetWorkLink = ServerUrl;
                host?.SetServerAddress(ServerUrl);
            }, null);
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Forget("server address");
    }

    /// <summary>
    /// Once the window is open: the ad network and the planned address from their starts, and the gate that holds the
    /// game's requests until the server listens. Its failures surface here, as they did where they started.
    /// </summary>
    private void SettleServerStart()
    {
        if (adNetworkStart is { } ad)
        {
            adNetworkStart = null;
            adNetwork = ad.GetAwaiter().GetResult();
            owned.Add(adNetwork);
        }
        if (plannedAddress is { } plan && serverStart is { } start)
        {
            plannedAddress = null;
            var planned = plan.GetAwaiter().GetResult();
            ServerUrl = planned.ToString();
            HttpHelper.Transport = new ServerStartGate(start, planned);
            owned.Add(HttpHelper.Transport);
        }
    }

    /// <summary>
    /// One throw-away request as soon as the server runs: the first request of a process pays for the HTTP
    /// stacks of both ends and the cipher's first use, and the first screen waits for the game's first one.
    /// </summary>
    private static async Task WarmUp(string baseUrl)
    {
        try
        {
            using var aes = System.Security.Cryptography.Aes.Create();
            aes.EncryptCbc(new byte[16], new byte[16]);
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var reply = await client.GetAsync(baseUrl);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Only a head start: the game's own requests report their own failures.
        }
    }

    /// <summary>Waits for the local server's start, if it is still going (the tour's and the console's server work, the end).</summary>
    private GameServer? FinishServerStart()
    {
        if (serverStart == null) return server;
        var started = serverStart;
        serverStart = null;
        server = WithoutFrameLoop(() => started);
        GameLog.Debug("Local game server: " + server.BaseUrl);
        return server;
    }

    /// <summary>
    /// Waits for work that must not resume on the frame loop (the loop is this thread, and it is waiting):
    /// the server's start and stop.
    /// </summary>
    private static T WithoutFrameLoop<T>(Func<Task<T>> work)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            return Task.Run(work).GetAwaiter().GetResult();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>The embedded server, when the game runs one.</summary>
    public GameServer? Server => server ?? FinishServerStart();

    private async Task<string> QueueReply(ServerReplyRequest r)
    {
        if (Server is not { } server) return "no local server: the game plays against " + ServerUrl;
        var reply = new QueuedReply { Path = r.Path, Errcode = r.Code, Errmsg = r.Message };
        if (r.Code == ReplyCodes.DeviceCheck) reply.Check = ["usb", "adb", "root", "vpn"];
        if (r.Code == ReplyCodes.NetworkCheck) reply.Domains = [new QueuedReply.DomainItem { Code = "1", Domain = "example.com" }];
        await server.Admin.QueueAsync(reply);
        return $"queued {r.Code} for {r.Path}";
    }

    // The console's credit: 3000 units (0.30 yuan, the smallest withdrawal) for the player logged in now.
    private async Task<string> CreditRedEnvelope()
    {
        if (Server is not { } server) return "no local server: the game plays against " + ServerUrl;
        if (GameData.loginData?.user is not { } user) return "没有登录 / nobody logged in";
        await server.Admin.CreditAsync(user.id, 3000);
        return $"玩家 {user.id} 红包 +0.30元 / credited 3000 units";
    }

    private void AttachHost(Task<HostSimOptions>? hostSettings)
    {
        if (ServerUrl.Length == 0) ServerUrl = options.ServerUrl ?? BridgeConfig.NotOnAndroidNetWorkLink;
        BridgeConfig.NotOnAndroidNetWorkLink = ServerUrl;
        AndroidBridge.EnsureInScene(Runtime!.Scene);
        if (options.Host == "none")
        {
            GameLog.Notice("No host: the game runs in its development mode (guest login, no ads)");
            return;
        }
        var hostOptions = hostSettings!.GetAwaiter().GetResult();
        hostOptions.ServerAddress = ServerUrl;
        if (adNetwork != null && Uri.TryCreate(ServerUrl, UriKind.Absolute, out var serverUri) && serverUri.IsLoopback)
        {
            adNetwork.CallbackUrl = new Uri(new Uri(ServerUrl.EndsWith('/') ? ServerUrl : ServerUrl + "/"), RewardCallback.Route.TrimStart('/'));
            hostOptions.AdNetwork = adNetwork;
        }
        host = SimulatedHost.Attach(hostOptions);
        console = new DevConsole(host) { QueueServerReply = QueueReply, CreditRedEnvelope = CreditRedEnvelope };
    }

    /// <summary>The title bar follows the login: the game's name, and the player's id while logged in.</summary>
    internal void ShowTitle()
    {
        var title = WindowTitle.Current;
        if (title == shownTitle) return;
        shownTitle = title;
        Raylib.SetWindowTitle(title);
    }

    /// <summary>F12: the picture goes into the data folder, and the toast line says where.</summary>
    internal void ScreenshotKey()
    {
        var path = Path.Combine(DataDirectory, "screenshots", "slidemerge-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        var saved = SaveScreenshot(path);
        ToastLayoutScript.Show(DesktopNotes.Screenshot(path, saved), ToastSeconds.Message);
    }

    /// <summary>F1: the console of the simulated host; without a host there is none, and the toast line says so.</summary>
    internal void ConsoleKey()
    {
        if (console != null) console.Toggle();
        else ToastLayoutScript.Show(DesktopNotes.NoConsole, ToastSeconds.Message);
    }

    /// <summary>Saves what the window shows as PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The kept picture is the last one drawn, whole; without one the window's back buffer is read.
            var kept = frameLoop?.Picture is { Holds: true } picture ? picture : null;
            if (kept == null && frameLoop is { Skipped: true } loop && renderer != null && Runtime != null)
            {
                // The last frame was not drawn (nothing had changed): draw its picture again to read it back.
                WindowPixels.BeginPicture();
                Raylib.ClearBackground(Letterbox);
                renderer.Draw(Runtime.Scene, loop.LastView);
                Rlgl.DrawRenderBatchActive();
            }
            kept?.BeginReading();
            var image = Raylib.LoadImageFromScreen();
            kept?.EndReading();
            bool ok;
            try
            {
                ok = image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Width > 0 && image.Height > 0;
                if (ok)
                {
                    using var file = File.Create(path);
                    unsafe
                    {
                        PngFile.Write(file, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            StartupTimings.Mark("screenshot");
            GameLog.Debug(ok ? "Screenshot saved: " + path : "Screenshot could not be written: " + path);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Error("Screenshot could not be written: " + e.Message);
            return false;
        }
    }

    /// <summary>Every text the scene can show at start, so the first frames need no atlas rebuild.</summary>
    private static IEnumerable<string> SceneTexts(Scene scene, SpriteLibrary sprites) =>
        scene.Root.DescendantsAndSelf().SelectMany(o => o.Components.OfType<SlideMerge.Engine.UI.Text>()).Select(t => t.PlainText)
            .Concat(sprites.All.Select(s => s.Art.Label ?? ""));

    public void Dispose()
    {
        host?.Detach();
        host = null;
        // A start that ended before its window opened leaves its ad network unsettled.
        if (adNetworkStart is { } ad)
        {
            adNetworkStart = null;
            try { ad.GetAwaiter().GetResult().Dispose(); }
            catch (Exception e) { System.Console.Error.WriteLine("ad network: " + e.Message); }
        }
        // A start that ended before the first frame (no window) still leaves a server to stop.
        if (serverStart != null)
        {
            try { FinishServerStart(); }
            catch (Exception e) { System.Console.Error.WriteLine("local server start: " + e.Message); }
        }
        try { if (server != null) WithoutFrameLoop(async () => { await server.DisposeAsync(); return true; }); }
        catch (Exception e) { System.Console.Error.WriteLine("local server stop: " + e.Message); }
        server = null;
        Runtime?.Dispose();
        Runtime = null;
        frameLoop?.Dispose();
        frameLoop = null;
        renderer?.Dispose();
        renderer = null;
        font?.Dispose();
        font = null;
        audio?.Dispose();
        audio = null;
        // A request still on its way after this goes out as any other, not through a disposed gate.
        if (HttpHelper.Transport is ServerStartGate) HttpHelper.Transport = null;
        foreach (var d in owned) d.Dispose();
        owned.Clear();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
