using SlideMerge.Game;

namespace SlideMerge.Game.Tests.Board;

/// <summary>The merge rule, checked in all four directions on one line of the board.</summary>
public class MergeRuleTests
{
    public enum Direction { Left, Right, Up, Down }

    // Lines are written from the wall outward: index 0 is the cell the tiles pack toward.
    public static readonly (long[] Line, long[] Expected, long Score, string Why)[] Cases =
    {
        (new long[] { 2, 2, 2, 0, 0 }, new long[] { 4, 2, 0, 0, 0 }, 2, "a merged tile does not merge again"),
        (new long[] { 2, 2, 2, 2, 0 }, new long[] { 4, 4, 0, 0, 0 }, 4, "two pairs"),
        (new long[] { 4, 2, 2, 0, 0 }, new long[] { 4, 4, 0, 0, 0 }, 2, "a different neighbour stops the scan"),
        (new long[] { 2, 0, 2, 0, 0 }, new long[] { 4, 0, 0, 0, 0 }, 2, "gaps are skipped"),
        (new long[] { 0, 0, 0, 0, 8 }, new long[] { 8, 0, 0, 0, 0 }, 0, "a lone tile slides to the wall"),
        (new long[] { -1, 8, 0, 0, 0 }, new long[] { 16, 0, 0, 0, 0 }, 8, "a number moving into a red envelope doubles there"),
        (new long[] { 8, -1, 0, 0, 0 }, new long[] { 16, 0, 0, 0, 0 }, 8, "a red envelope moving into a number doubles it"),
        (new long[] { -1, 0, 0, 0, -1 }, new long[] { 0, 0, 0, 0, 0 }, 0, "two red envelopes cancel"),
        (new long[] { 65536, 65536, 0, 0, 0 }, new long[] { -1, 0, 0, 0, 0 }, 65536, "the top tile turns into a red envelope"),
        (new long[] { 2, 4, 8, 16, 32 }, new long[] { 2, 4, 8, 16, 32 }, 0, "nothing to merge"),
        (new long[] { 8, 8, 4, 4, 0 }, new long[] { 16, 8, 0, 0, 0 }, 12, "each pair adds one tile's value"),
    };

    public static IEnumerable<object[]> AllCases() =>
        from i in Enumerable.Range(0, Cases.Length)
        from d in Enum.GetValues<Direction>()
        select new object[] { i, d };

    [Theory]
    [MemberData(nameof(AllCases))]
    public void OneLine(int index, Direction dir)
    {
        var (line, expected, score, why) = Cases[index];
        using var game = new HeadlessGame();
        var board = BoardFixture.StartedBoard(game);
        var cells = new long[5, 5];
        const int lane = 2;
        for (var k = 0; k < 5; k++)
        {
            var (r, c) = Cell(dir, lane, k);
            cells[r, c] = line[k];
        }
        BoardFixture.Set(board, cells);
        board.SigIntegral = 0;

        Move(board, dir);

        var got = Enumerable.Range(0, 5).Select(k => { var (r, c) = Cell(dir, lane, k); return board.items[r, c].num; }).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{why}: expected {string.Join(" ", expected)} got {string.Join(" ", got)}");
        Assert.Equal(score, board.SigIntegral);
        // The other lines stay empty and every merged flag is cleared after the move.
        Assert.Equal(expected.Count(v => v != 0), BoardFixture.Values(board).Cast<long>().Count(v => v != 0));
        Assert.All(board.itemArray, t => Assert.False(t.currentPeng));
    }

    [Fact]
    public void RedEnvelopeCollisionsOpenOnePopupPerMove()
    {
        using var game = new HeadlessGame();
        var board = BoardFixture.StartedBoard(game);
        var points = new List<int>();
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackOpen, args => points.Add((int)args[0]));
        var cells = new long[5, 5];
        cells[0, 0] = -1; cells[0, 1] = 8;
        cells[3, 0] = 4; cells[3, 1] = -1;
        BoardFixture.Set(board, cells);
        game.Audio.OneShots.Clear();

        board.SetLeftDir();

        Assert.Equal(new[] { 1003 }, points);
        Assert.Equal(1, game.Audio.OneShots.Count(s => s.Clip == "hongbao"));
        Assert.Equal(16, board.items[0, 0].num);
        Assert.Equal(8, board.items[3, 0].num);

        board.SetLeftDir();
        Assert.Single(points);
    }

    [Theory]
    [InlineData(1024L, 2048L, 1, "2048")]
    [InlineData(2048L, 4096L, 0, "4k")]
    [InlineData(65536L, -1L, 0, "hb")]
    public void MergeResultPictureAndDailyCounter(long value, long result, int counted, string label)
    {
        using var game = new HeadlessGame();
        var board = BoardFixture.StartedBoard(game);
        BoardFixture.SetRow(board, 0, value, value, 0, 0, 0);
        var key = PrefKeys.Daily2048(game.Clock.LocalNow.Date);

        board.SetLeftDir();
        game.Run(300);

        var tile = board.items[0, 0];
        Assert.Equal(result, tile.num);
        Assert.Equal("2048_kvd_" + label, tile.GameObject.GetComponent<SlideMerge.Engine.Image>()!.Sprite?.Name);
        Assert.Equal(System.Numerics.Vector3.One, tile.GameObject.LocalScale);
        Assert.Equal(counted, game.Prefs.GetInt(key));
        Assert.Equal(value, board.SigIntegral);
    }

    [Fact]
    public void MergedAwayTileReadsEmptyBeforeItsAnimationEnds()
    {
        using var game = new HeadlessGame();
        var board = BoardFixture.StartedBoard(game);
        BoardFixture.SetRow(board, 0, 2, 2, 0, 0, 0);
        var moving = board.items[0, 1];

        board.SetLeftDir();

        Assert.Equal(0, moving.num);
        Assert.Equal(4, board.items[0, 0].num);
        game.Frame();
        Assert.NotEqual(0f, moving.GameObject.LocalScale.X);
        game.Run(200);
        Assert.Equal(0f, moving.GameObject.LocalScale.X);
    }

    private static (int r, int c) Cell(Direction dir, int lane, int k) => dir switch
    {
        Direction.Left => (lane, k),
        Direction.Right => (lane, 4 - k),
        Direction.Up => (k, lane),
        _ => (4 - k, lane),
    };

    private static void Move(GameUIPanelScript board, Direction dir)
    {
        switch (dir)
        {
            case Direction.Left: board.SetLeftDir(); break;
            case Direction.Right: board.SetRightDir(); break;
            case Direction.Up: board.SetUpDir(); break;
            default: board.SetDownDir(); break;
        }
    }
}
