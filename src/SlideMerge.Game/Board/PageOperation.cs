using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Game.Board;

/// <summary>
/// Turns drags on the board into moves: at most one move per gesture and one every 0.4 s, decided
/// from a single step's movement (at least 10 sideways or 15 vertically).
/// </summary>
public sealed class PageOperation : Behaviour, IDragReceiver
{
    public const float Cooldown = 0.4f;

    /// <summary>No move while above 0; the first two seconds after creation take no swipe.</summary>
    public float cd = 2.0f;

    /// <summary>True while the current gesture has not made a move yet.</summary>
    public bool isDrag = true;

    // The last move's spawn and snapshot; the next move compares against that snapshot, so it waits for them.
    private Task? finishing;

    // A gesture that came after the cool-down but before the last move's spawn had landed. In a long frame
    // the spawn lands later in the same frame than the input is read; the gesture is the player's and is
    // taken as soon as the spawn is done, not dropped.
    private (float dx, float dy)? waiting;

    protected override void Update()
    {
        if (cd > 0) cd -= Time.DeltaTime;
        else cd = 0;
        TakeWaiting();
    }

    // The waiting gesture, once the spawn it waited for is done; it goes before any newer one.
    private void TakeWaiting()
    {
        if (waiting is not { } w || finishing is { IsCompleted: false }) return;
        waiting = null;
        if (GameUIPanelScript.instance is { gamestate: 1 } board) Move(board, w.dx, w.dy);
    }

    public void OnDragMayStart()
    {
    }

    public void OnDragStart()
    {
    }

    public void OnDragStep(float dx, float dy)
    {
        var board = GameUIPanelScript.instance;
        if (board == null || board.gamestate != 1) return;
        TakeWaiting();
        if (cd > 0) return;
        if (Math.Abs(dx) < 10 && Math.Abs(dy) < 15) return;
        if (!isDrag) return;
        isDrag = false;
        if (finishing is { IsCompleted: false })
        {
            waiting = (dx, dy);
            return;
        }
        Move(board, dx, dy);
    }

    private void Move(GameUIPanelScript board, float dx, float dy)
    {
        cd = Cooldown;
        if (Math.Abs(dx) > Math.Abs(dy))
        {
            if (dx > 0)
            {
                GameLog.Debug("向右移动");
                board.SetRightDir();
            }
            else
            {
                GameLog.Debug("向左移动");
                board.SetLeftDir();
            }
        }
        else if (dy > 0)
        {
            GameLog.Debug("向上移动");
            board.SetUpDir();
        }
        else
        {
            GameLog.Debug("向下移动");
            board.SetDownDir();
        }
        var step = FinishMove(board);
        finishing = step;
        step.Forget("move");
    }

    public void OnDragEnd()
    {
        isDrag = true;
    }

    private static async Task FinishMove(GameUIPanelScript board)
    {
        if (board.GetEquelItem12() || !board.GetAllItemsNum())
        {
            var game = board.GameRound;
            await board.GetRandomHideItemToShow(300);
            // A restart while the spawn waited made a new board: the old move's snapshot has no place there.
            if (board.GameRound != game) return;
            board.SetItemEquel1();
        }
        else if (board.GetGameState())
        {
            board.SetGameOver();
        }
    }
}
