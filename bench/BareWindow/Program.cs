using Raylib_cs;
using SlideMerge.BenchShared;

// A window of the game's size and flags that draws a few lines of text: what the game's start-up and
// frames are compared against.
//   BareWindow [--size WxH] [--frames N] [--screenshot FILE]
// Without --frames or --screenshot it draws one frame, marks it and exits.
var width = 540;
var height = 1000;
var frames = 0;
string? screenshot = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size":
            var parts = args[++i].Split('x');
            width = int.Parse(parts[0]);
            height = int.Parse(parts[1]);
            break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--screenshot": screenshot = Path.GetFullPath(args[++i]); break;
        default: throw new ArgumentException("unknown option " + args[i]);
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "bare window");
Raylib.SetTargetFPS(60);
var span = new FrameMeter.Span(Math.Max(1, frames));
span.Start();
for (var frame = 0; !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(43, 33, 24, 255));
    for (var line = 0; line < 12; line++)
        Raylib.DrawText("The quick brown fox jumps over the lazy dog " + line, 20, 40 + line * 70, 24, Color.RayWhite);
    Raylib.EndDrawing();
    if (frame == 0) FrameMeter.Mark("first-frame");
    if (screenshot != null)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, screenshot);
        Raylib.UnloadImage(image);
        FrameMeter.Mark("screenshot");
        break;
    }
    if (frames == 0) break;
    span.Frame();
    if (span.Done) break;
}
Raylib.CloseWindow();
