using SlideMerge.Protocol;
using SlideMerge.Server;
using SlideMerge.Server.Settings;

// dotnet run --project src/SlideMerge.Server -- --urls http://127.0.0.1:5080 --data DIR [--settings FILE] [--protocol FILE]
string? urls = null, data = null, settingsFile = null, protocolFile = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--urls": urls = Next(); break;
        case "--data": data = Next(); break;
        case "--settings": settingsFile = Next(); break;
        case "--protocol": protocolFile = Next(); break;
        case "--help" or "-h":
            Console.WriteLine("SlideMerge game server");
            Console.WriteLine("  --urls URL[;URL]   where to listen (default http://127.0.0.1:5080, loopback only)");
            Console.WriteLine("  --data DIR         database and generated secrets (default ./server-data)");
            Console.WriteLine("  --settings FILE    game rules (default config/server.json)");
            Console.WriteLine("  --protocol FILE    keys and derivation constants (default config/protocol.json)");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}; see --help.");
            return 2;
    }
}

try
{
    await using var server = await GameServer.StartAsync(new ServerOptions
    {
        DataDirectory = data ?? "server-data",
        Urls = (urls ?? "http://127.0.0.1:5080").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        Settings = settingsFile is null ? null : ServerSettings.Load(settingsFile),
        Protocol = protocolFile is null ? null : ProtocolSettings.Load(protocolFile),
        ConfigureLogging = logging => logging.AddFilter("SlideMerge", LogLevel.Information),
    });
    Console.WriteLine($"SlideMerge game server listening on {server.BaseUrl}");
    Console.WriteLine(server.Settings.AdminToken.Length > 0
        ? $"Data folder {server.DataDirectory}; the admin API takes the adminToken of the settings."
        : $"Data folder {server.DataDirectory}; the admin API takes the token in {Path.Combine(server.DataDirectory, "admin.token")}.");
    // Ctrl+C and SIGTERM stop the host; committed changes are already on disk.
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is InvalidDataException or FileNotFoundException or IOException or InvalidOperationException)
{
    Console.Error.WriteLine("The server could not start: " + e.Message);
    return 1;
}
