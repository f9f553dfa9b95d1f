using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
namespace SlideMerge.Engine.Input;

/// <summary>
/// Something on screen that Escape and Enter act on, as a desktop player expects: Escape presses its
/// close button, Enter its confirm button. The router gives the keys to the topmost one whose button a
/// click could reach right now, so a key never does what the mouse could not (a hidden close button,
/// one covered by a video or another panel).
/// </summary>
public interface IKeyPanel
{
    /// <summary>What Escape presses; null when the panel cannot be closed by a key.</summary>
    Button? EscapeButton { get; }

    /// <summary>What Enter presses; null when the panel has nothing to confirm.</summary>
    Button? EnterButton { get; }
}

/// <summary>
/// Gives a drawing built in code (an overlay, a console) the Escape and Enter keys: the buttons at
/// these paths under its object.
/// </summary>
public sealed class KeyButtons : Component, IKeyPanel
{
    public string? EscapePath { get; set; }
    public string? EnterPath { get; set; }

    public Button? EscapeButton => At(EscapePath);
    public Button? EnterButton => At(EnterPath);

    private Button? At(string? path) => path == null || !IsAttached ? null : GameObject.Find(path)?.GetComponent<Button>();
}
