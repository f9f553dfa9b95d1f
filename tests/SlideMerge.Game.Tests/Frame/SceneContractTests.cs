using SlideMerge.Engine;
using SlideMerge.Game;

namespace SlideMerge.Game.Tests.Frame;

/// <summary>The scene file and the scripts agree: every object a script looks up exists, and nothing fails at start.</summary>
public class SceneContractTests
{
    [Fact]
    public void TheWholeSceneWakesWithoutAnError()
    {
        var errors = new List<string>();
        using var game = new HeadlessGame();
        // Wake every panel too, so scripts on objects hidden at start look their children up as well.
        foreach (var o in game.Scene.Root.DescendantsAndSelf().ToList()) o.SetActive(true);
        using var sink = GameLog.AddSink(errors.Add);
        game.Run(500);
        Assert.DoesNotContain(game.Logs, l => l.Contains("Exception") || l.Contains("is missing"));
        Assert.NotNull(GameUIPanelScript.instance);
        Assert.NotNull(GameResScript.instance);
        Assert.NotNull(GameData.instance);
        Assert.NotNull(GlobalOperate.instance);
        Assert.Equal(25, GameUIPanelScript.instance!.itemArray.Length);
    }

    [Fact]
    public void EveryScriptNamedInTheSceneExists()
    {
        var dir = GameAssets.FindDirectory();
        var loader = new SceneLoader(GameAssets.LoadSprites(dir), name => GameScripts.Create(name));
        var scene = loader.LoadFile(System.IO.Path.Combine(dir, GameAssets.SceneFile));
        Assert.NotEmpty(scene.Root.DescendantsAndSelf().SelectMany(o => o.Components.OfType<Behaviour>()));
    }
}
