/*
 * Drives whole panels in a headless game and checks what a desktop player sees and what the keys
 * do. The key tests open a panel, let a frame or a short run pass, press Enter or Escape, and then
 * look at which callback ran and what is still shown. Others cover the legal pages with and
 * without a simulated host, the window title, the login button's text, and the layout. Panels are
 * reached through their static instances, which are there once a game has been created, and
 * GameData is static too, so tests set the login data they need themselves.
 */
using System.Numerics;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Net;
using SlideMerge.HostSim;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Panels;

/// <summary>What a desktop player expects of the game's own panels: Escape, Enter, the readable pages, the title, the layout.</summary>
public class DesktopConventionTests
{
    /// <summary>
    /// Sets the player's data only. It does not run the login's own steps, so the window title, for
    /// one, stays as it was.
    /// </summary>
    private static void LogIn() =>
        GameData.loginData = new S_LoginData { user = new S_User { id = 321, nickname = "玩家321", reg_time = "2024-05-01 09:30:00" } };

    [Fact]
    public void EscapeClosesThePersonalPanelAndALegalPageOverItOneAtATime()
    {
        using var game = BridgeFixture.NoHost();
        LogIn();
        PersonalPanel.instance!.Show();
        game.Run(400);
        game.Tap("PersonalPanel/Panel/XieYiBtn");
        var page = game.Scene.Root.Find(LegalPage.ObjectName);
        Assert.NotNull(page);
        Assert.Equal("用户协议", page!.Find("Panel/Title")!.GetComponent<Text>()!.Content);
        Assert.True(page.Find("Panel/Scroll/Viewport/Content")!.Children.Count >= 5);

        game.Key(Key.Escape);
        // A legal page is destroyed on closing, while the personal panel is only hidden. The first
        // Escape must take the page on top and leave the panel under it.
        Assert.True(page.IsDestroyed);
        Assert.True(new GameDriver(game).Shown("PersonalPanel/Panel"));
        game.Key(Key.Escape);
        Assert.False(new GameDriver(game).Shown("PersonalPanel/Panel"));
        // Nothing left to close: the key does nothing at all.
        game.Key(Key.Escape);
        Assert.True(new GameDriver(game).Shown("GamePanel/Game"));
    }

    [Fact]
    public void InsideTheSimulatedHostThePagesAreTheHostsAndReadableToo()
    {
        var (game, _, _) = BridgeFixture.WithHost();
        using (game)
        {
            LogIn();
            PersonalPanel.instance!.Show();
            game.Run(400);
            game.Tap("PersonalPanel/Panel/YinSiBtn");
            // With a host, the page hangs under the host's root object and not at the scene's
            // root, which tells whose page was opened.
            var page = game.Find(SimulatedHost.RootName + "/" + LegalPage.ObjectName);
            Assert.StartsWith("隐私政策", page.Find("Panel/Title")!.GetComponent<Text>()!.Content);
            Assert.NotNull(page.Find("Panel/Scroll")!.GetComponent<ScrollView>());
            Assert.Contains(page.Find("Panel/Scroll/Viewport/Content")!.Children, p => p.GetComponent<Text>()!.Content.Contains("设备信息"));
            game.Tap(SimulatedHost.RootName + "/" + LegalPage.ObjectName + "/Panel/CloseBtn");
            Assert.True(page.IsDestroyed);
        }
    }

    /// <summary>
    /// The list holds the callbacks expected to run. It is empty for Escape, which closes the
    /// dialog without running even the callback for no.
    /// </summary>
    public static TheoryData<string, Key, bool, string[]> DialogCases => new()
    {
        { "two buttons, Enter", Key.Enter, true, ["yes"] },
        { "two buttons, Escape: the close button, no answer", Key.Escape, true, [] },
        { "one button, Enter", Key.Enter, false, ["ok"] },
        { "one button, Escape", Key.Escape, false, [] },
    };

    [Theory]
    [MemberData(nameof(DialogCases))]
    public void TheDialogAnswersEnterWithItsConfirmAndEscapeWithItsClose(string _, Key key, bool twoButtons, string[] expected)
    {
        using var game = BridgeFixture.NoHost();
        // Records the callbacks in order, so one that runs twice or alongside another fails the
        // comparison.
        var ran = new List<string>();
        if (twoButtons) DialogPanel.instance!.Show("您确定要注销吗？", () => ran.Add("yes"), () => ran.Add("no"), "注销提示");
        else DialogPanel.instance!.Show("text", () => ran.Add("ok"), "title");
        game.Frame();
        game.Key(key);
        Assert.Equal(expected, ran);
        Assert.False(DialogPanel.instance.IsShown);
    }

