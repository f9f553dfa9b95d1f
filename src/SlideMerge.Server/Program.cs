using SlideMerge.Protocol;
using SlideMerge.Server;
using SlideMerge.Server.Settings;

// dotnet run --project src/SlideMerge.Server -- [--urls URL] [--data DIR] [--database CONNSTR] [--settings FILE] [--protocol FILE]
string? urls = null, data = null, database = null, settingsFile = null, protocolFile = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] is "--urls" or "--data" or "--database" or "--settings" or "--protocol" && i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"{args[i]} needs a value; see --help.");
        return 2;
    }
    switch (args[i])
    {
        case "--urls": urls = args[++i]; break;
        case "--data": data = args[++i]; break;
        case "--database": database = args[++i]; break;
        case "--settings": settingsFile = args[++i]; break;
        case "--protocol": protocolFile = args[++i]; break;
        case "--help" or "-h":
            Console.WriteLine("SlideMerge game server");
            Console.WriteLine("  --urls URL[;URL]     where to listen (default http://127.0.0.1:5080, loopback only)");
            Console.WriteLine($"  --data DIR           generated secrets and the SQLite database (default {ServerDefaults.DataDirectory()})");
            Console.WriteLine("  --database CONNSTR   a PostgreSQL connection string (\"Host=...;Database=...\") shared by several instances;");
            Console.WriteLine("                       default: the \"database\" setting, else SQLite in the data folder");
            Console.WriteLine("  --settings FILE      game rules (default config/server.json)");
            Console.WriteLine("  --protocol FILE      keys and derivation constants (default config/protocol.json)");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}; see --help.");
            return 2;
    }
}

var listen = (urls ?? "http://127.0.0.1:5080").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
if (ServerDefaults.BadUrl(listen) is { } bad)
{
    Console.Error.WriteLine($"--urls: \"{bad}\" is not an address to listen on, such as http://127.0.0.1:5080.");
    return 2;
}

try
{
    await using var server = await GameServer.StartAsync(new ServerOptions
    {
        DataDirectory = data ?? ServerDefaults.DataDirectory(),
        Database = database,
        Urls = listen,
        Settings = settingsFile is null ? null : ServerSettings.Load(settingsFile),
        Protocol = protocolFile is null ? null : ProtocolSettings.Load(protocolFile),
        ConfigureLogging = logging => logging.AddFilter("SlideMerge", LogLevel.Information),
    });
    Console.WriteLine($"SlideMerge game server listening on {server.BaseUrl}");
    Console.WriteLine($"Data: {server.DatabaseDescription}.");
    Console.WriteLine(server.Settings.AdminToken.Length > 0
        ? $"Data folder {server.DataDirectory}; the admin API takes the adminToken of the settings."
        : $"Data folder {server.DataDirectory}; the admin API takes the token in {Path.Combine(server.DataDirectory, "admin.token")}.");
    Console.WriteLine($"Operator console: {server.BaseUrl}admin/console/ (health {server.BaseUrl}healthz, metrics {server.BaseUrl}metrics; from this machine only).");
    // Ctrl+C and SIGTERM stop the host; committed changes are already in the database.
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (ServerDefaults.ListenProblem(e, listen) is { } problem)
{
    Console.Error.WriteLine(problem);
    return 2;
}
catch (Exception e) when (e is InvalidDataException or FileNotFoundException or IOException or InvalidOperationException
                              or UnauthorizedAccessException or Npgsql.NpgsqlException or System.Data.Common.DbException)
{
    // Database errors are shown by their message only: the connection string (and its password) stays out.
    Console.Error.WriteLine("The server could not start: " + e.Message);
    return 1;
}
