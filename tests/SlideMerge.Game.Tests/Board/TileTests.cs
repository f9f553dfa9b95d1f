using SlideMerge.Engine.UI;
using SlideMerge.Game.Board;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Board;

public class TileTests
{
    [Fact]
    public void SpawnedValuesFollowTheOddsOverManySpawns()
    {
        using var game = new HeadlessGame(seed: 7);
        var board = BoardFixture.StartedBoard(game);
        var tile = board.itemArray[3];
        var counts = new Dictionary<long, int> { [2] = 0, [4] = 0, [-1] = 0 };
        const int n = 20000;
        for (var i = 0; i < n; i++)
        {
            // One tile is reused for the whole sample, so it is reset before each Show draws a new
            // value.
            tile.InitItem();
            tile.Show();
            counts[tile.num]++;
        }
        // Three-sigma bands around 46 %, 45 % and 9 %.
        Assert.InRange(counts[2], 9200 - 210, 9200 + 210);
        // Sigma is the root of n * p * (1 - p): about 70 for 45 %, hence 210, and about 40 for 9
        // %, hence 125.
        Assert.InRange(counts[4], 9000 - 210, 9000 + 210);
        Assert.InRange(counts[-1], 1800 - 125, 1800 + 125);
    }

    /// <summary>
    /// Powers of two from 4096 up are shortened by 1024, so 65536 gives 64k; 3000 and -5 are
    /// written as they are.
    /// </summary>
    [Theory]
    [InlineData(-1L, "hb")]
    [InlineData(2L, "2")]
    [InlineData(2048L, "2048")]
    [InlineData(4096L, "4k")]
    [InlineData(65536L, "64k")]
    [InlineData(3000L, "3000")]
    [InlineData(-5L, "-5")]
    public void Labels(long value, string label) => Assert.Equal(label, GameResScript.GetNumByK(value));

    [Fact]
    public void EveryLabelThatCanOccurHasAPicture()
    {
        using var game = new HeadlessGame();
        game.Frame();
        var res = game.Script<GameResScript>();
        var values = new List<long> { -1 };
        for (long v = 2; v <= 65536; v *= 2) values.Add(v);
        // The envelope plus the 16 powers of two from 2 to 65536.
        Assert.Equal(17, values.Count);
        Assert.All(values, v => Assert.NotNull(res.GetSprite(GameResScript.GetNumByK(v))));
        Assert.Null(res.GetSprite("3"));
    }

    [Fact]
    public void AMissingPictureLeavesTheTileBlank()
    {
        using var game = new HeadlessGame();
        var board = BoardFixture.StartedBoard(game);
        // With no sprites the merge still gives 8; only the picture is absent.
        game.Script<GameResScript>().sprites = Array.Empty<Sprite>();
        BoardFixture.SetRow(board, 0, 4, 4, 0, 0, 0);
        board.SetLeftDir();
        game.Run(300);
        Assert.Equal(8, board.items[0, 0].num);
        Assert.Null(board.items[0, 0].GameObject.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void ARestartDuringAnAnimationLeavesNoGhostTile()
    {
        using var game = new HeadlessGame();
        var board = BoardFixture.StartedBoard(game);
        BoardFixture.SetRow(board, 0, 4, 4, 0, 0, 0);
        board.SetLeftDir();
        game.Frame();
        // One frame into the merge animation, so tiles are still changing size when the board is
        // cleared. An animation that ran on could make an emptied tile visible again, which is why
        // scales and numbers are both counted.
        board.ReStartGame();
        game.Run(20);
        game.Run(400);
        var visible = board.itemArray.Count(t => t.GameObject.LocalScale.X > 0.01f);
        Assert.Equal(1, visible);
        Assert.Equal(1, board.itemArray.Count(t => t.num != 0));
    }
}
