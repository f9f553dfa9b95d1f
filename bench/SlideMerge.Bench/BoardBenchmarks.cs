using BenchmarkDotNet.Attributes;
using SlideMerge.Game.Board;
using SlideMerge.Game.Headless;

namespace SlideMerge.Bench;

/// <summary>The board's hot paths: one move on a full board, and one headless frame while tiles animate.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    // A crowded mid-game board: three merges on a left swipe, the rest slide or stay.
    private static readonly long[] Typical =
    {
        2, 4, 8, 16, 32,
        4, 4, 2, 8, 2,
        8, 16, 32, 64, 128,
        2, 8, 8, 4, 2,
        16, 32, 64, 128, 128,
    };

    // The hardest left swipe: seven merges, one of them with a red envelope, and a 2048 made.
    private static readonly long[] Worst =
    {
        2, 2, 4, 8, 8,
        4, -1, 4, 16, 2,
        8, 8, 2, 2, 4,
        16, 4, 4, 1024, 1024,
        2, 4, 8, 16, 32,
    };

    private HeadlessGame game = null!;
    private GameUIPanelScript board = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        game = new HeadlessGame(seed: 1);
        game.Frame();
        board = game.Script<GameUIPanelScript>();
        board.ReStartGame();
        game.Run(100);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    private void Fill(long[] cells)
    {
        for (var i = 0; i < 25; i++)
        {
            var t = board.items[i / 5, i % 5];
            t.num = cells[i];
            t.currentPeng = false;
        }
        board.SetItemEquel1();
    }

    /// <summary>Refill the 25 cells, swipe left, and play the move's animations to their end.</summary>
    [Benchmark]
    public void MoveOnFullBoard()
    {
        Fill(Typical);
        board.SetLeftDir();
        game.Runtime.Tweens.Update(1f);
    }

    [Benchmark]
    public void MoveOnFullBoardWorstCase()
    {
        Fill(Worst);
        board.SetLeftDir();
        game.Runtime.Tweens.Update(1f);
    }

    /// <summary>One 60 Hz frame of the board screen; every sixth frame a move starts new slide and merge animations.</summary>
    [Benchmark]
    public void HeadlessFrameWithTilesAnimating()
    {
        if (frame++ % 6 == 0)
        {
            Fill(Typical);
            board.SetLeftDir();
        }
        game.Frame();
    }
}
