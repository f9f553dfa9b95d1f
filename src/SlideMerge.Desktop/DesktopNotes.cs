namespace SlideMerge.Desktop;

/// <summary>What the window's own keys say on the toast line.</summary>
public static class DesktopNotes
{
    public const string NoConsole = "没有宿主（--host none），开发者控制台不可用 / no host to drive: the console needs --host sim";

    /// <summary>About this many characters of a path fit one toast line.</summary>
    public const int PathLine = 34;

    public static string Screenshot(string path, bool saved) =>
        (saved ? "截图已保存 / screenshot saved:\n" : "截图保存失败 / screenshot not saved:\n") + BreakPath(path);

    /// <summary>A path has no spaces to wrap at: it is broken after its separators, each line at most <see cref="PathLine"/> long where it can be.</summary>
    public static string BreakPath(string path)
    {
        var lines = new List<string>();
        var line = "";
        var first = true;
        foreach (var part in path.Split(Path.DirectorySeparatorChar))
        {
            var piece = first ? part : Path.DirectorySeparatorChar + part;
            first = false;
            if (line.Length > 0 && line.Length + piece.Length > PathLine)
            {
                lines.Add(line);
                line = piece;
            }
            else
            {
                line += piece;
            }
        }
        lines.Add(line);
        return string.Join("\n", lines);
    }
}
