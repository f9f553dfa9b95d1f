using SlideMerge.Engine.Assets;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Storage;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;

namespace SlideMerge.Game.Headless;

/// <summary>
/// The game without a window: the real scene and scripts on a manual clock, stepped frame by frame
/// through the engine's <see cref="HeadlessRuntime"/>. The game's statics are reset before and after.
/// </summary>
public sealed class HeadlessGame : HeadlessRuntime
{
    /// <param name="startScreen">
    /// Run the start screen (the agreement, the permission request, the login). Off by default: the
    /// board, transport and bridge tests start on the main screen without a login and without traffic.
    /// </param>
    /// <param name="transport">A stand-in for the network under every server request; null is the network.</param>
    public HeadlessGame(int seed = 12345, IPreferenceStore? prefs = null, ManualClock? clock = null, string? assetsDir = null, bool startScreen = false,
        HttpMessageHandler? transport = null)
        : this(Services(seed, prefs, clock ?? new ManualClock()), assetsDir, startScreen)
    {
        // Set after the statics were reset, before the first frame sends anything.
        HttpHelper.Transport = transport;
    }

    private HeadlessGame(EngineServices services, string? assetsDir, bool startScreen)
        : base(services, () => LoadScene(assetsDir, startScreen), GameStatics.ResetAll)
    {
        Clock = (ManualClock)services.Clock;
        Audio = (SilentAudio)services.Audio;
    }

    public new ManualClock Clock { get; }
    public SilentAudio Audio { get; }

    /// <summary>
    /// The game's code without its scene, on the real clock: what a tool needs to send one request
    /// through the game's own transport (<see cref="HeadlessRuntime.Pump{T}"/> runs it to its end).
    /// </summary>
    public static HeadlessRuntime Bare(TimeProvider? clock = null) =>
        new(new EngineServices { Clock = clock ?? TimeProvider.System, Prefs = new MemoryPreferenceStore() }, resetStatics: GameStatics.ResetAll);

    private static EngineServices Services(int seed, IPreferenceStore? prefs, ManualClock clock) => new()
    {
        Clock = clock,
        Prefs = prefs ?? new MemoryPreferenceStore(),
        Random = new SeededRandom(seed),
        Audio = new SilentAudio(),
        TextMeasurer = new EstimatingTextMeasurer(),
    };

    private static (Scene, SpriteLibrary?) LoadScene(string? assetsDir, bool startScreen)
    {
        var dir = assetsDir ?? GameAssets.FindDirectory();
        var sprites = GameAssets.LoadSprites(dir);
        var scene = GameAssets.LoadScene(dir, sprites);
        if (!startScreen) scene.Find("LoginPanel")?.SetActive(false);
        return (scene, sprites);
    }
}
