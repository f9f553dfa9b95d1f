namespace SlideMerge.Desktop;

/// <summary>What the window's own keys say on the toast line.</summary>
public static class DesktopNotes
{
    public const string NoConsole = "没有宿主（--host none），开发者控制台不可用 / no host to drive: the console needs --host sim";

    public static string Screenshot(string path, bool saved) =>
        saved ? "截图已保存 / screenshot saved:\n" + path : "截图保存失败 / screenshot not saved:\n" + path;
}
