using System.Reflection;

namespace SlideMerge.Protocol;

/// <summary>
/// The game's version as players see it ("1.0.01"): the build's informational version, which
/// Directory.Build.props sets for every program and library of the game.
/// </summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? throw new InvalidOperationException("the build gave SlideMerge.Protocol no informational version");
}
