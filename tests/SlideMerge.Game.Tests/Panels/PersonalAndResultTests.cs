/*
 * Checks the personal panel and the withdrawal result panel in a headless game. LogIn puts a
 * player into the static GameData before a panel's Show reads it, and a preference store reused by
 * a second game stands for a restart. The account age depends on the game's clock, which its test
 * sets by hand. The last test logs in against a local server, because it counts the log requests a
 * button sends.
 */
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Storage;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Rewards;
using SlideMerge.Game.Tests.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Panels;

/// <summary>The personal panel (sound switches, registration line, account age) and the withdrawal result panel.</summary>
public class PersonalAndResultTests
{
    private static Toggle Toggle(HeadlessGame game, string name) => game.Find("PersonalPanel/Panel/" + name).GetComponent<Toggle>()!;

    /// <summary>
    /// The registration time is kept as text, so tests can pass other formats or no date at all.
    /// </summary>
    private static void LogIn(string regTime = "2024-05-01 09:30:00") =>
        GameData.loginData = new S_LoginData { user = new S_User { id = 321, nickname = "玩家321", reg_time = regTime } };

    [Fact]
    public void MusicOffIsStoredSilencesTheMusicAndSurvivesARestart()
    {
        var prefs = new CountingStore();
        using (var game = new HeadlessGame(prefs: prefs))
        {
            game.Frame();
            LogIn();
            // Counted after the first frame, so writes made during start-up are left out. Show
            // sets the toggles from the stored values, and that must not be taken as the player
            // switching them.
            var before = prefs.Changes;
            PersonalPanel.instance!.Show();
            Assert.Equal(before, prefs.Changes);
            Assert.True(Toggle(game, "MusicToggle").IsOn);
            Assert.True(Toggle(game, "SoundToggle").IsOn);
            Assert.Equal(0.5f, game.Audio.MusicVolume);
            game.Run(400);

            game.Tap("PersonalPanel/Panel/MusicToggle");
            // The stored flag means off: 1 is silent and 0 is on at volume 0.5. Music and sound
            // have separate keys, so the sound keeps 0 and 0.5 here.
            Assert.Equal(1, prefs.GetInt(PrefKeys.AudioMusic));
            Assert.Equal(0f, game.Audio.MusicVolume);
            Assert.Equal(0, prefs.GetInt(PrefKeys.AudioSound));
            Assert.Equal(0.5f, AudioSound.instance!.Volume);
        }
        using (var game = new HeadlessGame(prefs: prefs))
        {
            game.Frame();
            LogIn();
            // The stored choice has to take effect at start-up, before the panel is opened.
            Assert.Equal(0f, game.Audio.MusicVolume);
            var before = prefs.Changes;
            PersonalPanel.instance!.Show();
            // Opening shows the stored state and changes nothing.
            Assert.False(Toggle(game, "MusicToggle").IsOn);
            Assert.True(Toggle(game, "SoundToggle").IsOn);
            Assert.Equal(0f, game.Audio.MusicVolume);
            Assert.Equal(before, prefs.Changes);
            game.Run(400);
            game.Tap("PersonalPanel/Panel/MusicToggle");
            game.Tap("PersonalPanel/Panel/SoundToggle");
            // Both toggles were tapped once from their stored state: music goes from 1 back to 0,
            // sound from 0 to 1.
            Assert.Equal((0, 1), (prefs.GetInt(PrefKeys.AudioMusic), prefs.GetInt(PrefKeys.AudioSound)));
            Assert.Equal(0.5f, game.Audio.MusicVolume);
            Assert.Equal(0f, AudioSound.instance!.Volume);
        }
    }

    [Fact]
    public void OpeningThePanelTwiceKeepsOneActionPerToggle()
    {
        var prefs = new MemoryPreferenceStore();
        using var game = new HeadlessGame(prefs: prefs);
        game.Frame();
        LogIn();
        PersonalPanel.instance!.Show();
        PersonalPanel.instance.Show();
        var changes = 0;
        // Added after both Show calls, so it counts how often the tap changes the value. One
        // change and a stored 1 mean that the sound was switched off once and not back on.
        Toggle(game, "SoundToggle").OnValueChanged.AddListener(_ => changes++);
        game.Run(400);
        game.Tap("PersonalPanel/Panel/SoundToggle");
        Assert.Equal(1, changes);
        Assert.Equal(1, prefs.GetInt(PrefKeys.AudioSound));
    }

