/*
 * Turns scene JSON into a Scene full of objects. LoadFile and Load parse the text, size the scene
 * from its canvas entry and pass the object list to AddObjects, which calls Build for each entry.
 * Build recurses through the children and hands script entries to AddScript, where SetMember and
 * Convert fill the script's members by reflection. LoadFile also merges a folder of part files
 * into the same scene. Sprite names are resolved during the build, so the library must be filled
 * first. Content errors gain the object and file names on their way up.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Engine.Assets;

/// <summary>
/// Builds a scene from a scene file: the object tree with its graphics and controls, and which
/// script sits on which object. Art and layout live in the file; behaviour lives in code.
/// </summary>
public sealed class SceneLoader
{
    private readonly SpriteLibrary sprites;
    private readonly Func<string, Behaviour?> createBehaviour;

    /// <param name="createBehaviour">Makes the script named in the file, or null for an unknown name.</param>
    public SceneLoader(SpriteLibrary sprites, Func<string, Behaviour?> createBehaviour)
    {
        this.sprites = sprites;
        this.createBehaviour = createBehaviour;
    }

    /// <summary>
    /// System.Text.Json rejects comments and trailing commas by default; with these options a scene
    /// file may hold both.
    /// </summary>
    public static readonly JsonDocumentOptions FileOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads a scene file. Besides its own "objects", it may name a folder of part files
    /// ("parts": "scene"): each *.json there holds {"objects": [...]}, one panel or subsystem a file,
    /// read in the order of the files' names, which is also the order the objects are drawn in.
    /// </summary>
    public Scene LoadFile(string path)
    {
        JsonObject root;
        Scene scene;
        try
        {
            root = Parse(File.ReadAllText(path));
            scene = NewScene(root);
            AddObjects(root, scene);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidDataException)
        {
            // The parser and GetValue don't know which file they read, so the path goes in front
            // here. A missing file is outside the filter and reaches the caller as its own IO
            // exception.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        if (root["parts"] is JsonNode partsNode)
        {
            var folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, partsNode.GetValue<string>());
            if (!Directory.Exists(folder)) throw new InvalidDataException($"{path}: the folder of its parts, {folder}, does not exist");
            // Maps each top-level object name to the file that made it, so that a clash can name
            // the earlier file.
            var from = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var o in scene.Root.Children) from[o.Name] = path;
            // GetFiles promises no order, so the names are sorted ordinally to draw the same way
            // on every machine. The sort is by character: "10.json" comes before "2.json".
            foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
            {
                try
                {
                    // AddObjects puts new objects after the existing ones, so the children past
                    // this count are those of the current part.
                    var before = scene.Root.Children.Count;
                    AddObjects(Parse(File.ReadAllText(file)), scene, required: true);
                    foreach (var o in scene.Root.Children.Skip(before))
                    {
                        // Two parts with one name would leave the second unreachable by its path.
                        if (!from.TryAdd(o.Name, file)) throw new InvalidDataException($"object '{o.Name}' is already made by {from[o.Name]}");
                    }
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidDataException)
                {
                    // The duplicate-name error thrown above also passes here, so its message
                    // starts with the later file and ends with the earlier one.
                    throw new InvalidDataException($"{file}: {e.Message}", e);
                }
            }
        }
        return scene;
    }

    /// <summary>
    /// Builds from text alone. With no path there is no folder to resolve, so a "parts" entry is
    /// not read, and errors carry no file name.
    /// </summary>
    public Scene Load(string json)
    {
        var root = Parse(json);
        var scene = NewScene(root);
        AddObjects(root, scene);
        return scene;
    }

    /// <summary>
    /// An array, a bare value or the literal null fails the cast and is refused here, so callers
    /// can index the result by key.
    /// </summary>
    private static JsonObject Parse(string json) =>
        JsonNode.Parse(json, documentOptions: FileOptions) as JsonObject
            ?? throw new InvalidDataException("a scene file holds one JSON object");

    /// <summary>
    /// The canvas has no default: the scene cannot be made without its width and height, so a
    /// missing entry stops the load.
    /// </summary>
    private static Scene NewScene(JsonObject root)
    {
        var canvas = root["canvas"] as JsonArray ?? throw new InvalidDataException("the scene needs \"canvas\": [width, height]");
        return new Scene(canvas[0]!.GetValue<float>(), canvas[1]!.GetValue<float>());
    }

    /// <summary>
    /// With required false, a file without "objects" adds nothing, which lets a main file consist
    /// of a canvas and parts only. Part files pass true, so one without the list is an error.
    /// </summary>
    private void AddObjects(JsonObject file, Scene scene, bool required = false)
    {
        var objects = file["objects"];
        if (objects == null && !required) return;
        if (objects is not JsonArray list) throw new InvalidDataException("a scene part holds \"objects\": [...]");
        // Scripts are not woken while the tree is built; the runtime wakes them all at its first frame.
        scene.Suspended = true;
        // The finally lifts the suspension even when an entry fails, so a broken file does not
        // leave the scene suspended.
        try
        {
            foreach (var n in list) Build(n as JsonObject ?? throw new InvalidDataException("an object entry is not an object"), scene.Root);
        }
        finally
        {
            scene.Suspended = false;
        }
    }

    /// <summary>Builds one object (and its subtree) from its JSON under <paramref name="parent"/>.</summary>
    public SceneObject Build(JsonObject n, SceneObject parent)
    {
        var name = n["name"]?.GetValue<string>() ?? throw new InvalidDataException($"an object under '{parent.Path}' has no name");
        var o = new SceneObject(name);
        // The object has no parent yet, so its path for error messages is put together by hand.
        // Directly under the root it is just the name, without the root's own.
        var where = parent.Parent == null ? name : parent.Path + "/" + name;
        try
        {
            // Each key is optional, and a missing one leaves the value SceneObject starts with.
            if (n["pos"] is JsonArray pos) o.LocalPosition = new Vector3(pos[0]!.GetValue<float>(), pos[1]!.GetValue<float>(), 0);
            if (n["size"] is JsonArray size) o.Size = new Vector2(size[0]!.GetValue<float>(), size[1]!.GetValue<float>());
            if (n["scale"] is JsonNode sc)
            {
                // A single number scales both axes: 1.5 gives (1.5, 1.5, 1), while [2, 1] gives
                // (2, 1, 1).
                o.LocalScale = sc is JsonArray sa
                    ? new Vector3(sa[0]!.GetValue<float>(), sa[1]!.GetValue<float>(), 1)
                    : new Vector3(sc.GetValue<float>(), sc.GetValue<float>(), 1);
            }
            if (n["rot"] is JsonNode rot) o.LocalRotationZ = rot.GetValue<float>();
            if (n["image"] is JsonObject img) o.AddComponent(ReadImage(img));
            if (n["raw"] is JsonObject raw)
            {
                o.AddComponent(new RawImage
                {
                    Color = Color(raw, Rgba.White),
                    RaycastTarget = raw["raycast"]?.GetValue<bool>() ?? false,
                });
            }
            if (n["text"] is JsonObject txt) o.AddComponent(ReadText(txt));
            if (n["button"] is JsonNode btn)
            {
                // A value that is not an object, such as true, gives an interactable button; only
                // the object form can switch that off.
                o.AddComponent(new Button { Interactable = btn is JsonObject bo ? bo["interactable"]?.GetValue<bool>() ?? true : true });
            }
            if (n["toggle"] is JsonObject tg)
            {
                // Only the state is set here. The checkmark is a child that is not built yet, so
                // SyncCheckmark has to wait until the end of Build.
                var t = new Toggle { CheckmarkPath = tg["checkmark"]?.GetValue<string>() ?? "Checkmark" };
                t.SetIsOnWithoutNotify(tg["on"]?.GetValue<bool>() ?? false);
                o.AddComponent(t);
            }
            if (n["input"] is JsonObject inp)
            {
                o.AddComponent(new InputField
                {
                    CharacterLimit = inp["limit"]?.GetValue<int>() ?? 0,
                    ContentType = ParseEnum(inp["type"]?.GetValue<string>(), InputContentType.Standard),
                    Placeholder = inp["placeholder"]?.GetValue<string>() ?? "",
                    TextPath = inp["textPath"]?.GetValue<string>() ?? "Text",
                    PlaceholderPath = inp["placeholderPath"]?.GetValue<string>() ?? "Placeholder",
                });
            }
            if (n["scroll"] is JsonObject sv)
            {
                o.AddComponent(new ScrollView
                {
                    ContentPath = sv["content"]?.GetValue<string>() ?? "Viewport/Content",
                    Spacing = sv["spacing"]?.GetValue<float>() ?? 10,
                    PaddingTop = sv["padTop"]?.GetValue<float>() ?? 10,
                    PaddingBottom = sv["padBottom"]?.GetValue<float>() ?? 10,
                });
            }
            // Comparing with true makes a missing flag and an explicit false the same: no
            // component is added.
            if (n["drag"]?.GetValue<bool>() == true) o.AddComponent(new DragSurface());
            if (n["mask"]?.GetValue<bool>() == true) o.AddComponent(new RectMask());
            if (n["onTop"]?.GetValue<bool>() == true) o.AddComponent(new DrawOnTop());
            if (n["audio"] is JsonObject au)
            {
                o.AddComponent(new AudioSource
                {
                    Clip = au["clip"]?.GetValue<string>(),
                    Loop = au["loop"]?.GetValue<bool>() ?? false,
                    PlayOnAwake = au["playOnAwake"]?.GetValue<bool>() ?? false,
                    Volume = au["volume"]?.GetValue<float>() ?? 1f,
                });
            }
            // The object joins the tree before its scripts are made, so they can look it up.
            o.SetParent(parent);
            if (n["active"] is JsonNode active) o.SetActive(active.GetValue<bool>());
            if (n["children"] is JsonArray children)
            {
                // Each child is finished, scripts included, before the next one starts and before
                // this object's own scripts are made. List order becomes sibling order.
                foreach (var c in children) Build(c as JsonObject ?? throw new InvalidDataException($"a child of '{where}' is not an object"), o);
            }
            if (n["scripts"] is JsonArray scripts)
            {
                foreach (var s in scripts) AddScript(o, s!);
            }
            // These three work on children named by path, so they must come after the children are
            // built; earlier there would be nothing to find.
            o.GetComponent<Toggle>()?.SyncCheckmark();
            o.GetComponent<InputField>()?.Sync();
            o.GetComponent<ScrollView>()?.LayoutRows();
            return o;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // An InvalidDataException is let through as it is, so a fault deep in the tree is
            // reported once and not wrapped again by each ancestor.
            throw new InvalidDataException($"object '{where}': {e.Message}", e);
        }
    }

    /// <summary>
    /// An entry is either a plain type name or an object with "type" and member values, for example
    /// {"type": "Spinner", "speed": 3}.
    /// </summary>
    private void AddScript(SceneObject o, JsonNode s)
    {
        var (type, props) = s is JsonObject so
            ? (so["type"]?.GetValue<string>() ?? throw new InvalidDataException($"a script on '{o.Path}' has no type"), so)
            : (s.GetValue<string>(), null);
        var behaviour = createBehaviour(type) ?? throw new InvalidDataException($"unknown script '{type}' on '{o.Path}'");
        if (props != null)
        {
            foreach (var (key, value) in props)
            {
                // "type" chose the script and is no member of it. A null value is skipped, so the
                // member keeps its default.
                if (key == "type" || value == null) continue;
                SetMember(behaviour, key, value);
            }
        }
        // Attached only after its members are set, so the script never sits on the object half
        // configured.
        o.AddComponent(behaviour);
    }

    private void SetMember(Behaviour b, string name, JsonNode value)
    {
        var t = b.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        // Case is ignored, so "speed" in the file reaches a public Speed. A field wins over a
        // property, which is looked up only when no field matches.
        var field = t.GetField(name, flags);
        var prop = field == null ? t.GetProperty(name, flags) : null;
        var memberType = field?.FieldType ?? (prop?.CanWrite == true ? prop.PropertyType : null)
            ?? throw new InvalidDataException($"script {t.Name} has no settable member '{name}'");
        var converted = Convert(value, memberType, name);
        if (field != null) field.SetValue(b, converted); else prop!.SetValue(b, converted);
    }

    /// <summary>
    /// Picks the conversion by the member's type, not by the look of the JSON: the same string can
    /// become a sprite, a colour or plain text.
    /// </summary>
    private object? Convert(JsonNode value, Type type, string name)
    {
        if (type == typeof(Sprite)) return sprites.Get(value.GetValue<string>()) ?? throw new InvalidDataException($"unknown sprite '{value}' for '{name}'");
        if (type == typeof(Sprite[]) || type == typeof(List<Sprite>))
        {
            // One string or an array is accepted, and each entry may be a pattern. ["tile*",
            // "bomb"] gives the tile sprites in library order, then bomb. An entry without a match
            // adds nothing, unlike the single sprite above, which must exist.
            var names = value is JsonArray a ? a.Select(x => x!.GetValue<string>()) : new[] { value.GetValue<string>() };
            var list = names.SelectMany(p => sprites.Match(p)).ToList();
            return type == typeof(Sprite[]) ? list.ToArray() : list;
        }
        if (type == typeof(Rgba)) return Rgba.Parse(value.GetValue<string>());
        return value.Deserialize(type) ?? throw new InvalidDataException($"'{name}' cannot be empty");
    }

    /// <summary>
    /// Images take the pointer unless "raycast" is false, the reverse of raw images and texts. An
    /// image may go without a sprite, but a name that is given must be known.
    /// </summary>
    private Image ReadImage(JsonObject img)
    {
        Sprite? sprite = null;
        if (img["sprite"]?.GetValue<string>() is string sn)
        {
            sprite = sprites.Get(sn) ?? throw new InvalidDataException($"unknown sprite '{sn}'");
        }
        return new Image
        {
            Sprite = sprite,
            Color = Color(img, Rgba.White),
            RaycastTarget = img["raycast"]?.GetValue<bool>() ?? true,
            FillMethod = ParseEnum(img["fill"]?.GetValue<string>(), FillMethod.None),
            FillAmount = img["amount"]?.GetValue<float>() ?? 1f,
            Grey = img["grey"]?.GetValue<bool>() ?? false,
        };
    }

    /// <summary>
    /// Missing keys fall back to the values here. Without "outline" the text gets a null outline
    /// rather than a default colour.
    /// </summary>
    private static Text ReadText(JsonObject txt) => new()
    {
        Content = txt["text"]?.GetValue<string>() ?? "",
        FontSize = txt["size"]?.GetValue<float>() ?? 32,
        Color = Color(txt, Rgba.White),
        Align = ParseEnum(txt["align"]?.GetValue<string>(), TextAlign.MiddleCenter),
        Wrap = txt["wrap"]?.GetValue<bool>() ?? true,
        Bold = txt["bold"]?.GetValue<bool>() ?? false,
        Outline = txt["outline"]?.GetValue<string>() is string ol ? Rgba.Parse(ol) : null,
        RaycastTarget = txt["raycast"]?.GetValue<bool>() ?? false,
        LineSpacing = txt["lineSpacing"]?.GetValue<float>() ?? 1.2f,
    };

    /// <summary>
    /// The fallback stands in only for a missing colour; one that is given always goes through
    /// Rgba.Parse.
    /// </summary>
    private static Rgba Color(JsonObject o, Rgba fallback) =>
        o["color"]?.GetValue<string>() is string c ? Rgba.Parse(c) : fallback;

    /// <summary>
    /// Null means the key was absent and gives the fallback. An unknown word throws a
    /// FormatException, which Build turns into an error naming the object.
    /// </summary>
    private static T ParseEnum<T>(string? s, T fallback) where T : struct, Enum =>
        s == null ? fallback : Enum.TryParse<T>(s, ignoreCase: true, out var v) ? v : throw new FormatException($"'{s}' is not a {typeof(T).Name}");
}
