/*
 * Checks MergeRule.Slide on its own with lines of five cells, then checks that the board's four
 * direction methods give the same results on a full grid. The Cases table feeds both: OneLine
 * walks it by index, and the board test takes five of its rows as lanes. Cell turns a lane and a
 * distance from the wall into a row and column, so one table serves every direction. The remaining
 * tests lay out tiles through BoardFixture, slide left and look at the side effects: popup event,
 * sound, picture, daily counter and shrinking animation.
 */
using SlideMerge.Game.Board;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Board;

/// <summary>The merge rule on single lines, and the board applying it in all four directions.</summary>
public class MergeRuleTests
{
    /// <summary>
    /// Public because a public theory method takes it as a parameter; a less visible type would not
    /// compile there.
    /// </summary>
    public enum Direction { Left, Right, Up, Down }

    // Lines are written from the wall outward: index 0 is the cell the tiles pack toward.
    public static readonly (long[] Line, long[] Expected, long Score, bool Envelope, string Why)[] Cases =
    {
        (new long[] { 2, 2, 2, 0, 0 }, new long[] { 4, 2, 0, 0, 0 }, 2, false, "a merged tile does not merge again"),
        (new long[] { 2, 2, 2, 2, 0 }, new long[] { 4, 4, 0, 0, 0 }, 4, false, "two pairs"),
        (new long[] { 4, 2, 2, 0, 0 }, new long[] { 4, 4, 0, 0, 0 }, 2, false, "a different neighbour stops the scan"),
        (new long[] { 2, 0, 2, 0, 0 }, new long[] { 4, 0, 0, 0, 0 }, 2, false, "gaps are skipped"),
        (new long[] { 2, 0, 0, 0, 2 }, new long[] { 4, 0, 0, 0, 0 }, 2, false, "however wide the gap"),
        (new long[] { 0, 0, 0, 0, 8 }, new long[] { 8, 0, 0, 0, 0 }, 0, false, "a lone tile slides to the wall"),
        (new long[] { 2, 4, 2, 0, 4 }, new long[] { 2, 4, 2, 4, 0 }, 0, false, "a tile stopped by a different one stops the next"),
        (new long[] { 4, 4, 8, 0, 0 }, new long[] { 8, 8, 0, 0, 0 }, 4, false, "a merge result does not merge with the next tile"),
        (new long[] { -1, 8, 0, 0, 0 }, new long[] { 16, 0, 0, 0, 0 }, 8, true, "a number moving into a red envelope doubles there"),
        (new long[] { 8, -1, 0, 0, 0 }, new long[] { 16, 0, 0, 0, 0 }, 8, true, "a red envelope moving into a number doubles it"),
        (new long[] { 8, 0, -1, 0, 0 }, new long[] { 16, 0, 0, 0, 0 }, 8, true, "a red envelope crosses empty cells to a number"),
        (new long[] { 8, -1, 8, 0, 0 }, new long[] { 16, 8, 0, 0, 0 }, 8, true, "the doubled tile takes nothing more this move"),
        (new long[] { -1, 0, 0, 0, -1 }, new long[] { 0, 0, 0, 0, 0 }, 0, true, "two red envelopes cancel"),
        (new long[] { -1, -1, 2, 2, 0 }, new long[] { 4, 0, 0, 0, 0 }, 2, true, "cancelled envelopes leave room for the next pair"),
        (new long[] { 65536, 65536, 0, 0, 0 }, new long[] { -1, 0, 0, 0, 0 }, 65536, false, "the top tile turns into a red envelope"),
        (new long[] { 65536, -1, 0, 0, 0 }, new long[] { -1, 0, 0, 0, 0 }, 65536, true, "a red envelope on the top tile gives a red envelope"),
        (new long[] { 2, 4, 8, 16, 32 }, new long[] { 2, 4, 8, 16, 32 }, 0, false, "nothing to merge"),
        (new long[] { 8, 8, 4, 4, 0 }, new long[] { 16, 8, 0, 0, 0 }, 12, false, "each pair adds one tile's value"),
    };