    [Theory]
    [InlineData(false, "1.0.01")]
    [InlineData(true, "2.7.13")]
    public void TheRegistrationLineShowsTheServersTextAndTheVersion(bool withHost, string version)
    {
        // Without a host the line ends in 1.0.01; with one it takes the host's Version. The
        // server's text is expected as it was sent, with slashes and a one-digit hour.
        var game = withHost ? BridgeFixture.WithHost(o => o.Version = version).game : BridgeFixture.NoHost();
        using (game)
        {
            LogIn("2024/4/20 7:05");
            PersonalPanel.instance!.Show();
            Assert.Equal("注册时间：2024/4/20 7:05  V" + version, new GameDriver(game).Text("PersonalPanel/Panel/RegTimeVer"));
            Assert.Equal("玩家321", new GameDriver(game).Text("PersonalPanel/Panel/NickName/Text"));
            Assert.Equal("321", new GameDriver(game).Text("PersonalPanel/Panel/RoleID/Text"));
            Assert.True(game.Find("PersonalPanel/BlackBG").ActiveSelf);
            Assert.Contains("时间对比3：True", game.Logs);
        }
    }

    /// <summary>
    /// Calendar dates are compared, not elapsed hours. Someone registered on the 1st at 23:59:59 is
    /// too new on the 6th (5 days) and old enough on the 7th at 00:00:30 (6 days), though just 5
    /// days and 31 seconds have passed. A registration later than the clock and text that is no
    /// date both give false.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01 23:59:59", 6, 23, false)]
    [InlineData("2024-05-01 23:59:59", 7, 0, true)]
    [InlineData("2024-05-01 00:00:00", 7, 0, true)]
    [InlineData("2024-05-01 08:00:00", 20, 12, true)]
    [InlineData("2024-04-28 10:00:00", 3, 12, false)]
    [InlineData("2024-04-28 10:00:00", 4, 0, true)]
    [InlineData("2024-05-09 10:00:00", 7, 12, false)]
    [InlineData("不是日期", 30, 12, false)]
    [InlineData("", 30, 12, false)]
    public void TheAccountIsOldEnoughFromTheSixthCalendarDayOn(string regTime, int day, int hour, bool old)
    {
        var clock = new ManualClock(new DateTimeOffset(2024, 5, day, hour, 0, 30, TimeSpan.FromHours(8)));
        using var game = new HeadlessGame(clock: clock);
        game.Frame();
        LogIn(regTime);
        Assert.Equal(old, PersonalPanel.GetRegisterDay());
        Assert.Contains("时间对比1：" + regTime, game.Logs);
    }

    [Fact]
    public void WithoutALoginTheAccountIsNotOldEnoughAndNothingFails()
    {
        using var game = new HeadlessGame();
        game.Frame();
        Assert.False(PersonalPanel.GetRegisterDay());
        PersonalPanel.instance!.Show();
        // With no registration time the label and the version remain, with nothing but the two
        // spaces between them.
        Assert.Equal("注册时间：  V1.0.01", new GameDriver(game).Text("PersonalPanel/Panel/RegTimeVer"));
    }

    // ---- the withdrawal result ----

