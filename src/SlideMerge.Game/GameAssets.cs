using SlideMerge.Engine.Assets;
using SlideMerge.Engine.Scenes;

namespace SlideMerge.Game;

/// <summary>Finds and loads the game's files: the scene, the sprites.</summary>
public static class GameAssets
{
    public const string SceneFile = "scene.json";
    public const string SpriteFile = "sprites.json";

    /// <summary>The assets folder: next to the program, or found walking up from it (a source checkout).</summary>
    public static string FindDirectory()
    {
        var env = Environment.GetEnvironmentVariable("SLIDEMERGE_ASSETS");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, SceneFile))) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, SceneFile))) return candidate;
        }
        throw new FileNotFoundException($"The game's assets folder (with {SceneFile}) was not found next to {AppContext.BaseDirectory}; set SLIDEMERGE_ASSETS");
    }

    public static SpriteLibrary LoadSprites(string dir) => SpriteLibrary.Load(Path.Combine(dir, SpriteFile));

    public static Scene LoadScene(string dir, SpriteLibrary sprites) =>
        new SceneLoader(sprites, GameScripts.Create).LoadFile(Path.Combine(dir, SceneFile));
}
