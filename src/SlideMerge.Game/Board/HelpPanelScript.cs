using SlideMerge.Game.Frame;
namespace SlideMerge.Game.Board;

/// <summary>The board's help panel: its close button hides it.</summary>
public sealed class HelpPanelScript : SelfClosingPanel
{
}
