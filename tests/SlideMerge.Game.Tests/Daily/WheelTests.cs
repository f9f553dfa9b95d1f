/*
 * Checks the lucky wheel first as a player meets it, through RewardRun with its videos and
 * credits, and then alone on a HeadlessGame. For the latter, Wheel seeds the day's spin count and
 * opens the panel, and SpinVideoEnds sends the event that a finished video would send. The wheel
 * turns only if AdWaitPanel.shownFor names it when that event arrives, since the tree's water
 * video raises the same event. Spins left and spins used are static on TurntablePanel, and the
 * tests read them as a pair.
 */
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Rewards;
using SlideMerge.Game.Tests.Rewards;
using static SlideMerge.Game.Tests.Rewards.RewardRun;

namespace SlideMerge.Game.Tests.Daily;

/// <summary>The lucky wheel: spins by the day, their video, a spin paid by its video, the turn and its stop, the second credit.</summary>
public class WheelTests
{
    private const string W = "TurntablePanel/Panel/";

    /// <summary>
    /// The popup may not exist in the scene yet; Find then gives null, and comparing with true
    /// counts that as not shown.
    /// </summary>
    private static bool SpinPopupShown(RewardRun r) => r.Game.Scene.Find(Accept + "1005")?.ActiveInHierarchy == true;

    /// <summary>
    /// The bands are half-open and half a turn apart: 30 and 150.9 are inside, 151 is not, and 210
    /// to 331 is the same band moved by 180 degrees.
    /// </summary>
    private static bool InABand(float angle) => angle is >= 30 and < 151 or >= 210 and < 331;

