using SlideMerge.Protocol;
using SlideMerge.Server.Settings;

namespace SlideMerge.Server;

/// <summary>How to start a <see cref="GameServer"/>.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder of the database and of the generated secrets; made when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// A PostgreSQL connection string ("Host=…;Database=…") that puts this instance on a database shared with
    /// others; null takes the settings' "database", and when that is empty too the SQLite file of the data folder.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>Addresses to listen on; the default picks a free loopback port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>
    /// The clock of the key band, the time-stamp window, the daily counts and token expiry. Only a program that runs
    /// the server inside itself gives another one (the economy lab's, a test's); with <see cref="AsService"/> the
    /// start refuses anything but the system's.
    /// </summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>
    /// The economy lab's clock file ("--lab-clock FILE", see <see cref="Settings.LabClockFile"/>): a server in a
    /// process of its own then reads the lab's time from it instead of the system's. Off unless given; refused
    /// under a service manager, and with a <see cref="TimeProvider"/> of the program's own.
    /// </summary>
    public string? LabClockFile { get; init; }

    /// <summary>Whether a service manager started this process; null asks systemd (the tests say it themselves).</summary>
    internal bool? UnderServiceManager { get; init; }

    /// <summary>The game rules; null loads config/server.json.</summary>
    public ServerSettings? Settings { get; init; }

    /// <summary>Keys and derivation constants; null loads config/protocol.json.</summary>
    public ProtocolSettings? Protocol { get; init; }

    /// <summary>
    /// Started as a program of its own (the command line, a systemd unit), not inside the game: under systemd it
    /// reports its start and stop to it and logs in journald's form.
    /// </summary>
    public bool AsService { get; init; }

    /// <summary>
    /// The published public keys of the ad network that vouches for rewarded videos (the one started beside the
    /// server: the desktop game's simulated network, the tests'); null takes "rules.adVouching.keysFile".
    /// </summary>
    public string? AdNetworkKeysFile { get; init; }

    /// <summary>Services added to the host before it is built (the tests put a startup filter of their own there).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }

    /// <summary>Changes to logging (tests capture it; the default writes warnings and up to the console).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
