using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Storage;
using SlideMerge.Engine.UI;

namespace SlideMerge.Game.Tests.Startup;

/// <summary>
/// The start screen comes to rest: once its dialog or its login button is up nothing moves on it any more,
/// also not behind it. The window then draws nothing new, and a screenshot of the first screen is taken as
/// soon as it is complete.
/// </summary>
public class StillStartScreenTests
{
    public static TheoryData<string> Starts => new() { "first start (agreement dialog)", "later start (login button)" };

    [Theory]
    [MemberData(nameof(Starts))]
    public void NothingMovesOnTheSettledStartScreen(string start)
    {
        using var server = FlowServer.Start();
        var first = start.StartsWith("first", StringComparison.Ordinal);
        using var run = FlowGame.Start(server, true, first ? new MemoryPreferenceStore() : FlowGame.Agreed());
        run.Until(() => first ? run.DialogShown : run.LoginButtonShown, 10_000, "the start screen did not settle");
        run.Game.Run(3000);

        var before = Snapshot(run.Game.Scene);
        run.Game.Frame();
        var after = Snapshot(run.Game.Scene);

        var moved = before.Where(kv => !after.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key).ToList();
        Assert.True(moved.Count == 0, "these moved on a still start screen: " + string.Join(", ", moved));
    }

    /// <summary>What the window draws from, per shown object: place, scale, turn, size, text and colour.</summary>
    private static Dictionary<string, string> Snapshot(Scene scene)
    {
        var shown = new Dictionary<string, string>();
        void Walk(SceneObject o, string parent)
        {
            if (!o.ActiveSelf) return;
            var path = parent + "/" + o.Name;
            var image = o.GetComponent<Image>();
            shown[path] = $"{o.LocalPosition}|{o.LocalScale}|{o.LocalRotationZ}|{o.Size}|{o.GetComponent<Text>()?.Content}|{image?.Color}|{image?.FillAmount}";
            foreach (var c in o.Children) Walk(c, path);
        }
        foreach (var c in scene.Root.Children) Walk(c, "");
        return shown;
    }
}
