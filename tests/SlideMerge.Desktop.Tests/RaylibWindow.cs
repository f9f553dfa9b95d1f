using Raylib_cs;

namespace SlideMerge.Desktop.Tests;

/// <summary>One hidden raylib window (GL context) for every test that draws; run under xvfb-run on a headless machine.</summary>
public sealed class RaylibWindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    public RaylibWindowFixture()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "SlideMerge tests");
        Assert.True(Raylib.IsWindowReady(), "no window: run the tests under xvfb-run -a");
    }

    public void Dispose() => Raylib.CloseWindow();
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
