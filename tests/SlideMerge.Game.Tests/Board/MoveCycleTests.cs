using SlideMerge.Engine.Input;
using SlideMerge.Game.Board;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Board;

/// <summary>The move cycle as the player drives it: swipes, the spawn delay, game over and the score labels.</summary>
public class MoveCycleTests
{
    private const string Surface = "GamePanel/Game/DragArea";

    /// <summary>
    /// Callers that need a certain layout must set it after this call, since starting a game puts a
    /// tile of its own on the board.
    /// </summary>
    private static GameUIPanelScript Ready(HeadlessGame game)
    {
        var board = BoardFixture.StartedBoard(game);
        game.Run(2100); // the swipe input takes no move in its first two seconds
        return board;
    }

    /// <summary>
    /// Counts red envelopes too, as -1 is not zero; a spawned tile may be one.
    /// </summary>
    private static int Tiles(GameUIPanelScript board) => BoardFixture.Values(board).Cast<long>().Count(v => v != 0);

    [Fact]
    public void AChangingSwipeSpawnsOneTileAfterThreeHundredMilliseconds()
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
        BoardFixture.SetRow(board, 0, 0, 0, 0, 0, 2);

        // The lone 2 slides from column 4 to column 0 at once, while the new tile is still to
        // come. After 250 ms more it is not there, and after another 100 ms the 300 ms wait is
        // over.
        game.Drag(Surface, (-40, 0));
        Assert.Equal(2, board.items[0, 0].num);
        Assert.Equal(1, Tiles(board));
        game.Run(250);
        Assert.Equal(1, Tiles(board));
        game.Run(100);
        Assert.Equal(2, Tiles(board));
        Assert.Contains("向左移动", game.Logs);
        // The snapshot is taken again after the spawn; later moves need it to match the board,
        // including the new tile.
        Assert.Equal(BoardFixture.Values(board), board.itemsEquel1);
    }

    [Fact]
    public void ASwipeThatChangesNothingPlaysTheSoundAndSpawnsNothing()
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
        // The tile already stands at the left wall, so a swipe to the left has nothing to move.
        // The 500 ms run afterwards is longer than the spawn delay, so a spawn would be seen.
        BoardFixture.SetRow(board, 0, 2, 0, 0, 0, 0);
        game.Audio.OneShots.Clear();

        game.Drag(Surface, (-40, 0));
        game.Run(500);

        Assert.Equal(1, Tiles(board));
        Assert.Contains(game.Audio.OneShots, s => s.Clip == "move");
        Assert.Equal(1, board.gamestate);
    }

    [Fact]
    public void ALockedBoardEndsTheGameAtTheFirstSwipeThatChangesNothing()
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
        // Filling the board does not end the game by itself; the check runs when a swipe leaves it
        // unchanged.
        BoardFixture.Set(board, BoardFixture.Locked());

        game.Drag(Surface, (-40, 0));
        game.Run(100);

        // State 2 is a finished game and 1 a running one; before the first game it is 0.
        Assert.Equal(2, board.gamestate);
        Assert.True(game.Find("GamePanel/Game/ResultPanel").ActiveSelf);
        Assert.True(game.Find("GamePanel/Game/StartBtn").ActiveSelf);
        Assert.Contains("游戏结束", game.Logs);

        // Over means no more moves until a new game is started.
        game.Run(500);
        game.Tap("GamePanel/Game/ResultPanel/CloseBtn");
        Assert.False(game.Find("GamePanel/Game/ResultPanel").ActiveSelf);
        game.Script<PageOperation>().OnDragStep(0, 40);
        Assert.Equal(BoardFixture.Locked(), BoardFixture.Values(board));
        game.Tap("GamePanel/Game/StartBtn");
        game.Run(50);
        // The restart clears the locked cells, so only the new game's first tile is left.
        Assert.Equal(1, board.gamestate);
        Assert.Equal(1, Tiles(board));
    }

    [Fact]
    public void AFullBoardWithARedEnvelopeIsNeverOver()
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
        var cells = BoardFixture.Locked();
        // An envelope can merge with any number next to it, so a full board that holds one still
        // has a move. GetGameState returns true when the game is over.
        cells[4, 4] = -1;
        BoardFixture.Set(board, cells);
        Assert.False(board.GetGameState());
        // Puts back the 2 that Locked has in this corner. Set copies the numbers into the tiles,
        // so it must be called again after the array changes.
        cells[4, 4] = 2;
        BoardFixture.Set(board, cells);
        Assert.True(board.GetGameState());
    }

    /// <summary>
    /// Positive y is up. A step of 12 across is enough and 9 is not, while 16 up or down is enough
    /// and 14.5 is not. Once a step counts, the longer axis decides, so (15, -14) goes right, and a
    /// tie such as (12, 12) goes vertical.
    /// </summary>
    [Theory]
    [InlineData(12f, 12f, "向上移动")]
    [InlineData(-12f, 3f, "向左移动")]
    [InlineData(3f, 16f, "向上移动")]
    [InlineData(0f, -16f, "向下移动")]
    [InlineData(15f, -14f, "向右移动")]
    [InlineData(9f, 14f, null)]
    [InlineData(-9f, -14.5f, null)]
    public void OneStepPicksTheDirection(float dx, float dy, string? expectedLog)
    {
        using var game = new HeadlessGame();
        Ready(game);
        game.ClearLogs();
        game.Drag(Surface, (dx, dy));
        // The four direction messages share this ending, so the filter keeps just the moves among
        // the logs.
        var moves = game.Logs.Where(l => l.EndsWith("移动")).ToList();
        if (expectedLog == null) Assert.Empty(moves);
        else Assert.Equal(new[] { expectedLog }, moves);
    }

    [Fact]
    public void SmallStepsNeverAddUpToAMove()
    {
        using var game = new HeadlessGame();
        Ready(game);
        game.ClearLogs();
        // The steps add up to (240, 360), far past the limits, but each (6, 9) is judged alone and
        // falls short.
        game.Drag(Surface, Enumerable.Repeat((6f, 9f), 40).ToArray());
        Assert.DoesNotContain(game.Logs, l => l.EndsWith("移动"));
    }

    [Fact]
    public void OneMovePerGestureAndPerCooldown()
    {
        using var game = new HeadlessGame();
        Ready(game);
        game.ClearLogs();
        // Every one of these steps is long enough to be a move by itself, so the last three are
        // held back by the gesture and cool-down rules and not by their length.
        game.Drag(Surface, (-30, 0), (-30, 0), (0, 30), (30, 0));
        Assert.Single(game.Logs, l => l.EndsWith("移动"));

        // A new gesture inside the 0.4 s cooldown is refused; after it, accepted.
        game.Drag(Surface, (0, 30));
        Assert.Single(game.Logs, l => l.EndsWith("移动"));
        game.Run(400);
        game.Drag(Surface, (0, 30));
        Assert.Equal(2, game.Logs.Count(l => l.EndsWith("移动")));
    }

    [Fact]
    public void NoMoveInTheFirstTwoSecondsOrBeforeTheFirstGame()
    {
        using var game = new HeadlessGame();
        game.Frame();
        // This is past the two-second wait, so what refuses the drag is that no game has been
        // started.
        game.Run(2100);
        game.Drag(Surface, (-40, 0));
        Assert.DoesNotContain(game.Logs, l => l.EndsWith("移动"));

        using var early = new HeadlessGame();
        BoardFixture.StartedBoard(early);
        // Here a game is running, but only about 1.55 s have passed; the 600 ms further down bring
        // it over two seconds.
        early.Run(1500);
        early.Drag(Surface, (-40, 0));
        Assert.DoesNotContain(early.Logs, l => l.EndsWith("移动"));
        early.Run(600);
        early.Drag(Surface, (-40, 0));
        Assert.Contains("向左移动", early.Logs);
    }

    [Fact]
    public void ArrowKeysAndWasdSwipeThroughTheSameCooldown()
    {
        using var game = new HeadlessGame();
        Ready(game);
        game.ClearLogs();
        game.Key(Key.Left);
        // D stands for right and comes straight after the left key, inside the cool-down, so only
        // the left move is logged.
        game.Key(Key.D);
        Assert.Equal(new[] { "向左移动" }, game.Logs.Where(l => l.EndsWith("移动")));
        game.Run(400);
        game.Key(Key.W);
        game.Run(400);
        game.Key(Key.Down);
        Assert.Equal(new[] { "向左移动", "向上移动", "向下移动" }, game.Logs.Where(l => l.EndsWith("移动")));

        // With the help panel over the board the keys do nothing.
        game.Run(400);
        game.Tap("GamePanel/Game/HelpBtn");
        Assert.True(game.Find("GamePanel/Game/HelpPanel").ActiveSelf);
        // The cool-down has already run out, so only the open panel can stop this key, and the
        // count stays at 3.
        game.Key(Key.Left);
        Assert.Equal(3, game.Logs.Count(l => l.EndsWith("移动")));
        game.Tap("GamePanel/Game/HelpPanel/CloseBtn");
        Assert.False(game.Find("GamePanel/Game/HelpPanel").ActiveSelf);
    }

    public enum Gesture { Key, Drag }

    /// <summary>A swipe to the left or right, its step (or key) arriving in a frame of <paramref name="frameMs"/>.</summary>
    private static void Swipe(HeadlessGame game, Gesture how, bool left, double frameMs = HeadlessGame.FrameMs)
    {
        if (how == Gesture.Key)
        {
            game.Key(left ? Key.Left : Key.Right, frameMs);
            return;
        }
        // The pointer is driven by hand, in a press, a move and a release frame, so that the frame
        // carrying the step can be given its own length. The release ends the gesture; without it
        // the next swipe would belong to the same one.
        var input = game.Runtime.Input;
        var p = game.Find(Surface).WorldPosition;
        input.SetPointer(p, true);
        game.Frame();
        input.SetPointer(p + new System.Numerics.Vector2(left ? -40 : 40, 0), true);
        game.Frame(frameMs);
        input.SetPointer(p + new System.Numerics.Vector2(left ? -40 : 40, 0), false);
        game.Frame();
    }

    private static int Moves(HeadlessGame game) => game.Logs.Count(l => l.EndsWith("移动"));

    /// <summary>
    /// A lone 2 swiped left, then right while the first move's spawn is still due: every move that runs
    /// must get its spawn, and the snapshot must be the board. Keys and drags meet the cool-down at the
    /// same point of the frame, so they end alike.
    /// </summary>
    [Theory]
    [InlineData(Gesture.Key, Gesture.Key, 16.7, 410.0)]
    [InlineData(Gesture.Drag, Gesture.Key, 16.7, 410.0)]
    [InlineData(Gesture.Key, Gesture.Drag, 16.7, 410.0)]
    [InlineData(Gesture.Drag, Gesture.Drag, 16.7, 410.0)]
    // A hitch in the frame of the first move leaves the cool-down shorter than the spawn's wait.
    [InlineData(Gesture.Key, Gesture.Key, 200.0, 16.7)]
    [InlineData(Gesture.Drag, Gesture.Drag, 200.0, 16.7)]
    public void NoMoveStartsBeforeThePreviousMovesSpawn(Gesture first, Gesture second, double firstFrameMs, double secondFrameMs)
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
        BoardFixture.SetRow(board, 0, 0, 0, 0, 0, 2);
        game.ClearLogs();

        // Left first and then right makes both moves change the board, so both owe a spawn. With a
        // second frame of 410 ms, the 300 ms spawn wait and the 0.4 s cool-down run out in that
        // same frame, and the spawn still has to come first.
        Swipe(game, first, left: true, firstFrameMs);
        Assert.Equal(1, Moves(game));
        // The second swipe is tried again and again until the cool-down lets one through.
        for (var i = 0; i < 40 && Moves(game) < 2; i++) Swipe(game, second, left: false, i == 0 ? secondFrameMs : HeadlessGame.FrameMs);
        game.Run(1000);

        Assert.Equal(2, Moves(game));
        // One tile at the start plus one for each of the two moves gives 3. This presumes that the
        // first spawned tile does not merge with the 2 on the way right.
        Assert.Equal(1 + Moves(game), Tiles(board));
        Assert.Equal(BoardFixture.Values(board), board.itemsEquel1);
    }

    /// <summary>
    /// The first move's frame is a hitch, so its cool-down ends before its spawn is due; the next swipe comes
    /// in a long frame in which the cool-down is over and the spawn lands only after the input was read. That
    /// one swipe is the player's: it is taken once the spawn is done, with its own spawn after it.
    /// </summary>
    [Theory]
    [InlineData(Gesture.Key, 150.0)]
    [InlineData(Gesture.Drag, 150.0)]
    [InlineData(Gesture.Key, 120.0)]
    public void ASwipeInALongFrameWhoseSpawnLandsLaterInItIsTakenOnceTheSpawnIsDone(Gesture how, double longFrameMs)
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
        BoardFixture.SetRow(board, 0, 0, 0, 0, 0, 2);
        game.ClearLogs();

        Swipe(game, Gesture.Key, left: true, 200.0);
        game.Frame(100.0);
        game.Frame(140.0 - (how == Gesture.Drag ? HeadlessGame.FrameMs : 0));
        Assert.Equal(1, Tiles(board));
        Swipe(game, how, left: false, longFrameMs);
        game.Run(1000);

        Assert.Equal(2, Moves(game));
        Assert.Equal(3, Tiles(board));
        Assert.Equal(BoardFixture.Values(board), board.itemsEquel1);
    }

    /// <summary>
    /// Both times lie before the 300 ms at which the spawn falls due, the second one only just.
    /// </summary>
    [Theory]
    [InlineData(100.0)]
    [InlineData(290.0)]
    public void ARestartDropsThePendingSpawnOfTheLastMove(double afterMs)
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
        BoardFixture.SetRow(board, 0, 0, 0, 0, 0, 2);

        game.Key(Key.Left);
        game.Run(afterMs);
        board.ReStartGame();
        game.Run(1000);

        // The 1000 ms run would have brought the old move's tile as well, giving two.
        Assert.Equal(1, Tiles(board));
        Assert.Equal(BoardFixture.Values(board), board.itemsEquel1);
    }

    [Fact]
    public void TwoRestartsInOneFrameStartOneGameWithOneTile()
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
        // No frame runs between the two calls, so both are pending together; if each started a
        // game, two tiles would appear.
        board.ReStartGame();
        board.ReStartGame();
        game.Run(500);
        Assert.Equal(1, Tiles(board));
    }
}
