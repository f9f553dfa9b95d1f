using System.Globalization;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Game.Board;

/// <summary>The store of tile pictures: a value's label, and the picture named "2048_kvd_" + label.</summary>
public sealed class GameResScript : Behaviour
{
    public const string SpritePrefix = "2048_kvd_";

    public static GameResScript? instance;

    /// <summary>Every tile picture, set in the scene.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();

    protected override void Awake()
    {
        instance = this;
    }

    public static string GetNumByK(long value)
    {
        if (value == -1) return "hb";
        if (value > 2048 && (value & 1023) == 0) return (value / 1024).ToString(CultureInfo.InvariantCulture) + "k";
        return value.ToString(CultureInfo.InvariantCulture);
    }

    private Sprite[]? indexed;
    private readonly Dictionary<long, Sprite?> byValue = new();

    /// <summary>The picture of a tile value; the same as <see cref="GetSprite"/> of its label, remembered per value.</summary>
    public Sprite? GetSpriteOfValue(long value)
    {
        if (!ReferenceEquals(indexed, sprites))
        {
            byValue.Clear();
            indexed = sprites;
        }
        if (!byValue.TryGetValue(value, out var sprite))
        {
            sprite = GetSprite(GetNumByK(value));
            byValue[value] = sprite;
        }
        return sprite;
    }

    public Sprite? GetSprite(string label)
    {
        var name = SpritePrefix + label;
        foreach (var s in sprites)
        {
            if (s.Name == name) return s;
        }
        return null;
    }
}
