namespace SlideMerge.Protocol;

/// <summary>
/// The constants of the hour-band key derivation, shared by game and server: which transform each of the
/// four key pieces gets in each three-hour band, and the fixed values of the transforms.
/// </summary>
public sealed class ConfusionScheme
{
    /// <summary>Hour bands: 0-2, 3-5, ..., 21-23.</summary>
    public const int BandCount = 8;

    /// <summary>Pieces of four characters cut from the first 16 characters of a key text.</summary>
    public const int PieceCount = 4;

    private readonly int[][] bands;

    /// <summary>Checks and copies the constants.</summary>
    /// <param name="bands">8 rows of 4 transform numbers 1-8; row b is hour band b, entry i the transform of piece i+1.</param>
    /// <param name="confusion5Suffix">Text appended by transform 5.</param>
    /// <param name="confusion2Shift">Left shift of transform 2 (0-63).</param>
    /// <param name="confusion3Shift">Right shift of transform 3 (0-63).</param>
    /// <param name="confusion6Add">Constant added by transform 6.</param>
    /// <param name="confusion7Subtract">Constant subtracted by transform 7.</param>
    /// <param name="confusion8Multiply">Factor of transform 8.</param>
    /// <exception cref="ArgumentException">A constant is out of range.</exception>
    public ConfusionScheme(IReadOnlyList<IReadOnlyList<int>> bands, string confusion5Suffix, int confusion2Shift,
        int confusion3Shift, long confusion6Add, long confusion7Subtract, long confusion8Multiply)
    {
        ArgumentNullException.ThrowIfNull(bands);
        if (bands.Count != BandCount)
            throw new ArgumentException($"bands must have {BandCount} rows, one per three-hour band (has {bands.Count})", nameof(bands));
        this.bands = new int[BandCount][];
        for (var b = 0; b < BandCount; b++)
        {
            var row = bands[b];
            if (row is null || row.Count != PieceCount)
                throw new ArgumentException($"bands row {b} must have {PieceCount} transform numbers", nameof(bands));
            foreach (var t in row)
                if (t is < 1 or > 8)
                    throw new ArgumentException($"bands row {b} has transform {t}; transforms are numbered 1 to 8", nameof(bands));
            this.bands[b] = [.. row];
        }
        if (confusion2Shift is < 0 or > 63)
            throw new ArgumentException("confusion2Shift must be 0 to 63", nameof(confusion2Shift));
        if (confusion3Shift is < 0 or > 63)
            throw new ArgumentException("confusion3Shift must be 0 to 63", nameof(confusion3Shift));
        Confusion5Suffix = confusion5Suffix ?? throw new ArgumentException("confusion5Suffix is missing", nameof(confusion5Suffix));
        Confusion2Shift = confusion2Shift;
        Confusion3Shift = confusion3Shift;
        Confusion6Add = confusion6Add;
        Confusion7Subtract = confusion7Subtract;
        Confusion8Multiply = confusion8Multiply;
    }

    /// <summary>A copy of the band table.</summary>
    public IReadOnlyList<IReadOnlyList<int>> Bands => [.. bands.Select(row => (IReadOnlyList<int>)[.. row])];

    /// <summary>The transform number (1-8) of piece <paramref name="piece"/> (0-3) in hour band <paramref name="band"/> (0-7).</summary>
    public int Transform(int band, int piece) => bands[band][piece];

    /// <summary>Text appended by transform 5.</summary>
    public string Confusion5Suffix { get; }

    /// <summary>Left shift of transform 2.</summary>
    public int Confusion2Shift { get; }

    /// <summary>Right shift of transform 3.</summary>
    public int Confusion3Shift { get; }

    /// <summary>Constant added by transform 6.</summary>
    public long Confusion6Add { get; }

    /// <summary>Constant subtracted by transform 7.</summary>
    public long Confusion7Subtract { get; }

    /// <summary>Factor of transform 8.</summary>
    public long Confusion8Multiply { get; }

    /// <summary>The hour band (0-7) of a local hour 0-23, or -1 for any other number.</summary>
    public static int BandOf(int hour) => hour is >= 0 and <= 23 ? hour / 3 : -1;
}
