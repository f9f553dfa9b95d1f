using System.Diagnostics;
using Raylib_cs;
using SlideMerge.Desktop.Audio;
using SlideMerge.Desktop.Rendering;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Frame;

namespace SlideMerge.Desktop;

/// <summary>
/// The window's frame loop, read top to bottom: input, update, the picture's signature, draw, flush, swap,
/// the wait for the next frame and the end of the frame. Each section ends where <see cref="FrameParts"/>
/// books the main thread's CPU to its <see cref="FramePart"/>.
/// </summary>
internal sealed class FrameLoop(DesktopApp app, EngineRuntime runtime, SceneRenderer renderer, RaylibAudio audio, string? screenshotFile, Func<bool> stopRequested) : IDisposable
{
    /// <summary>The picture kept between frames: a frame draws again only what changed in it.</summary>
    public KeptPicture Picture { get; } = new();

    public void Dispose() => Picture.Dispose();

    private const double FrameSeconds = 1.0 / 60;

    // Even with nothing moving the picture is drawn again now and then: whatever the window system did to
    // the window meanwhile is gone within this long.
    private const double IdleRedrawSeconds = 0.5;

    // --screenshot saves within this long even when the first screen never settles.
    private static readonly TimeSpan ScreenshotLimit = TimeSpan.FromSeconds(20);

    private readonly Scene scene = runtime.Scene;
    private int lastSignature;
    private int unchangedFrames;

    /// <summary>The last frame was not drawn (nothing had changed): the window still shows the one before.</summary>
    public bool Skipped { get; private set; }

    /// <summary>The window's view of the canvas in the last frame.</summary>
    public CanvasView LastView { get; private set; }