    [Fact]
    public void TenSpinsFromTheirVideoThenASpinVideoTurnsTheWheelIntoABandUsesOneSpinAndPaysOnce()
    {
        using var r = RewardRun.Start();
        var wheel = r.Game.Find(W + "zp2");
        r.Tap("OperatePanel/Panel/ZhuanPan/Button");
        r.Game.Run(400);
        // The two buttons take turns: with no spins the panel offers the video that grants them,
        // and with spins it offers the draw.
        Assert.True(r.Shown(W + "DuiHuanBtn") && !r.Shown(W + "ChouJiangBtn"));
        Assert.Equal(TurntablePanel.TextNoSpins, r.Text(W + "Content"));
        Assert.Equal("ID:" + r.Ad.PlayerId, r.Text(W + "PlayerID"));

        // The spins video pays no envelope: no popup, nothing credited; ten spins.
        r.Game.Tap(W + "DuiHuanBtn");
        r.ConfirmAndWatch();
        r.Until(() => r.Shown(W + "ChouJiangBtn"), 15_000, "no spins after their video");
        Assert.Equal("剩余抽奖次数10次", r.Text(W + "Content"));
        Assert.False(r.Shown(W + "DuiHuanBtn"));
        Assert.Equal(0, r.Ad.Rewards);
        Assert.False(r.Game.Scene.Find(Accept + "1101")?.ActiveInHierarchy == true, "a received popup for the spins video");

        // A second video asked for too soon would be turned away by the wait panel, so the
        // cool-down has to pass before the spin is tapped.
        r.CoolDown();
        // Taken after the spins video, so the difference computed later is what the spin alone
        // paid.
        var before = r.Hongbao;
        var turns = new List<float>();
        r.Game.Tap(W + "ChouJiangBtn");
        r.ConfirmAndWatch();
        r.Until(() => TurntablePanel.instance!.isChouJiangZhong, 15_000, "the wheel did not start turning");
        // It turns 4 to 5 seconds, all the way round, and stops where it was sent; no envelope over the turning wheel.
        var started = r.Game.Clock.Seconds;
        var popupWhileTurning = false;
        // The condition runs once a frame, which makes it the place to sample the rotation and to
        // look for an early popup.
        r.Until(() =>
        {
            turns.Add(wheel.LocalRotationZ);
            popupWhileTurning |= SpinPopupShown(r);
            return !TurntablePanel.instance!.isChouJiangZhong;
        }, 6_000, "the wheel did not stop");
        Assert.False(popupWhileTurning, "the envelope was shown while the wheel turned");
        // Four to five seconds, with a tenth either way for the frames at the start and the end.
        Assert.InRange(r.Game.Clock.Seconds - started, 3.9, 5.1);
        // More than ten samples well inside the turn show that the wheel passed through the angles
        // instead of jumping to its stop.
        Assert.True(turns.Count(t => t is < -100 and > -1000) > 10, "no turning between the start and the stop");
        // The rotation goes negative as the wheel turns, so samples already in descending order
        // mean that it never swung back.
        Assert.Equal(turns.OrderDescending(), turns);
        // Undoes the sign and the full turns: a rotation of -(FullTurns + 45) gives a stop angle
        // of 45.
        var angle = -wheel.LocalRotationZ - TurntablePanel.FullTurns;
        Assert.True(InABand(angle), "stopped at " + angle);
        Assert.Equal((9, 1), (TurntablePanel.SpinsLeft, TurntablePanel.SpinsUsed));
        Assert.Equal("剩余抽奖次数9次", r.Text(W + "Content"));

        // The spin asks for its envelope once more; the server pays a showing once. The envelope comes once,
        // at the stop, counting up once to what was paid.
        r.Until(() => r.Requests("cash/give/reward") == 2, 10_000, "the second credit request was not sent");
        var counted = new List<string>();
        r.Until(() => SpinPopupShown(r), 5_000, "the spin's envelope was not shown at the stop");
        // The condition is never true on purpose: the call runs for the whole counting time and
        // half a second more, noting the text at each frame.
        r.Game.RunUntil(() =>
        {
            counted.Add(r.Text(Accept + "1005/Text"));
            return false;
        }, RedPack_Accept.CountSeconds * 1000 + 500);
        // Two credit requests went out, yet the server counts one reward.
        Assert.Equal(1, r.Ad.Rewards);
        var paid = r.Hongbao - before;
        Assert.InRange(paid, 100, 300);
        var values = counted.Select(t => int.Parse(t.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(values.Order(), values);
        // The count may pause but not fall, and must end on exactly what the server added to the
        // purse.
        Assert.Equal(paid, values[^1]);
        Assert.Equal(r.Hongbao, GameData.loginData!.user!.hongbao);

        // A new day starts from no spins, though yesterday's key still holds eight.
        var yesterday = r.Game.Clock.LocalNow;
        r.Game.Clock.Advance(TimeSpan.FromDays(1));
        // OnMain is given a function with a result, so the zero is only there to return something.
        r.Game.OnMain(() =>
        {
            TurntablePanel.instance!.ShowRefresh();
            return 0;
        });
        Assert.Equal(TurntablePanel.TextNoSpins, r.Text(W + "Content"));
        Assert.True(r.Shown(W + "DuiHuanBtn"));
        // Nine is the ten granted less the one spun. The count is stored under its date, so moving
        // to the next day leaves it alone and reads another key.
        Assert.Equal(9, r.Game.Prefs.GetInt(PrefKeys.ZhuanPan(yesterday)));
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void ACancelledSpinLeavesTheWheelUnarmedSoTheTreesWaterVideoSpinsNothing()
    {
        using var r = RewardRun.Start();
        // Written straight to today's key, which spares the test a spins video; five left and none
        // used is the state that must survive to the end.
        r.Game.Prefs.SetInt(PrefKeys.ZhuanPan(r.Game.Clock.LocalNow), 5);
        r.Tap("OperatePanel/Panel/ZhuanPan/Button");
        r.Game.Run(400);
        r.Game.Tap(W + "ChouJiangBtn");
        r.Until(() => r.Ad.ConfirmShown, 5_000, "the confirm panel did not open");
        r.Tap("ConfirmPanel/Panel/CancelBtn");
        // Asked again at once, the wait panel's cool-down turns it away: that arms nothing either.
        r.Game.Tap(W + "ChouJiangBtn");
        r.Game.Run(200);
        Assert.False(r.Ad.ConfirmShown);
        r.Game.Tap(W + "CloseBtn");
        r.CoolDown();

        r.Tap("GrowPanel/EntryBtn");
        r.Tap("GrowPanel/Game/ImageList/JiaoSuiBtn");
        // The tree's envelope has the number 1005, the same as the wheel's, which is why its video
        // could be mistaken for a spin.
        r.Tap(Open + "1005/OpenBtn");
        r.ConfirmAndWatch();
        r.Until(() => r.Ad.Rewards == 1, 15_000, "the water video's envelope was not credited");
        // Longer than the longest turn of five seconds, so a spin started by mistake would have
        // stopped and been counted by now.
        r.Game.Run(6_000);

        Assert.Equal((5, 0), (TurntablePanel.SpinsLeft, TurntablePanel.SpinsUsed));
        Assert.Null(TurntablePanel.instance!.seq);
        Assert.False(TurntablePanel.instance.isChouJiangZhong);
        // One video, one received popup, one credit request.
        Assert.Equal(1, r.Requests("cash/give/reward"));
        // The log line shows that the wheel did receive the event and declined it, so the
        // unchanged counts do not come from an event that never arrived.
        Assert.Equal(1, r.Game.Logs.Count(l => l.Contains("转盘视频不是转盘请求的", StringComparison.Ordinal)));
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    // ---- the wheel alone -------------------------------------------------------------------------------

    private static (HeadlessGame Game, TurntablePanel Wheel) Wheel(int spinsLeft)
    {
        var game = new HeadlessGame();
        game.Frame();
        // Has to be stored before Show so that the panel opens with this count. The game is handed
        // back undisposed, for the test's own using block.
        game.Prefs.SetInt(PrefKeys.ZhuanPan(game.Clock.LocalNow), spinsLeft);
        var wheel = TurntablePanel.instance!;
        game.OnMain(() =>
        {
            wheel.Show();
            return 0;
        });
        game.Run(400);
        return (game, wheel);
    }

    /// <summary>
    /// Stands for a spin video that has just ended. With asked false, shownFor is null, as if
    /// another feature had wanted the video; the event itself is the same and carries 150 as its
    /// amount.
    /// </summary>
    private static void SpinVideoEnds(HeadlessGame game, TurntablePanel wheel, bool asked = true)
    {
        AdWaitPanel.instance!.shownFor = asked ? wheel : null;
        EventMsgMgr.SendEvent(MessageDefine.VideoPoint(VideoPoints.LuckyWheel), 7, VideoPoints.LuckyWheel, 150);
    }

    [Fact]
    public void EveryStopLiesInOneOfTheTwoBandsAndBothBandsComeUp()
    {
        // The fixed seed makes the 400 draws the same on every run, so the check that both bands
        // come up cannot fail by chance.
        using var game = new HeadlessGame(seed: 99);
        var angles = game.OnMain(() => Enumerable.Range(0, 400).Select(_ => TurntablePanel.StopAngle()).ToList());

        Assert.All(angles, a => Assert.True(InABand(a), "stop at " + a));
        // 180 lies in the gap between the bands, so each side of it stands for one band.
        Assert.Contains(angles, a => a < 180);
        Assert.Contains(angles, a => a > 180);
    }

    [Fact]
    public void UsingMoreSpinsThanAreLeftLeavesNoneAndCountsAllAsUsed()
    {
        var (game, wheel) = Wheel(2);
        using (game)
        {
            game.OnMain(() =>
            {
                wheel.SetCiShu(3);
                return 0;
            });

            // Two left less three would be -1 and is held at 0, while the used count takes all
            // three.
            Assert.Equal((0, 3), (TurntablePanel.SpinsLeft, TurntablePanel.SpinsUsed));
            Assert.Equal(TurntablePanel.TextNoSpins, game.Find(W + "Content").RequireComponent<Text>().Content);
        }
    }

    [Fact]
    public void ASecondSpinDuringASpinStartsAgainAndOnlyTheSecondEnds()
    {
        var (game, wheel) = Wheel(5);
        using (game)
        {
            SpinVideoEnds(game, wheel);
            // Two seconds is less than the shortest turn, so the first spin is certainly still
            // going when the second video ends.
            game.Run(2000);
            var first = wheel.seq;
            SpinVideoEnds(game, wheel);
            Assert.NotSame(first, wheel.seq);
            Assert.False(first!.IsActive);

            game.Run(6000);

            // Only one spin is spent for two videos: the first was cut off before its stop and a
            // spin is not counted until then. The sound, played at each start, is heard twice.
            Assert.Equal((4, 1), (TurntablePanel.SpinsLeft, TurntablePanel.SpinsUsed));
            Assert.False(wheel.isChouJiangZhong);
            Assert.Equal(2, game.Audio.OneShots.Count(s => s.Clip == "wheel"));
        }
    }

    [Fact]
    public void WithNoSpinLeftTheSpinVideoToastsAndTurnsNothing()
    {
        var (game, wheel) = Wheel(0);
        using (game)
        {
            SpinVideoEnds(game, wheel);
            game.Run(100);
            // Read shortly after the event, before the long run that shows no turn follows.
            Assert.Equal(TurntablePanel.ToastNoSpins, ToastLayoutScript.instance!.CurrentText);
            game.Run(6000);

            Assert.Null(wheel.seq);
            Assert.Equal(0, TurntablePanel.SpinsUsed);
            Assert.Equal(0f, game.Find(W + "zp2").LocalRotationZ);
        }
    }

    [Fact]
    public void TheTreesWaterVideoSharesTheSpinsPointButSpendsNoSpin()
    {
        var (game, wheel) = Wheel(3);
        using (game)
        {
            // Apart from who asked, this is the same event as in the spin tests, so the untouched
            // count rests on shownFor alone.
            SpinVideoEnds(game, wheel, asked: false);
            game.Run(6000);

            Assert.Equal((3, 0), (TurntablePanel.SpinsLeft, TurntablePanel.SpinsUsed));
            Assert.Null(wheel.seq);
        }
    }
}
