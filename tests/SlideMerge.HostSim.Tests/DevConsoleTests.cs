/*
 * Exercises the developer console that the simulated host lays over the game: its layout, its
 * buttons and the host state they change. The tests open the console on a headless game, tap
 * controls by scene path or call the console directly, and then read the result from the host, the
 * bridge calls, the probe that records messages to the game, or the console's own texts and
 * sprites. Time passes only when a test runs frames, so timed effects are checked by running just
 * past their length. Each test owns its game and disposes it with a using block.
 */
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.TestKit.Bridge;

namespace SlideMerge.HostSim.Tests;

public class DevConsoleTests
{
    /// <summary>
    /// Scene path of the console's panel, built from the host's root and the overlay name; the
    /// tests append a control's name to reach it.
    /// </summary>
    private const string Panel = SimulatedHost.RootName + "/" + DevConsole.OverlayName + "/Panel";

    /// <summary>
    /// Gives a game with an attached host and the console already open, with one frame run so that
    /// the overlay is in place. The caller must dispose the game. Tests that need the probe or
    /// other host options build the same set-up themselves.
    /// </summary>
    private static (HeadlessGame, SimulatedHost, DevConsole) Opened()
    {
        var (game, host, _) = BridgeFixture.WithHost();
        var console = new DevConsole(host);
        console.Toggle();
        game.Frame();
        return (game, host, console);
    }

    [Fact]
    public void ToggleOpensAndClosesTheOverlayOnTop()
    {
        var (game, _, console) = Opened();
        using (game)
        {
            Assert.True(console.IsOpen);
            // The host's root must be the last child of the scene root, behind no other object in
            // the order.
            Assert.Equal(SimulatedHost.RootName, game.Scene.Root.Children[^1].Name);
            game.Tap(Panel + "/CloseBtn");
            Assert.False(console.IsOpen);
            console.Toggle();
            Assert.True(console.IsOpen);
        }
    }

    [Fact]
    public void EveryRowOfControlsSpansTheSameWidthInEqualCells()
    {
        var (game, _, _) = Opened();
        using (game)
        {
            // Gathers the buttons, the input fields and the one plain label that fills a cell of
            // its own; other texts are left out because they need not line up.
            var controls = game.Find(Panel).Children
                .Where(c => c.GetComponent<Button>() != null || c.GetComponent<InputField>() != null || c.Name == "VideosLabel")
                .ToList();
            // Controls whose rounded Y is equal form a row, so tiny float differences do not split
            // one.
            var rows = controls.GroupBy(c => MathF.Round(c.LocalPosition.Y)).ToList();
            // Guards the loop below, which would pass without checking anything if the filter
            // found no controls.
            Assert.True(rows.Count >= 8, "rows: " + rows.Count);
            // Positions are taken as centres, so an edge lies half a width away: X 100 with width
            // 40 spans 80 to 120.
            float Left(SceneObject c) => c.LocalPosition.X - c.Size.X / 2;
            float Right(SceneObject c) => c.LocalPosition.X + c.Size.X / 2;
            // The first row sets the edges that the others are measured against, to within half a
            // unit.
            var left = rows[0].Min(Left);
            var right = rows[0].Max(Right);
            foreach (var row in rows)
            {
                var names = string.Join(", ", row.Select(c => c.Name));
                Assert.True(Math.Abs(row.Min(Left) - left) < 0.5f && Math.Abs(row.Max(Right) - right) < 0.5f, "a row out of line: " + names);
                // Widths are rounded before they are compared, so a row passes when one distinct
                // value is left.
                Assert.True(row.Select(c => MathF.Round(c.Size.X)).Distinct().Count() == 1, "cells of unequal width: " + names);
            }
        }
    }

    /// <summary>
    /// The button makes the host ask the game for loads, one message per video wanted, and must not
    /// raise the ready count by itself.
    /// </summary>
    [Theory]
    [InlineData("Videos1", 1)]
    [InlineData("Videos2", 2)]
    public void TheVideoButtonsAskTheGameForItsOwnLoadsAndFileNoVideoUnderAKeyOfTheirOwn(string button, int count)
    {
        var (game, host, probe) = BridgeFixture.WithHost();
        using (game)
        {
            var console = new DevConsole(host);
            console.Toggle();
            game.Frame();
            game.Tap(Panel + "/" + button);
            game.Run(100);

            // No key was handed over here (nobody logged in), so no video is ready: none is made up.
            Assert.Equal(0, host.RewardAd.ReadyCount);
            Assert.Equal(count, probe.Received.Count(m => m.Method == "AndroidAddLoadVideo"));
        }
    }