    [Fact]
    public void AFailedWithdrawalShowsTheMessageTheCaptionAndTheFailureBackground()
    {
        using var game = new HeadlessGame();
        game.Frame();
        LogIn();
        ResultPanel.instance!.Show("今日提现次数已用完", false, 2, "0.3");
        bool On(string p) => game.Find("ResultPanel/Panel/" + p).ActiveSelf;
        Assert.Equal("今日提现次数已用完", new GameDriver(game).Text("ResultPanel/Panel/Content1"));
        Assert.Equal("提现失败", new GameDriver(game).Text("ResultPanel/Panel/Content2"));
        Assert.True(On("Content2"));
        // The second argument of Show picks the look: false gives BG2 and the Content2 caption,
        // true gives BG1 and TiXianSucess.
        Assert.Equal((false, true, false), (On("BG1"), On("BG2"), On("TiXianSucess")));
        Assert.Equal("0.3元", new GameDriver(game).Text("ResultPanel/Panel/Content3"));
        Assert.Equal("ID:321", new GameDriver(game).Text("ResultPanel/Panel/PlayerID"));
        Assert.True(game.Find("ResultPanel/BlackBG").ActiveSelf);

        // The same panel then shows a success cleanly.
        ResultPanel.instance.Show("提现成功", true, 1, "5");
        Assert.Equal((true, false, true, false), (On("BG1"), On("BG2"), On("TiXianSucess"), On("Content2")));
        Assert.Equal("5元", new GameDriver(game).Text("ResultPanel/Panel/Content3"));
        game.Run(400);
        game.Tap("ResultPanel/Panel/CloseBtn");
        Assert.False(game.Find("ResultPanel/Panel").ActiveSelf);
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 0, false)]
    [InlineData(3, 1, true)]
    [InlineData(3, 0, false)]
    // Any non-zero switch is on, as the HUD's money button and the cash-out panel's earn button read it.
    [InlineData(3, 2, true)]
    [InlineData(1, 2, false)]
    public void TheTryPlayButtonShowsOnlyForOtherWithdrawalsWithTryPlayOn(int type, int showShiwan, bool shown)
    {
        using var game = new HeadlessGame();
        game.Frame();
        LogIn();
        GameData.s_permission_data = new S_Permission_Data { show_shiwan = showShiwan };
        ResultPanel.instance!.Show("提现成功", true, type, "1");
        var tryPlay = game.Find("ResultPanel/Panel/ZhuangQianBtn");
        Assert.Equal(shown, tryPlay.ActiveSelf);
        // No hole where a hidden button would be: alone, the close button sits in the middle of the panel;
        // with the try-play button beside it, the two share a row without touching.
        // (Positions within the panel: it is still popping in.)
        var close = game.Find("ResultPanel/Panel/CloseBtn");
        if (!shown)
        {
            // The third argument is a tolerance, so the centre may be off by up to one unit.
            Assert.Equal(0f, close.LocalPosition.X, 1f);
            return;
        }
        Assert.Equal(tryPlay.LocalPosition.Y, close.LocalPosition.Y, 1f);
        // The centres must be at least half the summed widths apart; widths of 200 and 160 need
        // 180. Exactly that distance is accepted, since the edges then just meet.
        Assert.True(Math.Abs(close.LocalPosition.X - tryPlay.LocalPosition.X) >= (close.Size.X + tryPlay.Size.X) / 2,
            "the two buttons overlap");
        Assert.Equal(0f, (close.LocalPosition.X + tryPlay.LocalPosition.X) / 2, 1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0)]
    public void TheTryPlayButtonClosesTheResultAndLogsTheTripOnlyWithTryPlayOn(int showShiwan)
    {
        using var server = Startup.FlowServer.Start(permission: p => p["show_shiwan"] = showShiwan);
        using var run = Startup.FlowGame.Start(server, false, Startup.FlowGame.Agreed());
        run.LogInToMainScreen();
        run.Game.Run(2000);
        // Taken after two more seconds on the main screen, so that log requests from the login are
        // not counted as the button's.
        var logs = server.Requests.Count("user/log");
        ResultPanel.instance!.Show("提现成功", true, 3, "1");
        run.Game.Run(400);
        // Clicked directly and not by a tap on the screen, because with the switch at 0 the button
        // is hidden and the handler itself has to do nothing.
        run.Game.Find("ResultPanel/Panel/ZhuangQianBtn").GetComponent<Button>()!.Click();
        // The result is not asserted: with the switch at 0 no request should come, and the full
        // 2000 ms give an unwanted one time to arrive.
        run.Game.RunUntil(() => server.Requests.Count("user/log") > logs, 2000);
        Assert.Equal(showShiwan != 0 ? 1 : 0, server.Requests.Count("user/log") - logs);
        Assert.Equal(showShiwan == 0, run.Game.Find("ResultPanel/Panel").ActiveSelf);
    }
}
