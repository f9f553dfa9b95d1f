/*
 * Feeds small JSON scenes to the scene loader and checks the object tree, the component values and
 * the error messages. Loader joins a library of three sprites with a factory that knows a single
 * script type, so unknown names are easy to provoke. Tests for scenes split into parts let
 * WriteScene lay the files out on disk, load them through LoadFile and delete the folder in a
 * finally block. Loading does not wake scripts; that waits for ActivateAll.
 */
using SlideMerge.Engine.Assets;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Engine.Tests;

public class SceneLoaderTests
{
    /// <summary>
    /// The public fields are set from JSON keys of the same name, so renaming one breaks the scene
    /// text that uses it. Woken shows whether Awake has run.
    /// </summary>
    public sealed class Settable : Behaviour
    {
        public int count;
        public string[] clips = Array.Empty<string>();
        public Sprite[] sprites = Array.Empty<Sprite>();
        public bool Woken { get; private set; }
        protected override void Awake() => Woken = true;
    }

    private static SpriteLibrary Sprites()
    {
        var lib = new SpriteLibrary();
        // Two names share a prefix so that a wildcard has more than one sprite to find.
        lib.Add(new Sprite("2048_kvd_2", new SpriteArt()));
        lib.Add(new Sprite("2048_kvd_4", new SpriteArt()));
        lib.Add(new Sprite("bg", new SpriteArt { Shape = SpriteShape.Rect }));
        return lib;
    }

    /// <summary>
    /// The factory returns null for a name it does not know, and the loader reports that as an
    /// unknown script.
    /// </summary>
    private static SceneLoader Loader() => new(Sprites(), name => name == nameof(Settable) ? new Settable() : null);

    [Fact]
    public void BuildsTheTreeWithComponentsAndScriptSettingsAndWakesScriptsOnlyLater()
    {
        // Covers a position without a z, which becomes 0, a sprite wildcard and a child that
        // starts inactive. The child is still built and can be found by its path.
        var scene = Loader().Load("""
            { "canvas": [750, 1500], "objects": [
              { "name": "A", "pos": [10, 20], "size": [30, 40], "image": { "sprite": "bg", "color": "#FF000080" },
                "scripts": [ { "type": "Settable", "count": 3, "clips": ["move", "hongbao"], "sprites": ["2048_kvd_*"] } ],
                "children": [ { "name": "B", "active": false, "text": { "text": "分数:0", "size": 28 }, "button": true } ] } ] }
            """);
        var a = scene.Require("A");
        Assert.Equal(new System.Numerics.Vector3(10, 20, 0), a.LocalPosition);
        // The last two hex digits of the colour are its alpha: 80 in hex is 128.
        Assert.Equal(new Rgba(255, 0, 0, 128), a.GetComponent<Image>()!.Color);
        var s = a.GetComponent<Settable>()!;
        Assert.Equal(3, s.count);
        Assert.Equal(new[] { "move", "hongbao" }, s.clips);
        Assert.Equal(new[] { "2048_kvd_2", "2048_kvd_4" }, s.sprites.Select(x => x.Name));
        Assert.False(s.Woken);
        Assert.False(scene.Require("A/B").ActiveSelf);
        Assert.Equal("分数:0", scene.Require("A/B").GetComponent<Text>()!.Content);
        scene.ActivateAll();
        Assert.True(s.Woken);
    }

    /// <summary>
    /// Each row holds one mistake and a piece of the message it must produce.
    /// </summary>
    [Theory]
    [InlineData("""{ "canvas": [1, 1], "objects": [ { "name": "X", "scripts": ["Nope"] } ] }""", "unknown script 'Nope'")]
    [InlineData("""{ "canvas": [1, 1], "objects": [ { "name": "X", "image": { "sprite": "missing" } } ] }""", "unknown sprite 'missing'")]
    [InlineData("""{ "canvas": [1, 1], "objects": [ { "pos": [1, 2] } ] }""", "has no name")]
    [InlineData("""{ "canvas": [1, 1], "objects": [ { "name": "X", "text": { "color": "red" } } ] }""", "'red' is not a colour")]
    [InlineData("""{ "canvas": [1, 1], "objects": [ { "name": "X", "scripts": [ { "type": "Settable", "nothing": 1 } ] } ] }""", "no settable member 'nothing'")]
    [InlineData("""{ "objects": [] }""", "canvas")]
    public void MistakesInTheFileNameTheObjectAndTheProblem(string json, string message)
    {
        // Accepts any exception type because the rows differ in how they fail; the message is what
        // counts.
        var e = Assert.ThrowsAny<Exception>(() => Loader().Load(json));
        Assert.Contains(message, e.Message);
    }

    /// <summary>A scene file with a folder of parts, in a fresh temporary folder.</summary>
    private static string WriteScene(params (string name, string json)[] parts)
    {
        var dir = Directory.CreateTempSubdirectory("sm-scene-").FullName;
        // "parts" names a folder relative to the scene file. It is created even when no parts are
        // passed, and the caller must delete the temporary folder around it.
        File.WriteAllText(Path.Combine(dir, "scene.json"), """{ "canvas": [750, 1500], "objects": [ { "name": "Root0" } ], "parts": "scene" }""");
        Directory.CreateDirectory(Path.Combine(dir, "scene"));
        foreach (var (name, json) in parts) File.WriteAllText(Path.Combine(dir, "scene", name), json);
        return Path.Combine(dir, "scene.json");
    }

    [Fact]
    public void PartsAreReadInTheOrderOfTheirNamesAfterTheFileItself()
    {
        // Written out of name order on purpose, so the expected order shows that the names are
        // sorted. The text file is not JSON and would fail the load if it were read as a part.
        var path = WriteScene(
            ("20-b.json", """{ "objects": [ { "name": "B" }, { "name": "C" } ] }"""),
            ("10-a.json", """{ "objects": [ { "name": "A", "children": [ { "name": "Child" } ] } ] }"""),
            ("notes.txt", "not a part"));
        try
        {
            var scene = Loader().LoadFile(path);
            Assert.Equal(["Root0", "A", "B", "C"], scene.Root.Children.Select(o => o.Name));
            Assert.NotNull(scene.Find("A/Child"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    /// <summary>
    /// The first row repeats a name already used by the main file, the second has no objects, and
    /// the third fails inside an object. Each must be blamed on the part and not on scene.json.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Root0" } ] }""", "object 'Root0' is already made by")]
    [InlineData("""{ "canvas": [1, 1] }""", "holds \"objects\"")]
    [InlineData("""{ "objects": [ { "name": "X", "scripts": ["Nope"] } ] }""", "unknown script 'Nope'")]
    public void MistakesInAPartNameThePartFile(string json, string message)
    {
        var path = WriteScene(("50-broken.json", json));
        try
        {
            // Unlike ThrowsAny above, this requires exactly InvalidDataException.
            var e = Assert.Throws<InvalidDataException>(() => Loader().LoadFile(path));
            Assert.Contains("50-broken.json", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void AMissingFolderOfPartsIsNamed()
    {
        var path = WriteScene();
        // A delete without the recursive flag works because no parts were written, so the folder
        // is empty.
        Directory.Delete(Path.Combine(Path.GetDirectoryName(path)!, "scene"));
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => Loader().LoadFile(path));
            Assert.Contains("does not exist", e.Message);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
