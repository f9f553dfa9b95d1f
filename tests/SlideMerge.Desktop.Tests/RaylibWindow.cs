using Raylib_cs;

namespace SlideMerge.Desktop.Tests;

/// <summary>
/// Whether this process can open a window. Without a display raylib's window start takes the test host
/// down with it, so the window tests stop before that with one line saying how to run them.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplay =
        "No display (DISPLAY is not set): run ./test.sh, which starts Xvfb, or xvfb-run -a dotnet test.";

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? Missing => WindowDisplay.Missing() is null ? null : NoDisplay;
}

/// <summary>One hidden raylib window (GL context) for every test that draws; run under xvfb-run on a headless machine.</summary>
public sealed class RaylibWindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    public RaylibWindowFixture()
    {
        if (DisplayCheck.Missing is { } why) throw new InvalidOperationException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "SlideMerge tests");
        Assert.True(Raylib.IsWindowReady(), "no window: run the tests under xvfb-run -a");
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>Raylib keeps one global window and device, so these tests never run alongside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindowCollection : ICollectionFixture<RaylibWindowFixture>
{
    public const string Name = "raylib window";
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibAudioCollection
{
    public const string Name = "raylib audio";
}
