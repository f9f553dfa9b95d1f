using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Bridge;

/// <summary>
/// The bridge's own settings: the bridge key and IV with the encrypted desktop defaults (config/bridge.json),
/// and the plain values the bridge gives when no host is attached.
/// </summary>
public static class BridgeConfig
{
    private static readonly object Gate = new();
    private static BridgeSettings? settings;

    static BridgeConfig()
    {
        GameStatics.OnReset(Reset);
    }

    /// <summary>config/bridge.json, read on first use; a test or the window may set another.</summary>
    public static BridgeSettings Settings
    {
        get
        {
            lock (Gate) return settings ??= BridgeSettings.FindDefault();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) settings = value;
        }
    }

    /// <summary>The server's base address without a host (the desktop sets the local server's).</summary>
    public static string NotOnAndroidNetWorkLink { get; set; } = DefaultNetWorkLink;

    /// <summary>The device identifier of <c>GetOAIDByOwn</c> without a host.</summary>
    public static string NotOnAndroidOaidOwn { get; set; } = DefaultOaidOwn;

    /// <summary>The WeChat code of <c>GetVXCode</c> without a host.</summary>
    public static string NotOnAndroidVxCode { get; set; } = DefaultVxCode;

    public const string DefaultNetWorkLink = "http://127.0.0.1:8080/";
    public const string DefaultOaidOwn = "desk-0000-oaid-0000-test";
    public const string DefaultVxCode = "simwx_desktest";

    private static void Reset()
    {
        NotOnAndroidNetWorkLink = DefaultNetWorkLink;
        NotOnAndroidOaidOwn = DefaultOaidOwn;
        NotOnAndroidVxCode = DefaultVxCode;
        // The file is read again on demand, so a test that swapped it does not leak into the next run.
        lock (Gate) settings = null;
    }
}
