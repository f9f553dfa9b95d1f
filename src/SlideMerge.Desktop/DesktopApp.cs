using System.Runtime.InteropServices;
using Raylib_cs;
using SlideMerge.Desktop.Audio;
using SlideMerge.Desktop.Fonts;
using SlideMerge.Desktop.Rendering;
using SlideMerge.Engine;
using SlideMerge.Game;
using SlideMerge.HostSim;
using SlideMerge.Server;
using SlideMerge.Server.Admin;

namespace SlideMerge.Desktop;

/// <summary>
/// The window: the game's runtime on the real clock and the device store, drawn with raylib.
/// One frame: read input, update the game, draw, end the frame.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    public const string Title = "SlideMerge — F1 developer console · F12 screenshot";
    private static readonly Color Letterbox = new(43, 33, 24, 255);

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

    public DesktopApp(DesktopOptions options)
    {
        this.options = options;
    }

    public EngineRuntime? Runtime { get; private set; }
    public string DataDirectory { get; private set; } = "";

    /// <summary>The data folder when --data is not given; null: SLIDEMERGE_DATA or the user's folder.</summary>
    public string? DefaultDataDirectory { get; set; }

    /// <summary>Called once a frame after the window's input is read, before the game's update (the tour's pointer goes in here).</summary>
    public Action<DesktopApp>? BeforeUpdate { get; set; }

    /// <summary>Called once a frame after the game's update, before drawing (the tour drives the game here).</summary>
    public Action<DesktopApp>? BeforeDraw { get; set; }

    /// <summary>Called once a frame after drawing; return false to close the window.</summary>
    public Func<DesktopApp, bool>? AfterDraw { get; set; }

    public int Run()
    {
        var env = Environment.GetEnvironmentVariable("SLIDEMERGE_DATA");
        DataDirectory = options.DataDirectory ?? DefaultDataDirectory
            ?? (string.IsNullOrEmpty(env) ? FilePreferenceStore.DefaultDirectory() : Path.GetFullPath(env));
        DataFolder.Prepare(DataDirectory);
        owned.Add(GameLog.AddSink(System.Console.WriteLine));

        var assets = GameAssets.FindDirectory();
        var sprites = GameAssets.LoadSprites(assets);
        var scene = GameAssets.LoadScene(assets, sprites);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            System.Console.Error.WriteLine("The game window could not be opened (no display? run through ./run.sh, which uses Xvfb).");
            return 3;
        }
        Raylib.SetWindowMinSize(240, 360);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);

        font = GameFont.Load(options.FontFile, SceneTexts(scene, sprites), line => GameLog.Debug(line));
        renderer = new SceneRenderer(font);
        audio = new RaylibAudio(line => GameLog.Debug(line));
        audio.TryInit();

        var prefs = new FilePreferenceStore(DataDirectory);
        Runtime = new EngineRuntime(new EngineServices
        {
            Clock = new RealClock(),
            Prefs = prefs,
            Random = new SeededRandom(),
            Audio = new AudioOutput(audio),
            TextMeasurer = new RaylibTextMeasurer(font),
        }, scene, sprites);

        StartServer();
        AttachHost();

        // Ctrl+C and a terminate request end the game like closing its window: the loop stops, the
        // preferences are written and the local server shuts down.
        var quitSignal = false;
        void OnSignal(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            quitSignal = true;
        }
        owned.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
        owned.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal));

        // Everything on this thread resumes inside the frame loop, not only what runs during an update.
        SynchronizationContext.SetSynchronizationContext(Runtime.Scheduler);
        var exitCode = 0;
        var frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested && !Volatile.Read(ref quitSignal))
            {
                var view = new CanvasView(scene.CanvasWidth, scene.CanvasHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                KeyMap.Read(Runtime.Input, view);
                TrackWindowState();
                if (Runtime.Input.GetKeyDown(Key.F12)) SaveScreenshot(null);
                if (Runtime.Input.GetKeyDown(Key.F1)) console?.Toggle();
                BeforeUpdate?.Invoke(this);
                Runtime.Update();
                BeforeDraw?.Invoke(this);
                audio.Update();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Letterbox);
                renderer.Draw(scene, view);
                Raylib.EndDrawing();

                Runtime.EndFrame();
                frames++;
                if (options.ScreenshotFile != null && frames == 45)
                {
                    exitCode = SaveScreenshot(options.ScreenshotFile) ? 0 : 4;
                    break;
                }
                if (AfterDraw != null && !AfterDraw(this)) break;
            }
        }
        finally
        {
            Dispose();
        }
        return exitCode;
    }

    private void TrackWindowState()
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

    /// <summary>The local game server runs inside the game unless --server names another one.</summary>
    private void StartServer()
    {
        if (options.ServerUrl != null) return;
        server = WithoutFrameLoop(() => GameServer.StartAsync(new ServerOptions { DataDirectory = Path.Combine(DataDirectory, "server") }));
        ServerUrl = server.BaseUrl;
        GameLog.Debug("Local game server: " + server.BaseUrl);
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
    public GameServer? Server => server;

    private async Task<string> QueueReply(ServerReplyRequest r)
    {
        if (server == null) return "no local server: the game plays against " + ServerUrl;
        var reply = new QueuedReply { Path = r.Path, Errcode = r.Code, Errmsg = r.Message };
        if (r.Code == ReplyCodes.DeviceCheck) reply.Check = ["usb", "adb", "root", "vpn"];
        if (r.Code == ReplyCodes.NetworkCheck) reply.Domains = [new QueuedReply.DomainItem { Code = "1", Domain = "example.com" }];
        await server.Admin.QueueAsync(reply);
        return $"queued {r.Code} for {r.Path}";
    }

    // The console's credit: 3000 units (0.30 yuan, the smallest withdrawal) for the player logged in now.
    private async Task<string> CreditRedEnvelope()
    {
        if (server == null) return "no local server: the game plays against " + ServerUrl;
        if (GameData.loginData?.user is not { } user) return "没有登录 / nobody logged in";
        await server.Admin.CreditAsync(user.id, 3000);
        return $"玩家 {user.id} 红包 +0.30元 / credited 3000 units";
    }

    private void AttachHost()
    {
        if (ServerUrl.Length == 0) ServerUrl = options.ServerUrl ?? BridgeConfig.NotOnAndroidNetWorkLink;
        BridgeConfig.NotOnAndroidNetWorkLink = ServerUrl;
        AndroidBridge.EnsureInScene(Runtime!.Scene);
        if (options.Host == "none")
        {
            GameLog.Debug("No host: the game runs in its development mode (guest login, no ads)");
            return;
        }
        var hostOptions = HostSimOptions.FindDefault();
        hostOptions.ServerAddress = ServerUrl;
        host = SimulatedHost.Attach(hostOptions);
        console = new DevConsole(host) { QueueServerReply = QueueReply, CreditRedEnvelope = CreditRedEnvelope };
    }

    /// <summary>Saves what the window shows as PNG; without a path, into the data folder's screenshots.</summary>
    public bool SaveScreenshot(string? path)
    {
        path ??= Path.Combine(DataDirectory, "screenshots", "slidemerge-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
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
        scene.Root.DescendantsAndSelf().SelectMany(o => o.Components.OfType<SlideMerge.Engine.Text>()).Select(t => t.PlainText)
            .Concat(sprites.All.Select(s => s.Art.Label ?? ""));

    public void Dispose()
    {
        host?.Detach();
        host = null;
        try { if (server != null) WithoutFrameLoop(async () => { await server.DisposeAsync(); return true; }); }
        catch (Exception e) { System.Console.Error.WriteLine("local server stop: " + e.Message); }
        server = null;
        Runtime?.Dispose();
        Runtime = null;
        renderer?.Dispose();
        renderer = null;
        font?.Dispose();
        font = null;
        audio?.Dispose();
        audio = null;
        foreach (var d in owned) d.Dispose();
        owned.Clear();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
