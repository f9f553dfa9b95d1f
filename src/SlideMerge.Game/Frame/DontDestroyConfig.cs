using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>Marks the scene's configuration object, which lives for the whole run.</summary>
public sealed class DontDestroyConfig : Behaviour
{
}