    /// <summary>
    /// The theory receives a plain index instead of the tuple, so each row runs as a test of its
    /// own. New rows are picked up through Cases.Length, but inserting one in the middle shifts the
    /// indexes that the board test names in lanes.
    /// </summary>
    public static IEnumerable<object[]> CaseIndexes() => Enumerable.Range(0, Cases.Length).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(CaseIndexes))]
    public void OneLine(int index)
    {
        var (line, expected, score, envelope, why) = Cases[index];
        var move = MergeRule.Slide(line);
        // SequenceEqual inside Assert.True lets the failure message carry the reason for the case
        // along with both lines.
        Assert.True(expected.SequenceEqual(move.Values), $"{why}: expected {string.Join(" ", expected)} got {string.Join(" ", move.Values)}");
        Assert.Equal(score, move.Score);
        Assert.Equal(envelope, move.ConsumesEnvelope);
        // The packing keeps every tile object: the order is a rearrangement of the line.
        Assert.Equal(Enumerable.Range(0, 5), move.Order.Order());
    }

    /// <summary>Five different lines at once, one per lane: the board moves each as the rule says, in every direction.</summary>
    [Theory]
    [InlineData(Direction.Left)]
    [InlineData(Direction.Right)]
    [InlineData(Direction.Up)]
    [InlineData(Direction.Down)]
    public void TheBoardMovesItsTilesByTheRule(Direction dir)
    {
        // Indexes into Cases, one per lane: a triple, two pairs, a gap, an envelope between two
        // numbers, and two different pairs. Their scores are 2, 4, 2, 8 and 12, so the whole move
        // must add 28.
        int[] lanes = [0, 1, 3, 11, 17];
        using var game = new HeadlessGame();
        var board = BoardFixture.StartedBoard(game);
        var cells = new long[5, 5];
        for (var lane = 0; lane < 5; lane++)
        {
            for (var k = 0; k < 5; k++)
            {
                // The line is written from the wall outward, so for Right the case 2 2 2 0 0 lands
                // in the row as 0 0 2 2 2.
                var (r, c) = Cell(dir, lane, k);
                cells[r, c] = Cases[lanes[lane]].Line[k];
            }
        }
        BoardFixture.Set(board, cells);
        // The score is zeroed just before the move, so the sum checked below comes from this move
        // alone.
        board.SigIntegral = 0;

        Move(board, dir);

        for (var lane = 0; lane < 5; lane++)
        {
            // The expectation comes from MergeRule itself, so this test ties the board to the
            // rule, while OneLine ties the rule to the table.
            var expected = MergeRule.Slide(Cases[lanes[lane]].Line).Values;
            var got = Enumerable.Range(0, 5).Select(k => { var (r, c) = Cell(dir, lane, k); return board.items[r, c].num; }).ToArray();
            Assert.True(expected.SequenceEqual(got), $"lane {lane}: expected {string.Join(" ", expected)} got {string.Join(" ", got)}");
        }
        Assert.Equal(lanes.Sum(i => Cases[i].Score), board.SigIntegral);
        // After the move itemsEquel2 must match the numbers on the board, cell for cell.
        Assert.Equal(BoardFixture.Values(board), board.itemsEquel2);
        Assert.All(board.itemArray, t => Assert.False(t.currentPeng));
        // Every tile object is still on the board, each in one cell.
        Assert.Equal(25, board.items.Cast<ItemScript>().Distinct().Count());
    }

    [Fact]
    public void RedEnvelopeCollisionsOpenOnePopupPerMove()
    {
        // Row 0 has a number running into an envelope and row 3 an envelope running into a number.
        // Both collide in the same move, yet the event and the sound may come just once.
        using var game = new HeadlessGame();
        var board = BoardFixture.StartedBoard(game);
        var points = new List<int>();
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackOpen, args => points.Add((int)args[0]));
        var cells = new long[5, 5];
        cells[0, 0] = -1; cells[0, 1] = 8;
        cells[3, 0] = 4; cells[3, 1] = -1;
        BoardFixture.Set(board, cells);
        // Drops the sounds played while the game started, so the count below sees this move alone.
        game.Audio.OneShots.Clear();

        board.SetLeftDir();

        Assert.Equal(new[] { 1003 }, points);
        Assert.Equal(1, game.Audio.OneShots.Count(s => s.Clip == "hongbao"));
        Assert.Equal(16, board.items[0, 0].num);
        Assert.Equal(8, board.items[3, 0].num);

        // Each of the two rows now holds a single tile at the wall, so nothing collides and the
        // list must stay at one entry.
        board.SetLeftDir();
        Assert.Single(points);
    }

    /// <summary>
    /// Two 1024s make a 2048 and raise the daily counter by one. Two 2048s pass that value and
    /// leave the counter alone, and two 65536s turn into the envelope, -1, with its own picture.
    /// </summary>
    [Theory]
    [InlineData(1024L, 2048L, 1, "2048")]
    [InlineData(2048L, 4096L, 0, "4k")]
    [InlineData(65536L, -1L, 0, "hb")]
    public void MergeResultPictureAndDailyCounter(long value, long result, int counted, string label)
    {
        using var game = new HeadlessGame();
        var board = BoardFixture.StartedBoard(game);
        BoardFixture.SetRow(board, 0, value, value, 0, 0, 0);
        // The key uses the game's clock, not the machine's, so it names the same day the game
        // counts under.
        var key = PrefKeys.Daily2048(game.Clock.LocalNow.Date);

        board.SetLeftDir();
        // Picture and scale are read after 300 ms of game time, when the tile has to be back at
        // its full size.
        game.Run(300);

        var tile = board.items[0, 0];
        Assert.Equal(result, tile.num);
        Assert.Equal("2048_kvd_" + label, tile.GameObject.GetComponent<SlideMerge.Engine.UI.Image>()!.Sprite?.Name);
        Assert.Equal(System.Numerics.Vector3.One, tile.GameObject.LocalScale);
        Assert.Equal(counted, game.Prefs.GetInt(key));
        // A merge scores the value of one of its tiles: 1024 and 1024 add 1024, not 2048.
        Assert.Equal(value, board.SigIntegral);
    }

    [Fact]
    public void MergedAwayTileReadsEmptyBeforeItsAnimationEnds()
    {
        using var game = new HeadlessGame();
        var board = BoardFixture.StartedBoard(game);
        BoardFixture.SetRow(board, 0, 2, 2, 0, 0, 0);
        // Keeps the tile object itself, because a move rearranges items and cell [0, 1] may hold
        // another object afterwards.
        var moving = board.items[0, 1];

        board.SetLeftDir();

        // The number is gone as soon as SetLeftDir returns, before a frame has run. The object
        // stays visible for a while and has shrunk to zero 200 ms later, so board logic can rely
        // on num but not on the scale.
        Assert.Equal(0, moving.num);
        Assert.Equal(4, board.items[0, 0].num);
        game.Frame();
        Assert.NotEqual(0f, moving.GameObject.LocalScale.X);
        game.Run(200);
        Assert.Equal(0f, moving.GameObject.LocalScale.X);
    }

    /// <summary>
    /// k counts cells from the wall the tiles pack toward. With lane 2 and k 1, Left gives (2, 1),
    /// Right (2, 3), Up (1, 2) and Down, the default arm, (3, 2).
    /// </summary>
    private static (int r, int c) Cell(Direction dir, int lane, int k) => dir switch
    {
        Direction.Left => (lane, k),
        Direction.Right => (lane, 4 - k),
        Direction.Up => (k, lane),
        _ => (4 - k, lane),
    };

    /// <summary>
    /// Calls the board directly and so bypasses the swipe input with its two-second wait and
    /// cool-down.
    /// </summary>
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
