/*
 * Runs the game server from the command line: the options are declared first, then handed to one
 * command whose action does the work. The action turns the parsed values into a ServerOptions,
 * starts GameServer in-process, prints where it listens and where its data is, and waits until the
 * host is asked to stop. Failures of the listed kinds become one line on standard error and an
 * exit code, with listening problems told apart from unusable settings or data.
 */
using System.CommandLine;
using SlideMerge.CommandLine;
using SlideMerge.Protocol;
using SlideMerge.Server;
using SlideMerge.Server.Settings;

// dotnet run --project src/SlideMerge.Server -- [--urls URL] [--data DIR] [--database CONNSTR] [--settings FILE] [--protocol FILE]
var urls = new Option<string[]>("--urls")
{
    HelpName = "URL[;URL]",
    Description = "where to listen (default http://127.0.0.1:5080, loopback only)",
    // One value, several addresses in it: "--urls a b" must not take b as an address.
    Arity = ArgumentArity.ExactlyOne,
    DefaultValueFactory = _ => ["http://127.0.0.1:5080"],
    CustomParser = r =>
    {
        var listen = r.Tokens[0].Value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // BadUrl answers an empty list with "" rather than null, and the pattern matches any
        // non-null string, so a lone ";" is reported as an error too.
        if (ListenUrls.BadUrl(listen) is { } bad)
            r.AddError($"--urls: \"{bad}\" is not an address to listen on, such as http://127.0.0.1:5080");
        return listen;
    },
};
var data = new Option<string?>("--data")
{
    HelpName = "DIR",
    Description = "generated secrets and the SQLite database\n(default: the user's data folder, ~/.local/share/SlideMerge/server on Linux)",
};
var database = new Option<string?>("--database")
{
    HelpName = "CONNSTR",
    Description = "a PostgreSQL connection string (\"Host=...;Database=...\") shared by several instances;\ndefault: the \"database\" setting, else SQLite in the data folder",
};
var settingsFile = new Option<string?>("--settings") { HelpName = "FILE", Description = "game rules (default config/server.json)" };
var protocolFile = new Option<string?>("--protocol") { HelpName = "FILE", Description = "keys and derivation constants (default config/protocol.json)" };

var command = new ProgramCommand("slidemerge-server", "SlideMerge game server")
{
    Invocation = "dotnet run --project src/SlideMerge.Server --",
    Notes = """
        Exit codes: 0 after a normal stop (Ctrl+C or SIGTERM); 2 a mistake on the command line, an --urls
        address that cannot be listened on or a port another program listens on; 1 when the settings, the
        data folder or the database cannot be used.
        """,
};
foreach (var option in new Option[] { urls, data, database, settingsFile, protocolFile }) command.Options.Add(option);
command.SetAction(async (parsed, _) =>
{
    // Read outside the try because the first catch filter needs the addresses to word its message.
    var listen = parsed.GetValue(urls)!;
    try
    {
        // Null, when an option is left out, makes StartAsync look for the default file. Both files
        // are loaded inside the try, so a missing or malformed one ends in the second catch.
        var settings = parsed.GetValue(settingsFile);
        var protocol = parsed.GetValue(protocolFile);
        await using var server = await GameServer.StartAsync(new ServerOptions
        {
            DataDirectory = parsed.GetValue(data) ?? UserDataFolder.Server(),
            Database = parsed.GetValue(database),
            Urls = listen,
            Settings = settings is null ? null : ServerSettings.Load(settings),
            Protocol = protocol is null ? null : ProtocolSettings.Load(protocol),
            ConfigureLogging = logging => logging.AddFilter("SlideMerge", LogLevel.Information),
        });
        // BaseUrl comes from the address Kestrel bound, so port 0 shows here as the port really
        // taken. It ends with "/", which is why the paths printed below are joined without one.
        Console.WriteLine($"SlideMerge game server listening on {server.BaseUrl}");
        Console.WriteLine($"Data: {server.DatabaseDescription}.");
        // StartAsync writes admin.token only when the setting is empty; the line names the file
        // and does not print the token.
        Console.WriteLine(server.Settings.AdminToken.Length > 0
            ? $"Data folder {server.DataDirectory}; the admin API takes the adminToken of the settings."
            : $"Data folder {server.DataDirectory}; the admin API takes the token in {Path.Combine(server.DataDirectory, "admin.token")}.");
        Console.WriteLine($"Operator console: {server.BaseUrl}admin/console/ (health {server.BaseUrl}healthz, metrics {server.BaseUrl}metrics; from this machine only).");
        // Ctrl+C and SIGTERM stop the host; committed changes are already in the database.
        await server.WaitForShutdownAsync();
        // Leaving the try disposes the server first, which stops the host and closes the database
        // before the exit code is returned.
        return ExitCodes.Done;
    }
    catch (Exception e) when (ListenUrls.ListenProblem(e, listen) is { } problem)
    {
        // This catch must stay ahead of the general one: a failed bind is an IOException, which
        // would otherwise end as Failed instead of Usage.
        Console.Error.WriteLine(problem);
        return ExitCodes.Usage;
    }
    catch (Exception e) when (e is InvalidDataException or FileNotFoundException or IOException or InvalidOperationException
                                  or UnauthorizedAccessException or Npgsql.NpgsqlException or System.Data.Common.DbException)
    {
        // Database errors are shown by their message only: the connection string (and its password) stays out.
        Console.Error.WriteLine("The server could not start: " + e.Message);
        return ExitCodes.Failed;
    }
});
return await ProgramRunner.InvokeAsync(command, args);
