/*
 * Keeps sprites by name and fills itself from a JSON file whose keys are the sprite names. Load
 * turns each entry into a SpriteArt through ReadArt and stores it with Add; afterwards Get finds
 * one exact name and Match a whole group by prefix. The first bad entry stops the load, so no
 * partly filled library is returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Engine.Assets;

/// <summary>Every sprite of the game by name, read from a sprite file.</summary>
public sealed class SpriteLibrary
{
    /// <summary>
    /// Names are case-sensitive. Match relies on the values coming out in the order they were
    /// added, which holds for a Dictionary as long as nothing is removed; a Remove added here could
    /// disturb it.
    /// </summary>
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public IReadOnlyCollection<Sprite> All => sprites.Values;

    public Sprite? Get(string name) => sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// A sprite with a known name replaces the earlier one and keeps its place in the order.
    /// </summary>
    public void Add(Sprite sprite) => sprites[sprite.Name] = sprite;

    /// <summary>Sprites whose names match a pattern with one trailing "*", in file order.</summary>
    public IEnumerable<Sprite> Match(string pattern) =>
        pattern.EndsWith('*')
            ? sprites.Values.Where(s => s.Name.StartsWith(pattern[..^1], StringComparison.Ordinal))
            : sprites.Values.Where(s => s.Name == pattern);

    public static SpriteLibrary Load(string path)
    {
        var lib = new SpriteLibrary();
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new InvalidDataException($"{path}: a sprite file holds one JSON object");
        foreach (var (name, node) in root)
        {
            if (node is not JsonObject o) throw new InvalidDataException($"{path}: sprite '{name}' is not an object");
            try
            {
                lib.Add(new Sprite(name, ReadArt(o)));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
            {
                // Value errors don't say where they arose, so the file and sprite name are added
                // here.
                throw new InvalidDataException($"{path}: sprite '{name}': {e.Message}", e);
            }
        }
        return lib;
    }

    /// <summary>
    /// Starts from the defaults of SpriteArt and copies it with one change for each key present, so
    /// a sprite entry lists only what differs.
    /// </summary>
    private static SpriteArt ReadArt(JsonObject o)
    {
        var art = new SpriteArt();
        if (o["shape"] is JsonNode shape)
        {
            var s = shape.GetValue<string>();
            // Case is ignored, but an unknown shape is an error and does not fall back to the
            // default.
            art = art with { Shape = Enum.TryParse<SpriteShape>(s, ignoreCase: true, out var sh) ? sh : throw new FormatException($"unknown shape '{s}'") };
        }
        if (o["fill"] is JsonNode fill) art = art with { Fill = Rgba.Parse(fill.GetValue<string>()) };
        if (o["fill2"] is JsonNode fill2) art = art with { Fill2 = Rgba.Parse(fill2.GetValue<string>()) };
        if (o["round"] is JsonNode round) art = art with { Roundness = round.GetValue<float>() };
        if (o["border"] is JsonNode border) art = art with { Border = Rgba.Parse(border.GetValue<string>()) };
        if (o["borderWidth"] is JsonNode bw) art = art with { BorderWidth = bw.GetValue<float>() };
        if (o["label"] is JsonNode label) art = art with { Label = label.GetValue<string>() };
        if (o["labelColor"] is JsonNode lc) art = art with { LabelColor = Rgba.Parse(lc.GetValue<string>()) };
        if (o["labelScale"] is JsonNode ls) art = art with { LabelScale = ls.GetValue<float>() };
        if (o["slices"] is JsonArray slices) art = art with { Slices = slices.Select(n => Rgba.Parse(n!.GetValue<string>())).ToArray() };
        if (o["sliceLabels"] is JsonArray sliceLabels) art = art with { SliceLabels = sliceLabels.Select(n => n!.GetValue<string>()).ToArray() };
        return art;
    }
}