    [Theory]
    [InlineData("Root", "get_rootstate")]
    [InlineData("VPN", "get_vpn")]
    [InlineData("Proxy", "get_net_agent")]
    [InlineData("Developer", "get_develop")]
    public void FlippingADeviceFactChangesWhatTheBridgeReads(string fact, string _)
    {
        var (game, host, _) = Opened();
        using (game)
        {
            GameData.s_permission_data = BridgeFixture.AllOn();
            // Holds the bridge call as a delegate, so each read below asks the bridge again
            // instead of reusing an earlier answer. Developer takes the default arm.
            Func<string> read = fact switch
            {
                "Root" => AndroidUnityTools.GetRootState,
                "VPN" => AndroidUnityTools.GetVpnState,
                "Proxy" => AndroidUnityTools.GetAgentState,
                _ => AndroidUnityTools.GetDevelopState,
            };
            Assert.Equal("0", read());
            game.Tap(Panel + "/Fact_" + fact);
            Assert.Equal("1", read());
            // The button's text has to follow the fact as well, since it is where a tester reads
            // the current state.
            Assert.Equal(fact + ": ON", game.Find(Panel + "/Fact_" + fact + "/Text").GetComponent<Text>()!.Content);
            game.Tap(Panel + "/Fact_" + fact);
            Assert.Equal("0", read());
            Assert.NotNull(host);
        }
    }

    [Fact]
    public void TheEmulatorAndSimFactsFlipTheirTexts()
    {
        var (game, _, console) = Opened();
        using (game)
        {
            GameData.s_permission_data = BridgeFixture.AllOn();
            console.Flip("Emulator");
            console.Flip("SIM");
            // One flip ends at 1 for the emulator but at 0 for the SIM, because a SIM is present
            // until it is flipped away.
            Assert.Equal(("1", "0"), (AndroidUnityTools.GetMoni(), AndroidUnityTools.GetSimState()));
            // An unknown fact name is an error, so a mistyped name cannot pass as a flip that did
            // nothing.
            Assert.Throws<ArgumentException>(() => console.Flip("Battery"));
        }
    }

    /// <summary>
    /// Tapping only sets the two flags on the host's rewarded ad; no video is shown here, so they
    /// are still set when read.
    /// </summary>
    [Fact]
    public void TheFailureButtonsArmTheNextVideo()
    {
        var (game, host, _) = Opened();
        using (game)
        {
            game.Tap(Panel + "/FailShow");
            game.Tap(Panel + "/FailClose");
            Assert.True(host.RewardAd.FailNextShow);
            Assert.True(host.RewardAd.FailNextClose);
        }
    }

    [Fact]
    public void APreviewVideoCanBeShownAndClosedWithoutTouchingTheGame()
    {
        // A two-second video keeps the wait short: the 2100 ms below carry the preview past its
        // end before the close button is tapped.
        var (game, host, _) = BridgeFixture.WithHost(o => o.Ads.VideoSeconds = 2);
        using (game)
        {
            var console = new DevConsole(host);
            console.Toggle();
            game.Tap(Panel + "/PlayVideo");
            var probe = game.Script<HostProbe>();
            var video = SimulatedHost.RootName + "/" + SimRewardAd.OverlayName;
            Assert.NotNull(game.Scene.Find(video));
            game.Run(2100);
            game.Tap(video + "/CloseBtn");
            game.Run(200);
            Assert.Null(game.Scene.Find(video));
            // A preview stays inside the host: no message about showing, reward or closing may
            // reach the game's scripts.
            Assert.Empty(probe.Received);
        }
    }

    [Fact]
    public void BackgroundAndBack()
    {
        var (game, host, console) = Opened();
        using (game)
        {
            // The trip lasts 1000 ms, so the host is away right after the tap and back once 1100
            // ms have run.
            console.BackgroundMs = 1000;
            game.Tap(Panel + "/Background");
            Assert.True(host.InBackground);
            game.Run(1100);
            Assert.False(host.InBackground);
        }
    }

