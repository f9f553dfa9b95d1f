namespace SlideMerge.Desktop.Fonts;

/// <summary>One usable face: the standalone font bytes raylib loads, and what they cover.</summary>
public sealed class FontFace
{
    public const int LatinProbeDigit = '0';
    public const int LatinProbeLetter = 'A';
    public const int ChineseProbe = '中';

    /// <summary>The file it came from, and which face of it (0 for a plain font).</summary>
    public string Path { get; }
    public int FaceIndex { get; }
    /// <summary>A standalone .ttf/.otf image (collections already extracted).</summary>
    public byte[] Data { get; }
    public SfntFont Info { get; }

    public FontFace(string path, int faceIndex, byte[] standaloneData)
    {
        Path = path;
        FaceIndex = faceIndex;
        Data = standaloneData;
        Info = SfntFont.Parse(standaloneData);
    }

    /// <summary>Reads a file and extracts one face (a plain font only has face 0).</summary>
    public static FontFace Load(string path, int faceIndex = 0) =>
        FromFileData(path, ReadFontFile(path), faceIndex);

    public static FontFace FromFileData(string path, byte[] fileData, int faceIndex) =>
        new(path, faceIndex, TtcExtractor.ExtractFace(fileData, faceIndex));

    /// <summary>Fonts are a few MB; CJK collections up to ~30 MB. Anything far larger is not a font we want in memory.</summary>
    public const long MaxFileBytes = 128L * 1024 * 1024;

    public static byte[] ReadFontFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            throw new FileNotFoundException($"Font file not found: {path}", path);
        if (info.Length > MaxFileBytes)
            throw new InvalidDataException($"{path} is {info.Length} bytes, too large to be a font.");
        return File.ReadAllBytes(path);
    }

    public bool HasLatin => Info.HasGlyph(LatinProbeDigit) && Info.HasGlyph(LatinProbeLetter);
    public bool HasChinese => Info.HasGlyph(ChineseProbe);

    /// <summary>The type name raylib wants for an in-memory font.</summary>
    public string RaylibFileType => Info.IsCff ? ".otf" : ".ttf";

    public override string ToString() =>
        $"{(Info.FamilyName.Length > 0 ? Info.FamilyName : System.IO.Path.GetFileName(Path))} ({Path}#{FaceIndex})";
}
