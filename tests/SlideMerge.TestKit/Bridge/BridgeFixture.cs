using SlideMerge.Engine.Storage;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Headless;
using SlideMerge.HostSim;
using SlideMerge.Protocol;

namespace SlideMerge.TestKit.Bridge;

/// <summary>A headless game with the bridge objects, optionally inside the simulated host, and a probe for host messages.</summary>
public static class BridgeFixture
{
    /// <summary>A game without a host; the bridge objects are in the scene and have had their first frame.</summary>
    public static HeadlessGame NoHost(IPreferenceStore? prefs = null, HttpMessageHandler? transport = null)
    {
        var game = new HeadlessGame(prefs: prefs, transport: transport);
        AndroidBridge.EnsureInScene(game.Scene);
        game.Frame();
        return game;
    }

    /// <summary>
    /// A game inside the simulated host (settings from config/host.json, changed by <paramref name="change"/>),
    /// whose messages go to a <see cref="HostProbe"/>; the first frame has run.
    /// </summary>
    public static (HeadlessGame game, SimulatedHost host, HostProbe probe) WithHost(Action<HostSimOptions>? change = null, IPreferenceStore? prefs = null,
        HttpMessageHandler? transport = null)
    {
        var game = new HeadlessGame(prefs: prefs, transport: transport);
        var options = HostSimOptions.FindDefault();
        var t = options.Targets;
        t.Login = t.RewardAd = t.BannerAd = t.NativeAd = t.InterstitialAd = t.SplashAd = HostProbe.ObjectName;
        change?.Invoke(options);
        var host = SimulatedHost.Attach(options);
        var probe = game.Scene.Root.AddChild(HostProbe.ObjectName).AddComponent<HostProbe>();
        game.Frame();
        return (game, host, probe);
    }

    /// <summary>A permission record with every switch on.</summary>
    public static S_Permission_Data AllOn()
    {
        var p = new S_Permission_Data();
        foreach (var f in typeof(S_Permission_Data).GetFields().Where(f => f.FieldType == typeof(int) && (f.Name.StartsWith("get_") || f.Name == "check_td_risk")))
            f.SetValue(p, 1);
        return p;
    }

    /// <summary>The same record with one switch off.</summary>
    public static S_Permission_Data AllOnBut(string switchName)
    {
        var p = AllOn();
        var f = typeof(S_Permission_Data).GetField(switchName) ?? throw new ArgumentException("no switch " + switchName);
        f.SetValue(p, 0);
        return p;
    }

    public static S_60002_Item Item(string code, string domain) => new() { code = code, domain = domain };

    /// <summary>Runs frames until the condition holds, failing the test when it does not within the game time.</summary>
    public static void RunUntil(HeadlessGame game, Func<bool> done, double maxGameMs = 10_000, string? what = null) =>
        new GameDriver(game).Until(done, maxGameMs, what);
}
