using SlideMerge.Engine;
using SlideMerge.Game;

namespace SlideMerge.Game.Tests.Board;

/// <summary>The move cycle as the player drives it: swipes, the spawn delay, game over and the score labels.</summary>
public class MoveCycleTests
{
    private const string Surface = "GamePanel/Game/DragArea";

    private static GameUIPanelScript Ready(HeadlessGame game)
    {
        var board = BoardFixture.StartedBoard(game);
        game.Run(2100); // the swipe input takes no move in its first two seconds
        return board;
    }

    private static int Tiles(GameUIPanelScript board) => BoardFixture.Values(board).Cast<long>().Count(v => v != 0);

    [Fact]
    public void AChangingSwipeSpawnsOneTileAfterThreeHundredMilliseconds()
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
        BoardFixture.SetRow(board, 0, 0, 0, 0, 0, 2);

        game.Drag(Surface, (-40, 0));
        Assert.Equal(2, board.items[0, 0].num);
        Assert.Equal(1, Tiles(board));
        game.Run(250);
        Assert.Equal(1, Tiles(board));
        game.Run(100);
        Assert.Equal(2, Tiles(board));
        Assert.Contains("向左移动", game.Logs);
        Assert.Equal(BoardFixture.Values(board), board.itemsEquel1);
    }

    [Fact]
    public void ASwipeThatChangesNothingPlaysTheSoundAndSpawnsNothing()
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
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
        BoardFixture.Set(board, BoardFixture.Locked());

        game.Drag(Surface, (-40, 0));
        game.Run(100);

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
        Assert.Equal(1, board.gamestate);
        Assert.Equal(1, Tiles(board));
    }

    [Fact]
    public void AFullBoardWithARedEnvelopeIsNeverOver()
    {
        using var game = new HeadlessGame();
        var board = Ready(game);
        var cells = BoardFixture.Locked();
        cells[4, 4] = -1;
        BoardFixture.Set(board, cells);
        Assert.False(board.GetGameState());
        cells[4, 4] = 2;
        BoardFixture.Set(board, cells);
        Assert.True(board.GetGameState());
    }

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
        game.Drag(Surface, Enumerable.Repeat((6f, 9f), 40).ToArray());
        Assert.DoesNotContain(game.Logs, l => l.EndsWith("移动"));
    }

    [Fact]
    public void OneMovePerGestureAndPerCooldown()
    {
        using var game = new HeadlessGame();
        Ready(game);
        game.ClearLogs();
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
        game.Run(2100);
        game.Drag(Surface, (-40, 0));
        Assert.DoesNotContain(game.Logs, l => l.EndsWith("移动"));

        using var early = new HeadlessGame();
        BoardFixture.StartedBoard(early);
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
        game.Key(Key.Left);
        Assert.Equal(3, game.Logs.Count(l => l.EndsWith("移动")));
        game.Tap("GamePanel/Game/HelpPanel/CloseBtn");
        Assert.False(game.Find("GamePanel/Game/HelpPanel").ActiveSelf);
    }
}
