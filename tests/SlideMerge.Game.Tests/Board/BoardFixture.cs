using SlideMerge.Game.Board;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Board;

/// <summary>Helpers to put the board in a known state and read it back.</summary>
internal static class BoardFixture
{
    public static GameUIPanelScript StartedBoard(HeadlessGame game)
    {
        game.Frame();
        var board = game.Script<GameUIPanelScript>();
        board.ReStartGame();
        game.Run(50);
        return board;
    }

    /// <summary>Sets every cell (rows top to bottom) and takes the snapshot, as after a spawn.</summary>
    public static void Set(GameUIPanelScript board, long[,] cells)
    {
        for (var r = 0; r < 5; r++)
        {
            for (var c = 0; c < 5; c++)
            {
                var t = board.items[r, c];
                t.InitItem();
                t.num = cells[r, c];
                if (t.num != 0) t.GameObject.LocalScale = System.Numerics.Vector3.One;
            }
        }
        board.SetItemEquel1();
    }

    public static void SetRow(GameUIPanelScript board, int row, params long[] values)
    {
        var cells = new long[5, 5];
        for (var c = 0; c < 5; c++) cells[row, c] = values[c];
        Set(board, cells);
    }

    public static long[] Row(GameUIPanelScript board, int row) =>
        Enumerable.Range(0, 5).Select(c => board.items[row, c].num).ToArray();

    public static long[] Column(GameUIPanelScript board, int col) =>
        Enumerable.Range(0, 5).Select(r => board.items[r, col].num).ToArray();

    public static long[,] Values(GameUIPanelScript board)
    {
        var v = new long[5, 5];
        for (var r = 0; r < 5; r++)
            for (var c = 0; c < 5; c++)
                v[r, c] = board.items[r, c].num;
        return v;
    }

    /// <summary>A full board where no two neighbours are equal and no red envelope sits.</summary>
    public static long[,] Locked() => new long[,]
    {
        { 2, 4, 2, 4, 2 },
        { 4, 2, 4, 2, 4 },
        { 2, 4, 2, 4, 2 },
        { 4, 2, 4, 2, 4 },
        { 2, 4, 2, 4, 2 },
    };
}
