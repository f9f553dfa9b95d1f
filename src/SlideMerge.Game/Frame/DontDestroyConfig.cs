using SlideMerge.Engine.Scenes;

namespace SlideMerge.Game.Frame;

/// <summary>Marks the scene's configuration object, which lives for the whole run.</summary>
public sealed class DontDestroyConfig : Behaviour
{
}
