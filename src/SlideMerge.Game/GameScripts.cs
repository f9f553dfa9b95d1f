using System.Reflection;
using SlideMerge.Engine.Scenes;

namespace SlideMerge.Game;

/// <summary>Makes the game's scripts by the names a scene file uses (their class names).</summary>
public static class GameScripts
{
    private static readonly Dictionary<string, Type> Types = typeof(GameScripts).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && typeof(Behaviour).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    private static readonly List<Assembly> Extra = new();

    /// <summary>Lets another assembly (the simulated host, the window) contribute scripts.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        if (Extra.Contains(assembly)) return;
        Extra.Add(assembly);
        foreach (var t in assembly.GetTypes().Where(t => !t.IsAbstract && typeof(Behaviour).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null))
        {
            Types.TryAdd(t.Name, t);
        }
    }

    public static Behaviour? Create(string name) =>
        Types.TryGetValue(name, out var t) ? (Behaviour)Activator.CreateInstance(t)! : null;

    public static IEnumerable<string> Names => Types.Keys;

    /// <summary>Every script type the scene files can name.</summary>
    public static IEnumerable<Type> All => Types.Values;
}
