/*
 * Checks the main screen's overlay against stored preferences, server switches and game time.
 * Stamina is kept in the preference store under PrefKeys.TiLi, so a store handed to a new
 * HeadlessGame carries it over a restart. Server switches and the player's amount come from static
 * GameData fields, which are filled before ShowBtn reads them; later amounts arrive through
 * GameData.InvokeUpdateMoney. Requests for a video are observed by registering for ShowRedPackOpen
 * and collecting its first argument.
 */
using SlideMerge.Engine.Storage;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Panels;

/// <summary>The main screen's overlay: stamina, the buttons the server switches, the player's amount.</summary>
public class HudTests
{
    private const string TiLiText = "OperatePanel/Panel/TiLi/Button/Text";

    [Fact]
    public void ANewInstallationHasTenStaminaTenSpendsEmptyItAndTheEleventhIsRefused()
    {
        using var game = new HeadlessGame();
        game.Frame();
        var hud = OperatePanel.instance!;
        // The first reading writes the starting value.
        Assert.Equal(10, game.Prefs.GetInt(PrefKeys.TiLi, -1));
        Assert.Equal("10", new GameDriver(game).Text(TiLiText));
        for (var i = 9; i >= 0; i--)
        {
            // UserTiLi spends one and returns true, or returns false at zero and changes nothing.
            // The loop variable is the amount expected after the call: 9 after the first, 0 after
            // the tenth.
            Assert.True(hud.UserTiLi());
            Assert.Equal(i, game.Prefs.GetInt(PrefKeys.TiLi));
            Assert.Equal(i.ToString(), new GameDriver(game).Text(TiLiText));
        }
        Assert.False(hud.UserTiLi());
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.TiLi));
        Assert.Equal("0", new GameDriver(game).Text(TiLiText));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(12, 17)]
    [InlineData(-3, 2)]
    public void AStaminaVideoAddsFiveWithoutACap(int stored, int after)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.TiLi, stored);
        using var game = new HeadlessGame(prefs: prefs);
        game.Frame();
        var hud = OperatePanel.instance!;
        // At zero or below nothing can be spent, and the video still adds.
        if (stored <= 0) Assert.False(hud.UserTiLi());
        // Plain addition to whatever is stored: 12 becomes 17, above the starting 10, and -3
        // becomes 2 without being raised to zero first.
        hud.SetTiLiAdd(5);
        Assert.Equal(after, prefs.GetInt(PrefKeys.TiLi));
        Assert.Equal(after.ToString(), new GameDriver(game).Text(TiLiText));
    }

    [Fact]
    public void StaminaAddedWithNothingStoredStartsAtTenAndSurvivesARestart()
    {
        var prefs = new MemoryPreferenceStore();
        using (var game = new HeadlessGame(prefs: prefs))
        {
            game.Frame();
            // The starting value has already been stored by now, so the key is removed to get the
            // empty state. Adding 5 then gives 10, not 15: the starting value takes the place of
            // the addition.
            prefs.DeleteKey(PrefKeys.TiLi);
            OperatePanel.instance!.SetTiLiAdd(5);
            Assert.Equal(10, prefs.GetInt(PrefKeys.TiLi));
            OperatePanel.instance.UserTiLi();
        }
        // One was spent after the 10 was written, so a new game on the same store has to show 9.
        using var again = new HeadlessGame(prefs: prefs);
        again.Frame();
        Assert.Equal("9", new GameDriver(again).Text(TiLiText));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 1)]
    public void ShowBtnFollowsTheServerSwitches(int tixian, int qq, int shiwan)
    {
        using var game = new HeadlessGame();
        game.Frame();
        GameData.s_permission_data = new S_Permission_Data { show_tixian = tixian, show_qq = qq, show_shiwan = shiwan };
        GameData.loginData = new S_LoginData { user = new S_User { id = 90210, hongbao = 3456 } };
        var hud = OperatePanel.instance!;
        // Hiding first puts the buttons into a known state, so what is visible afterwards is the
        // work of ShowBtn.
        hud.HideBtn();
        hud.ShowBtn();
        bool On(string path) => new GameDriver(game).Shown("OperatePanel/Panel/" + path);
        Assert.True(game.Find("OperatePanel/Panel").ActiveSelf);
        Assert.True(On("Personal/Button"));
        Assert.Equal(tixian == 1, On("TiXian/Button"));
        Assert.Equal(qq == 1, On("EnterQQ/Button"));
        Assert.Equal(qq == 1, game.Find("OperatePanel/Panel/EnterQQ").ActiveSelf);
        Assert.Equal(shiwan == 1, On("ShiWan/Button"));
        Assert.Equal(shiwan == 1, game.Find("OperatePanel/Panel/ShiWan").ActiveSelf);
        for (var i = 1; i <= 4; i++) Assert.True(On($"QiPao{i}/Button"));
        Assert.Equal("ID:90210", new GameDriver(game).Text("OperatePanel/Panel/Personal/IdBg/Text"));
        Assert.Equal("3456", new GameDriver(game).Text("OperatePanel/Panel/Cash/CashUI/Text"));
        // 10000 units make one yuan: 3456 is 0.3456, shown rounded to two decimals as 0.35.
        // Cutting off the digits would give 0.34.
        Assert.Equal("约0.35元", new GameDriver(game).Text("OperatePanel/Panel/Cash/CashUI/Yuan"));

        hud.HideBtn();
        Assert.False(game.Find("OperatePanel/Panel").ActiveSelf);
        // These children must be inactive in their own right, not just invisible under a hidden
        // panel.
        foreach (var p in new[] { "MeiRi", "QianDao", "ZhuanPan", "ShiWan", "JinYuanBao" })
            Assert.False(game.Find("OperatePanel/Panel/" + p).ActiveSelf);
    }

    [Fact]
    public void TheAmountLabelFollowsTheMoneyCallbacksWhileTheHudIsShown()
    {
        using var game = new HeadlessGame();
        game.Frame();
        GameData.s_permission_data = new S_Permission_Data();
        GameData.loginData = new S_LoginData { user = new S_User { id = 1, hongbao = 100 } };
        OperatePanel.instance!.ShowBtn();
        const string cash = "OperatePanel/Panel/Cash/CashUI/Text";
        Assert.Equal("100", new GameDriver(game).Text(cash));
        // A whole new login object, so the label has to read GameData at the time of the callback
        // and not keep the earlier object.
        GameData.loginData = new S_LoginData { user = new S_User { id = 1, hongbao = 2500 } };
        GameData.InvokeUpdateMoney();
        Assert.Equal("2500", new GameDriver(game).Text(cash));

        // A disabled HUD no longer listens.
        game.Find("OperatePanel").SetActive(false);
        // The amount changes while the HUD is disabled, and the label must keep 2500. Once the HUD
        // is enabled again the next callback shows 7, so listening stops and resumes with the
        // active state.
        GameData.loginData.user!.hongbao = 7;
        GameData.InvokeUpdateMoney();
        Assert.Equal("2500", new GameDriver(game).Text(cash));
        game.Find("OperatePanel").SetActive(true);
        GameData.InvokeUpdateMoney();
        Assert.Equal("7", new GameDriver(game).Text(cash));
    }

    /// <summary>
    /// The number is the first argument of ShowRedPackOpen. Both bubbles tested here send 1001, so
    /// a listener cannot tell them apart by it.
    /// </summary>
    [Theory]
    [InlineData("OperatePanel/Panel/QiPao1/Button", 1001)]
    [InlineData("OperatePanel/Panel/QiPao4/Button", 1001)]
    [InlineData("OperatePanel/Panel/TiLi/Button", 1006)]
    public void BubblesAndTheStaminaButtonAskForTheirVideo(string button, int point)
    {
        using var game = new HeadlessGame();
        game.Frame();
        GameData.s_permission_data = new S_Permission_Data();
        GameData.loginData = new S_LoginData { user = new S_User { id = 1 } };
        OperatePanel.instance!.ShowBtn();
        var points = new List<int>();
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackOpen, args => points.Add((int)args[0]));
        game.Tap(button);
        Assert.Equal([point], points);
    }

    [Fact]
    public void TheBoardsRedEnvelopePlaysItsSoundAndAsksForVideo1003()
    {
        using var game = new HeadlessGame();
        game.Frame();
        var points = new List<int>();
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackOpen, args => points.Add((int)args[0]));
        OperatePanel.instance!.SetHongBaoShow();
        Assert.Equal([1003], points);
        Assert.Equal([("hongbao", 0.5f)], game.Audio.OneShots);
    }

    /// <summary>An object's rectangle on the canvas (no rotation: the HUD's buttons only move).</summary>
    private static (float L, float B, float R, float T) Bounds(SlideMerge.Engine.Scenes.SceneObject o)
    {
        // The matrix diagonal serves as the scale and the position as the centre. With a width of
        // 100, a scale of 0.5 and a centre at 200, the sides are 175 and 225. Rotation would
        // change M11 and M22 and make the result wrong.
        var m = o.WorldMatrix;
        var c = o.WorldPosition;
        var (hw, hh) = (o.Size.X * m.M11 / 2, o.Size.Y * m.M22 / 2);
        return (c.X - hw, c.Y - hh, c.X + hw, c.Y + hh);
    }

    [Fact]
    public void NothingThatMovesOnTheMainScreenEverCoversTheBoard()
    {
        using var game = new HeadlessGame();
        game.Frame();
        GameData.s_permission_data = new S_Permission_Data { show_tixian = 1, show_qq = 1, show_shiwan = 1 };
        GameData.loginData = new S_LoginData { user = new S_User { id = 90210, hongbao = 3456 } };
        OperatePanel.instance!.ShowBtn();
        // Measured once: the board is taken to stay where it is for the whole run.
        var board = Bounds(game.Find("GamePanel/Game/Group"));
        string[] moving = ["ShiWan", "QiPao1", "QiPao2", "QiPao3", "QiPao4"];
        // A minute of the idle animations, looked at every quarter second.
        for (var t = 0; t < 240; t++)
        {
            game.Run(250);
            foreach (var name in moving)
            {
                var b = Bounds(game.Find("OperatePanel/Panel/" + name));
                // Strict comparisons on both axes: rectangles that merely share an edge do not
                // count as overlapping.
                var overlaps = b.L < board.R && b.R > board.L && b.B < board.T && b.T > board.B;
                Assert.False(overlaps, $"{name} over the board at {t * 0.25:0.00} s: {b} against {board}");
            }
        }
    }
}