    /// <summary>
    /// Here Escape counts as an answer and runs the callback for no, unlike the dialog, where it
    /// only closes.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, "yes")]
    [InlineData(Key.Escape, "no")]
    public void TheConfirmPanelTakesEnterAsYesAndEscapeAsNo(Key key, string expected)
    {
        using var game = BridgeFixture.NoHost();
        var ran = new List<string>();
        ConfirmPanel.instance!.Show(() => ran.Add("yes"), () => ran.Add("no"));
        game.Frame();
        game.Key(key);
        Assert.Equal([expected], ran);
        Assert.False(new GameDriver(game).Shown("ConfirmPanel/Panel"));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void TheHelpPanelsOnlyButtonTakesEnterAndItsCloseEscape(Key key)
    {
        using var game = BridgeFixture.NoHost();
        game.Tap("GamePanel/Game/HelpBtn");
        // Gives the panel 400 ms to open before the key is pressed, and the same again to close
        // before the check.
        game.Run(400);
        Assert.True(new GameDriver(game).Shown("GamePanel/Game/HelpPanel"));
        game.Key(key);
        game.Run(400);
        Assert.False(new GameDriver(game).Shown("GamePanel/Game/HelpPanel"));
    }

    [Fact]
    public void EscapeClosesTheTreeByItsCrossAndEnterPressesNoneOfItsThreeActions()
    {
        using var game = BridgeFixture.NoHost();
        var grow = SlideMerge.Game.Grow.GameUIPanelScript_orvel.instance!;
        grow.ShowEntry(true);
        game.Tap("GrowPanel/EntryBtn");
        Assert.True(grow.IsShown);
        // Stamina is noted before Enter and compared after it, so an action that changed it would
        // show even with the panel still open.
        var stamina = game.Prefs.GetInt(PrefKeys.TiLi);
        game.Key(Key.Enter);
        Assert.True(grow.IsShown);
        Assert.Equal(stamina, game.Prefs.GetInt(PrefKeys.TiLi));
        game.Key(Key.Escape);
        Assert.False(grow.IsShown);
        Assert.False(new GameDriver(game).Shown("GrowPanel/ShouHuoBtn"));
    }

    /// <summary>
    /// Escape works through the close button, so hiding the button is enough to block the key.
    /// </summary>
    [Fact]
    public void APanelWhoseCloseButtonIsHiddenStaysOpenOnEscape()
    {
        using var game = BridgeFixture.NoHost();
        LogIn();
        PersonalPanel.instance!.Show();
        game.Run(400);
        // A forced step hides the close button the same way.
        game.Find("PersonalPanel/Panel/CloseBtn").SetActive(false);
        game.Key(Key.Escape);
        Assert.True(new GameDriver(game).Shown("PersonalPanel/Panel"));
    }

    [Fact]
    public void TheWindowTitleNamesThePlayerOnlyWhileLoggedIn()
    {
        using var game = new HeadlessGame(startScreen: true);
        game.Frame();
        Assert.Equal("SlideMerge", WindowTitle.Current);
        LogIn();
        // Having the player's data is not enough: the title changes when SetLoginSucc runs and
        // goes back in ShowAfterLogout.
        Assert.Equal("SlideMerge", WindowTitle.Current);
        LoginPanel.instance!.SetLoginSucc();
        Assert.Equal("SlideMerge — ID:321", WindowTitle.Current);
        LoginPanel.instance.ShowAfterLogout();
        Assert.Equal("SlideMerge", WindowTitle.Current);
    }

    /// <summary>
    /// The start screen has to be active and have run a frame before LoginPanel.instance is used,
    /// so this comes first in the tests of the login button.
    /// </summary>
    private static void WakeTheStartScreen(HeadlessGame game)
    {
        game.Find("LoginPanel").SetActive(true);
        game.Frame();
    }

    [Fact]
    public void WithoutAHostTheLoginButtonSaysItIsAGuestLogin()
    {
        using var game = BridgeFixture.NoHost();
        WakeTheStartScreen(game);
        GameData.s_permission_data = new S_Permission_Data { wx_login = 1 };
        LoginPanel.instance!.ShowLoginBtn();
        // Exactly one of the two buttons may be active. ActiveSelf reads the object's own flag, so
        // an inactive parent would not hide a mistake.
        var shown = new[] { "LoginPanel/WxLogin", "LoginPanel/GuestLogin" }.Where(p => game.Find(p).ActiveSelf).ToList();
        Assert.Equal(["LoginPanel/WxLogin"], shown);
        // With wx_login at 1 and no host, the button for WeChat is the one shown, but its text is
        // replaced by the guest wording.
        Assert.Equal(LoginPanel.GuestLoginText, game.Find("LoginPanel/WxLogin/Text").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void InsideAHostTheWeChatButtonKeepsItsName()
    {
        var (game, _, _) = BridgeFixture.WithHost();
        using (game)
        {
            WakeTheStartScreen(game);
            // Same permission as in the test without a host, so the host alone accounts for the
            // different text.
            GameData.s_permission_data = new S_Permission_Data { wx_login = 1 };
            LoginPanel.instance!.ShowLoginBtn();
            Assert.Equal("微信登录", game.Find("LoginPanel/WxLogin/Text").GetComponent<Text>()!.Content);
        }
    }

    [Fact]
    public void TheGoldIngotStaysHiddenAfterTheLoginAsTheSceneHasIt()
    {
        using var game = BridgeFixture.NoHost();
        GameData.s_permission_data = BridgeFixture.AllOn();
        LogIn();
        OperatePanel.instance!.ShowBtn();
        Assert.False(new GameDriver(game).Shown("OperatePanel/Panel/JinYuanBao/Button"));
        // Shows that ShowBtn did bring up other buttons, so the hidden ingot is not just the
        // result of a panel that never appeared.
        Assert.True(new GameDriver(game).Shown("OperatePanel/Panel/TiLi/Button"));
    }

    [Fact]
    public void BeforeAPictureLoadsTheHeadsShowADefaultFace()
    {
        using var game = BridgeFixture.NoHost();
        foreach (var frame in new[] { "OperatePanel/Panel/Personal/HeadFrame", "PersonalPanel/Panel/HeadFrame" })
        {
            var face = game.Find(frame + "/MaskParent/DefaultFace");
            Assert.Equal("head_default", face.GetComponent<Image>()!.Sprite?.Name);
            Assert.Equal(SpriteShape.Face, face.GetComponent<Image>()!.Sprite!.Art.Shape);
            // Under the picture: a loaded one covers it.
            var parent = face.Parent!;
            // Later children are drawn over earlier ones, so the default face must have the lower
            // index.
            Assert.True(parent.Children.ToList().IndexOf(face) < parent.Children.ToList().IndexOf(game.Find(frame + "/MaskParent/Icon")));
        }
    }

    /// <summary>An object's rectangle on the canvas (no rotation in these layouts).</summary>
    private static (float Left, float Bottom, float Right, float Top) Rect(SceneObject o, float grow = 0)
    {
        var c = o.WorldPosition;
        // Takes the position as the centre and widens every side by grow. A 100 by 40 object at
        // the origin with grow 35 spans -85 to 85 across and -55 to 55 up. Scale is not taken into
        // account.
        var half = o.Size / 2 + new Vector2(grow);
        return (c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
    }

    /// <summary>
    /// Rectangles overlap only if they do so on both axes. The comparisons are strict, so two that
    /// merely share an edge do not count.
    /// </summary>
    private static bool Overlap((float L, float B, float R, float T) a, (float L, float B, float R, float T) b) =>
        a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;

    [Fact]
    public void TheDriftingEnvelopesNeverReachTheHintLineAndTheHelpTitleStandsApart()
    {
        using var game = BridgeFixture.NoHost();
        var hint = Rect(game.Find("GamePanel/Game/Hint"));
        for (var i = 1; i <= 4; i++)
        {
            // Each bubble wanders up to 35 units from its place.
            var bubble = game.Find($"OperatePanel/Panel/QiPao{i}/Button");
            // Growing the rectangle by the full drift covers each place the bubble can reach, so
            // no frames need to be run.
            Assert.False(Overlap(Rect(bubble, grow: 35), hint), $"bubble {i} can drift over the hint line");
        }
        var title = Rect(game.Find("GamePanel/Game/HelpPanel/Title"));
        var body = Rect(game.Find("GamePanel/Game/HelpPanel/Body"));
        // Y grows upwards, so the gap is the title's lower edge minus the body's upper edge; a
        // negative value would mean they overlap.
        Assert.True(title.Bottom - body.Top >= 10, $"the help title ({title.Bottom}) must stand clear of its text ({body.Top})");
    }
}
