namespace SlideMerge.Game.Board;

/// <summary>What happened to two tiles of a line in a move.</summary>
public enum MergeKind
{
    /// <summary>Two equal numbers: the one nearer the wall doubles, the moving one empties.</summary>
    Double,

    /// <summary>A red envelope moved into a number: the number doubles, the envelope empties.</summary>
    EnvelopeIntoNumber,

    /// <summary>A number moved into a red envelope: the envelope takes twice the number, the number empties.</summary>
    NumberIntoEnvelope,

    /// <summary>Two red envelopes met: both empty.</summary>
    Cancel,
}

/// <summary>
/// One merge of a move. <see cref="From"/> is the moving tile, <see cref="Into"/> the one nearer the wall,
/// both as positions in the line counted from the wall; <see cref="Score"/> is what it adds.
/// </summary>
public readonly record struct Merge(int From, int Into, MergeKind Kind, long Score)
{
    /// <summary>A red envelope was used up: the move opens the red-envelope offer.</summary>
    public bool ConsumesEnvelope => Kind != MergeKind.Double;
}

/// <summary>A line after a move: its values from the wall outward, and the merges in the order they happened.</summary>
public sealed record LineMove(long[] Values, IReadOnlyList<Merge> Merges, int[] Order)
{
    public long Score => Merges.Sum(m => m.Score);

    public bool ConsumesEnvelope => Merges.Any(m => m.ConsumesEnvelope);
}

/// <summary>
/// The board's rules as plain functions over values: 0 is an empty cell, -1 a red envelope, anything
/// else a number. The board applies them to its tiles; the tests call them without a scene.
/// </summary>
public static class MergeRule
{
    public const long Top = 65536;
    public const long Envelope = -1;

    /// <summary>What a number becomes when it doubles: past the top tile it turns into a red envelope.</summary>
    public static long Doubled(long v) => 2 * v > Top ? Envelope : 2 * v;

    /// <summary>
    /// Slides one line toward its wall (index 0). Each tile, from the wall outward, looks at the cells
    /// between it and the wall, nearest first: a cell that already merged (or stopped a tile) this move
    /// stops it; an equal number, a red envelope meeting a number, or two red envelopes merge; another
    /// number stops it; empty cells are skipped. Then the tiles pack against the wall in their order.
    /// </summary>
    public static LineMove Slide(ReadOnlySpan<long> line)
    {
        var values = new long[line.Length];
        var order = new int[line.Length];
        var merges = new List<Merge>();
        Slide(line, values, order, merges);
        return new LineMove(values, merges, order);
    }

    /// <summary>
    /// <see cref="Slide(ReadOnlySpan{long})"/> into the caller's buffers, for the board's every move:
    /// <paramref name="values"/> gets the line after the move, <paramref name="order"/> which old
    /// position each cell's tile comes from, and <paramref name="merges"/> (cleared first) the merges.
    /// </summary>
    public static void Slide(ReadOnlySpan<long> line, Span<long> values, Span<int> order, List<Merge> merges)
    {
        var n = line.Length;
        if (values.Length < n || order.Length < n) throw new ArgumentException("the buffers are shorter than the line");
        merges.Clear();
        Span<long> cell = stackalloc long[n];
        line.CopyTo(cell);
        Span<bool> stopped = stackalloc bool[n];
        for (var k = 1; k < n; k++)
        {
            for (var j = k - 1; j >= 0; j--)
            {
                var t = cell[k];
                var v = cell[j];
                if (stopped[j] || t == 0) break;
                if (t == v && t > 0)
                {
                    merges.Add(new Merge(k, j, MergeKind.Double, t));
                    cell[j] = Doubled(t);
                    cell[k] = 0;
                    stopped[j] = true;
                    break;
                }
                if (t == Envelope && v == Envelope)
                {
                    merges.Add(new Merge(k, j, MergeKind.Cancel, 0));
                    cell[j] = cell[k] = 0;
                    stopped[j] = stopped[k] = true;
                    break;
                }
                if (t == Envelope || v == Envelope)
                {
                    if (v == 0) continue;
                    var kind = v == Envelope ? MergeKind.NumberIntoEnvelope : MergeKind.EnvelopeIntoNumber;
                    var number = v == Envelope ? t : v;
                    merges.Add(new Merge(k, j, kind, number));
                    cell[j] = Doubled(number);
                    cell[k] = 0;
                    stopped[j] = true;
                    break;
                }
                if (v != 0)
                {
                    stopped[j] = true;
                    break;
                }
            }
        }
        // The tiles that still hold a value, in their order from the wall, then the empty ones.
        var packed = 0;
        for (var i = 0; i < n; i++) if (cell[i] != 0) order[packed++] = i;
        for (var i = 0; i < n; i++) if (cell[i] == 0) order[packed++] = i;
        for (var i = 0; i < n; i++) values[i] = cell[order[i]];
    }

    /// <summary>True when no move can change the board: it is full, holds no red envelope and no two equal neighbours.</summary>
    public static bool IsLocked(long[,] cells)
    {
        var rows = cells.GetLength(0);
        var cols = cells.GetLength(1);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var v = cells[r, c];
                if (v == 0 || v == Envelope) return false;
                if (r + 1 < rows && cells[r + 1, c] == v) return false;
                if (c + 1 < cols && cells[r, c + 1] == v) return false;
            }
        }
        return true;
    }
}
