using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
namespace SlideMerge.Engine.Scenes;

/// <summary>
/// The lookups a script makes of the objects it needs. A missing object is an error naming its path
/// (the scene contract test fails on it) and the script carries on without it; <see cref="SceneObject.Find"/>
/// stays the quiet lookup for the objects a script may do without.
/// </summary>
public static class SceneLookups
{
    /// <summary>How every broken-contract line of the debug log begins.</summary>
    public const string ContractError = "scene contract: ";

    /// <summary>The object at <paramref name="path"/> under <paramref name="o"/>; a missing one is logged as an error.</summary>
    public static SceneObject? Need(this SceneObject o, string path)
    {
        var found = o.Find(path);
        if (found == null) GameLog.Error($"{ContractError}'{Full(o, path)}' is missing");
        return found;
    }

    /// <summary>The <typeparamref name="T"/> of the object at <paramref name="path"/>; a missing object or component is logged as an error.</summary>
    public static T? Need<T>(this SceneObject o, string path) where T : class
    {
        var found = o.Need(path);
        if (found == null) return null;
        var c = found.GetComponent<T>();
        if (c == null) GameLog.Error($"{ContractError}'{Full(o, path)}' has no {typeof(T).Name}");
        return c;
    }

    /// <summary>
    /// The button at <paramref name="path"/> under <paramref name="o"/>, now doing only <paramref name="action"/>
    /// (its earlier actions dropped, so wiring twice never doubles an action). A missing one is logged as an error.
    /// </summary>
    public static Button? WireButton(this SceneObject o, string path, Action action)
    {
        var b = o.Need<Button>(path);
        b?.OnClick.Replace(action);
        return b;
    }

    private static string Full(SceneObject o, string path) =>
        o.Parent == null ? path : o.Path + "/" + path;
}
