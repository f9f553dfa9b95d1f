using System.Numerics;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using static SlideMerge.Engine.Scenes.SceneBuild;

namespace SlideMerge.Game.Frame;

/// <summary>
/// The user agreement and the privacy policy as a page to read in the window: a title, the text in a
/// list the wheel or a drag scrolls, and a close button (Escape too). A phone's host opens its own web
/// page; the simulated host opens this one, and so does the game when there is no host at all.
/// </summary>
public static class LegalPage
{
    public enum Kind { UserAgreement, PrivacyPolicy }

    public const string ObjectName = "LegalPage";

    public static string FileOf(Kind kind) => kind == Kind.UserAgreement ? "user-agreement.txt" : "privacy-policy.txt";

    /// <summary>The page's text: its first line is the title. A missing file still gives a page that says so.</summary>
    public static (string Title, IReadOnlyList<string> Paragraphs) Read(Kind kind)
    {
        var fallbackTitle = kind == Kind.UserAgreement ? "用户协议" : "隐私政策";
        string[] lines;
        try
        {
            lines = File.ReadAllLines(Path.Combine(GameAssets.FindDirectory(), "pages", FileOf(kind)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"{fallbackTitle}: page not readable: {e.Message}");
            return (fallbackTitle, ["页面暂时无法打开：" + FileOf(kind)]);
        }
        var text = lines.Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        if (text.Count == 0) return (fallbackTitle, []);
        return (text[0], text.Skip(1).ToList());
    }

    /// <summary>Opens the page over everything under <paramref name="parent"/> (the scene's root when null), replacing an open one.</summary>
    public static SceneObject Show(Kind kind, SceneObject? parent = null)
    {
        var rt = EngineRuntime.Current;
        var scene = rt.Scene;
        parent ??= scene.Root;
        parent.Find(ObjectName)?.Destroy();
        var (title, paragraphs) = Read(kind);

        var page = Box(parent, ObjectName, Vector2.Zero, new Vector2(scene.CanvasWidth, scene.CanvasHeight), "white", Rgba.Parse("#000000A0"));
        page.AddComponent(new DrawOnTop());
        var card = Box(page, "Panel", Vector2.Zero, new Vector2(680, 1180), "white", Rgba.Parse("#FFF8EC"));
        Label(card, "Title", new Vector2(0, 535), new Vector2(600, 70), title, 38, Rgba.Parse("#8A3B12")).Bold = true;

        var view = Box(card, "Scroll", new Vector2(0, -10), new Vector2(620, 940), null, Rgba.Clear);
        var scroll = (ScrollView)view.AddComponent(new ScrollView { Spacing = 18, PaddingTop = 6, PaddingBottom = 20 });
        var viewport = view.AddChild("Viewport");
        viewport.Size = view.Size;
        viewport.AddComponent(new RectMask());
        var content = viewport.AddChild("Content");
        content.Size = new Vector2(620, 940);
        for (var i = 0; i < paragraphs.Count; i++)
        {
            var t = Label(content, "P" + i, Vector2.Zero, new Vector2(600, 0), paragraphs[i], 28, Rgba.Parse("#3A2A1A"));
            t.Align = TextAlign.UpperLeft;
            t.RichText = false;
            var lines = TextMetrics.Layout(t.Content, false, t.FontSize, 600, true).Count;
            t.GameObject.Size = new Vector2(600, MathF.Ceiling(lines * t.FontSize * t.LineSpacing));
        }
        scroll.LayoutRows();

        var close = Box(card, "CloseBtn", new Vector2(0, -545), new Vector2(260, 80), "btn_red");
        close.AddComponent<Button>().OnClick.AddListener(() => page.Destroy());
        Label(close, "Text", Vector2.Zero, close.Size, "关闭", 30, Rgba.White);
        page.AddComponent(new KeyButtons { EscapePath = "Panel/CloseBtn", EnterPath = "Panel/CloseBtn" });
        GameLog.Debug("打开了" + title);
        return page;
    }
}
