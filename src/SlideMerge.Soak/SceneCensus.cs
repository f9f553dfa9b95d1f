using SlideMerge.Engine.Scenes;

namespace SlideMerge.Soak;

/// <summary>The scene's objects counted by path: two of them side by side say which objects piled up.</summary>
public sealed class SceneCensus
{
    private readonly Dictionary<string, int> byPath;

    private SceneCensus(Dictionary<string, int> byPath, int total)
    {
        this.byPath = byPath;
        Total = total;
    }

    /// <summary>The objects counted: all of the scene but the overlays that come and go.</summary>
    public int Total { get; }

    /// <summary>
    /// Counts the scene's objects but for the subtrees at <paramref name="comeAndGo"/>: the ad SDK's banner and
    /// feed ad, which it puts up and takes down on its own timer (one at most of each, the old one destroyed
    /// before a new one is drawn), so whether one is up when a round starts is chance, not growth.
    /// </summary>
    public static SceneCensus Of(SceneObject root, IReadOnlyCollection<string>? comeAndGo = null)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var total = 0;
        foreach (var o in root.DescendantsAndSelf())
        {
            var path = o.Path;
            if (comeAndGo != null && comeAndGo.Any(p => path == p || path.StartsWith(p + "/", StringComparison.Ordinal))) continue;
            total++;
            counts[path] = counts.GetValueOrDefault(path) + 1;
        }
        return new SceneCensus(counts, total);
    }

    /// <summary>
    /// The paths with more objects now than in <paramref name="before"/>, the most grown first; of a grown
    /// subtree only its top (a cloned popup is one line, not one per child).
    /// </summary>
    public IReadOnlyList<(string Path, int Before, int Now)> GrownSince(SceneCensus before)
    {
        var grown = byPath.Where(p => p.Value > before.byPath.GetValueOrDefault(p.Key)).Select(p => p.Key).ToHashSet(StringComparer.Ordinal);
        return grown.Where(path => path.LastIndexOf('/') is var cut && (cut < 0 || !grown.Contains(path[..cut])))
            .Select(path => (path, before.byPath.GetValueOrDefault(path), byPath[path]))
            .OrderByDescending(p => p.Item3 - p.Item2).ThenBy(p => p.path, StringComparer.Ordinal)
            .ToList();
    }
}