    /// <summary>
    /// Runs frames until the window closes, the game quits, a signal ends it, --screenshot has saved its picture
    /// or <see cref="DesktopApp.AfterDraw"/> says stop. Gives the exit code (4: the screenshot was not written).
    /// </summary>
    public int Run()
    {
        var parts = app.Parts;
        var clock = Stopwatch.StartNew();
        int? drawnSignature = null;
        var lastDrawn = 0.0;
        var nextFrame = 0.0;
        var frames = 0;
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested && !stopRequested())
        {
            parts.Begin();

            // ---- input: the window's keys and pointer into the game, the window's focus and size, the
            // desktop's own keys (F12 screenshot, F1 console), the tour's pointer.
            var view = WindowPixels.View(scene.CanvasWidth, scene.CanvasHeight);
            KeyMap.Read(runtime.Input, view);
            app.TrackWindowState();
            if (runtime.Input.GetKeyDown(Key.F12)) app.ScreenshotKey();
            if (runtime.Input.GetKeyDown(Key.F1)) app.ConsoleKey();
            app.BeforeUpdate?.Invoke(app);
            parts.End(FramePart.Input);

            // ---- update: the game's frame up to drawing, the title bar, the tour's step, the music stream.
            runtime.Update();
            if (frames == 0) StartupTimings.Mark("update");
            app.ShowTitle();
            app.BeforeDraw?.Invoke(app);
            audio.Update();
            parts.End(FramePart.Update);

            // ---- signature: whether anything on screen changed since the picture last drawn.
            var signature = renderer.Signature(scene, view);
            unchangedFrames = signature == lastSignature ? unchangedFrames + 1 : 0;
            lastSignature = signature;
            var shotDue = screenshotFile != null && FirstScreenComplete(clock.Elapsed);
            var now = clock.Elapsed.TotalSeconds;
            // Nothing on screen changed: the last picture stays up, and only the input is read.
            Skipped = !(app.DrawEveryFrame || shotDue || signature != drawnSignature || now - lastDrawn >= IdleRedrawSeconds);
            parts.End(FramePart.Signature);

            // ---- draw, flush, swap: the scene into the batch, the batch to the GPU, the picture on screen.
            if (!Skipped)
            {
                WindowPixels.BeginPicture();
                // A new or resized picture is drawn whole.
                var remade = Picture.Fit((int)view.ScreenWidth, (int)view.ScreenHeight);
                if (Picture.Available)
                {
                    // Only the parts that changed are drawn again, each clipped to itself, into the kept picture.
                    var changed = renderer.Changes(scene, view, whole: app.DrawEveryFrame || remade);
                    Picture.BeginDrawing();
                    foreach (var r in changed)
                    {
                        WindowPixels.Clip((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                        Raylib.ClearBackground(DesktopApp.Letterbox);
                        renderer.Draw(scene, view, r);
                    }
                    parts.End(FramePart.Draw);
                    Picture.EndDrawing(changed);
                    if (CheckKept && !(changed.Count == 1 && changed[0].Width >= view.ScreenWidth && changed[0].Height >= view.ScreenHeight))
                        CompareWithWhole(view);
                }
                else
                {
                    Raylib.ClearBackground(DesktopApp.Letterbox);
                    renderer.Draw(scene, view);
                    parts.End(FramePart.Draw);
                    Rlgl.DrawRenderBatchActive();
                }
                parts.End(FramePart.Flush);
                if (frames == 0) StartupTimings.Mark("draw");
                Raylib.SwapScreenBuffer();
                drawnSignature = signature;
                lastDrawn = now;
            }
            else
            {
                parts.End(FramePart.Draw);
                parts.End(FramePart.Flush);
            }
            parts.End(FramePart.Swap);
            LastView = view;
            if (shotDue) return app.SaveScreenshot(screenshotFile!) ? 0 : 4;

            // ---- wait: what EndDrawing does after the swap, but its wait spins through the last part of
            // every frame on this thread; this one sleeps. The input is read after the wait, as there.
            nextFrame = WaitForFrame(clock, nextFrame);
            Raylib.PollInputEvents();
            parts.End(FramePart.Wait);

            // ---- end: the game's end of frame (end-of-frame waits, the preference flush), the tour's check.
            runtime.EndFrame();
            parts.End(FramePart.End);
            // Marked after the frame's wait, where a plain raylib program's EndDrawing returns.
            if (frames == 0)
            {
                StartupTimings.Mark("first-frame");
                // Opening the sound device and making the clips is some milliseconds (more with a device) the first
                // picture need not wait for; music the first update asked for starts now.
                audio.TryInit();
            }
            frames++;
            if (app.AfterDraw != null && !app.AfterDraw(app)) break;
        }
        if (CheckKept) GameLog.Notice($"kept picture: {Compared} pictures drawn in parts compared with the whole, {Differed} differed");
        return 0;
    }

    /// <summary>
    /// SLIDEMERGE_CHECK_KEPT=1: every picture drawn in parts is compared with the same picture drawn whole, and
    /// a difference is logged (a change the parts missed would stay on screen until something covers it).
    /// </summary>
    internal static bool CheckKept { get; set; } = Environment.GetEnvironmentVariable("SLIDEMERGE_CHECK_KEPT") == "1";

    /// <summary>Pictures compared with <see cref="CheckKept"/> on, and those that differed.</summary>
    internal int Compared { get; private set; }
    internal int Differed { get; private set; }

    private void CompareWithWhole(CanvasView view)
    {
        var inParts = Picture.ReadPixels();
        var screen = new Raylib_cs.Rectangle(0, 0, view.ScreenWidth, view.ScreenHeight);
        Picture.BeginDrawing();
        Raylib.ClearBackground(DesktopApp.Letterbox);
        renderer.Draw(scene, view);
        Picture.EndDrawing([screen]);
        var whole = Picture.ReadPixels();
        Compared++;
        int differ = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        var width = (int)view.ScreenWidth;
        // A level or two apart is the same picture: a glyph atlas rebuilt with more characters (the next frame
        // draws whole anyway) samples its glyphs a rounding apart. What a missed part leaves is far more.
        static bool Near(byte a, byte b) => Math.Abs(a - b) <= 2;
        for (var i = 0; i + 3 < whole.Length && i + 3 < inParts.Length; i += 4)
        {
            if (Near(whole[i], inParts[i]) && Near(whole[i + 1], inParts[i + 1]) && Near(whole[i + 2], inParts[i + 2])) continue;
            differ++;
            var x = i / 4 % width;
            var y = i / 4 / width;
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        }
        if (differ == 0) return;
        Differed++;
        GameLog.Notice($"kept picture: {differ} pixels differ from the whole picture, within ({x0},{y0})-({x1},{y1})");
    }

    /// <summary>
    /// Sleeps until the next frame is due, 60 a second. The deadlines are absolute, so waking up a little
    /// early or late evens out; a frame that ran long does not make the next ones hurry.
    /// </summary>
    private static double WaitForFrame(Stopwatch clock, double due)
    {
        due += FrameSeconds;
        var now = clock.Elapsed.TotalSeconds;
        if (due < now - FrameSeconds) due = now;
        var ms = (int)((due - now) * 1000);
        if (ms > 0) Thread.Sleep(ms);
        return due;
    }

    /// <summary>
    /// The first screen is complete once the start has come to rest: the agreement dialog of a first start
    /// is up, or the login buttons are (the server's permission answer came), or the game went on to the
    /// HUD, or a toast tells why none of that happened; and a frame went by with nothing moved (no tween is
    /// running).
    /// </summary>
    private bool FirstScreenComplete(TimeSpan sinceStart)
    {
        if (sinceStart >= ScreenshotLimit)
        {
            GameLog.Notice($"Screenshot taken at the {ScreenshotLimit.TotalSeconds:0} s limit: the first screen never came to rest");
            return true;
        }
        if (unchangedFrames < 1) return false;
        static bool Shown(Scene s, string path) => s.Find(path)?.ActiveInHierarchy == true;
        return Shown(scene, "LoginPanel/DialogPanel") || Shown(scene, "LoginPanel/WxLogin") || Shown(scene, "LoginPanel/GuestLogin")
            || Shown(scene, "OperatePanel/Panel") || !string.IsNullOrEmpty(ToastLayoutScript.instance?.CurrentText);
    }
}
