using SlideMerge.Game.Frame;
namespace SlideMerge.Game.Board;

/// <summary>The board's game-over panel: its close button hides it.</summary>
public sealed class ResultPanelScript : SelfClosingPanel
{
}