    [Fact]
    public async Task AServerReplyIsQueuedThroughTheConnectedDelegate()
    {
        var (game, _, console) = Opened();
        using (game)
        {
            // No delegate is connected yet, so the console answers with a text instead of
            // throwing.
            Assert.Contains("no server", await console.QueueReply("cash/check", 60001, ""));
            ServerReplyRequest? asked = null;
            console.QueueServerReply = r =>
            {
                asked = r;
                return Task.FromResult("queued " + r.Path);
            };
            // A path of blanks is turned down before the delegate is called, which is why asked is
            // still null.
            Assert.Contains("enter a path", await console.QueueReply("  ", 1, ""));
            Assert.Null(asked);
            // The path is trimmed on its way: " cash/check " reaches the delegate as "cash/check",
            // while the code and message pass unchanged.
            Assert.Equal("queued cash/check", await console.QueueReply(" cash/check ", 60002, "risk"));
            Assert.Equal(new ServerReplyRequest("cash/check", 60002, "risk"), asked);
            // A failing delegate must not break the console: the exception's message ends up in
            // the returned text and on the status line.
            console.QueueServerReply = _ => throw new HttpRequestException("refused");
            Assert.Contains("refused", await console.QueueReply("cash/check", 0, ""));
            Assert.Contains("refused", game.Find(Panel + "/Status").GetComponent<Text>()!.Content);
        }
    }

    /// <summary>
    /// The sprite name stands for the look of a button, and comparing it with OnSprite or OffSprite
    /// tells whether it is lit.
    /// </summary>
    private static string SpriteOf(HeadlessGame game, string button) => game.Find(Panel + "/" + button).GetComponent<Image>()!.Sprite!.Name;

    [Fact]
    public void TheConsoleShowsWhichVideoCountHoldsAndWhichSwitchesAreOn()
    {
        var (game, host, console) = Opened();
        using (game)
        {
            // A function and not a stored array, because the sprites have to be read again after
            // each change.
            string[] Choices() => [SpriteOf(game, "Videos0"), SpriteOf(game, "Videos1"), SpriteOf(game, "Videos2")];
            const string on = DevConsole.OnSprite, off = DevConsole.OffSprite;
            // The count is changed on the host, behind the console's back, so a frame runs before
            // the look is read.
            host.RewardAd.SetReadyCount(1);
            game.Frame();
            Assert.Equal([off, on, off], Choices());
            host.RewardAd.SetReadyCount(2);
            game.Frame();
            Assert.Equal([off, off, on], Choices());
            // The game spends and loads videos too: the look follows what the host holds, 3 and more are "2+".
            host.RewardAd.SetReadyCount(3);
            game.Frame();
            Assert.Equal([off, off, on], Choices());
            host.RewardAd.SetReadyCount(0);
            game.Frame();
            Assert.Equal([on, off, off], Choices());

            Assert.Equal(off, SpriteOf(game, "Fact_VPN"));
            game.Tap(Panel + "/Fact_VPN");
            Assert.Equal(on, SpriteOf(game, "Fact_VPN"));
            Assert.Equal(off, SpriteOf(game, "Fact_Root"));
            // Opened again, it shows the same state.
            console.Toggle();
            console.Toggle();
            game.Frame();
            Assert.Equal(on, SpriteOf(game, "Fact_VPN"));
            Assert.Equal([on, off, off], Choices());
        }
    }

    [Fact]
    public void ThePreviewsStatusLineEndsWithThePreviewAndEscapeClosesTheConsole()
    {
        // A video of one second, which the 1100 ms below outlast so that it can be closed.
        var (game, host, _) = BridgeFixture.WithHost(o => o.Ads.VideoSeconds = 1);
        using (game)
        {
            var console = new DevConsole(host);
            console.Toggle();
            game.Tap(Panel + "/PlayVideo");
            Assert.Equal(DevConsole.PreviewPlaying, console.Status);
            var video = SimulatedHost.RootName + "/" + SimRewardAd.OverlayName;
            // A video cannot be escaped: the key reaches neither it nor the console under it.
            game.Key(Key.Escape);
            Assert.NotNull(game.Scene.Find(video));
            Assert.True(console.IsOpen);
            game.Run(1100);
            game.Tap(video + "/CloseBtn");
            // The status changes with the close of the preview, and the text on the panel must
            // agree with the property.
            Assert.Equal(DevConsole.PreviewEnded, console.Status);
            Assert.Equal(DevConsole.PreviewEnded, game.Find(Panel + "/Status").GetComponent<Text>()!.Content);
            // With the video gone the same key now reaches the console and closes it.
            game.Key(Key.Escape);
            Assert.False(console.IsOpen);
        }
    }
}
