/*
 * Implements the partial hook through which HttpHelper hides the HUD.
 */
namespace SlideMerge.Game;

public static partial class HttpHelper
{
    static partial void HideHudButtons() => OperatePanel.instance?.HideBtn();
}
