/*
 * Builds the server's command line, then hands the arguments to the runner, which calls the action
 * set on the command. The action gathers its inputs in order of precedence: command-line values
 * first, then the service environment, then the settings file or built-in defaults. With these it
 * starts one GameServer, prints where it listens and keeps its data, and waits until the host
 * shuts down. Failures are sorted by two catch filters into a usage error or a failed start, and
 * the resulting exit code becomes that of the process.
 */
using System.CommandLine;
using SlideMerge.CommandLine;
using SlideMerge.Protocol;
using SlideMerge.Server;
using SlideMerge.Server.Settings;

// dotnet run --project src/SlideMerge.Server -- [--urls URL] [--data DIR] [--database CONNSTR] [--settings FILE] [--protocol FILE] [--lab-clock FILE]
var urls = new Option<string[]>("--urls")
{
    HelpName = "URL[;URL]",
    Description = "where to listen (default http://127.0.0.1:5080, loopback only)",
    // One value, several addresses in it: "--urls a b" must not take b as an address.
    Arity = ArgumentArity.ExactlyOne,
    DefaultValueFactory = _ => ["http://127.0.0.1:5080"],
    CustomParser = r =>
    {
        // The arity above leaves exactly one token to read. A value "A; B;" becomes the two
        // entries A and B: blanks around entries are trimmed and empty entries dropped.
        var listen = r.Tokens[0].Value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (ListenUrls.BadUrl(listen) is { } bad)
            r.AddError($"--urls: \"{bad}\" is not an address to listen on, such as http://127.0.0.1:5080");
        // AddError records a parse error and does not throw, so a value is returned on the bad
        // path too.
        return listen;
    },
};
// Unlike --urls, this option and the ones below have no default factory: left out, they read as
// null, which is what lets the action fall back to the environment.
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
var labClock = new Option<string?>("--lab-clock")
{
    HelpName = "FILE",
    Description = "the economy lab's clock file: read the time from it, not from the system\n(for the lab's servers only; refused when started as a service)",
};

var command = new ProgramCommand("slidemerge-server", "SlideMerge game server")
{
    Invocation = "dotnet run --project src/SlideMerge.Server --",
    Notes = """
        Run as a service, what the command line leaves out comes from the environment: SLIDEMERGE_DATA,
        SLIDEMERGE_SETTINGS, SLIDEMERGE_PROTOCOL, SLIDEMERGE_KNOWN_PROXIES (the reverse proxies whose
        X-Forwarded-For is believed), SLIDEMERGE_SHUTDOWN_SECONDS; the secrets SLIDEMERGE_DATABASE,
        SLIDEMERGE_TOKEN_SECRET and SLIDEMERGE_ADMIN_TOKEN from the variable, from the file that its _FILE
        variable names, or from the systemd credentials "database", "token-secret" and "admin-token".

        SIGTERM (or Ctrl+C) stops taking requests, finishes those in flight and exits.
        Exit codes: 0 after a normal stop (Ctrl+C or SIGTERM); 2 a mistake on the command line, an --urls
        address that cannot be listened on or a port another program listens on; 1 when the settings, the
        data folder or the database cannot be used.
        """,
};
var version = new PrintVersionOption($"slidemerge-server {GameVersion.Text}");
foreach (var option in new Option[] { urls, data, database, settingsFile, protocolFile, labClock, version }) command.Options.Add(option);
command.SetAction(async (parsed, _) =>
{
    // Read outside the try because the first catch filter needs the addresses to recognise a
    // listening problem. The option's default keeps it from being null.
    var listen = parsed.GetValue(urls)!;
    try
    {
        var environment = ServiceEnvironment.Read(Environment.GetEnvironmentVariable);
        // Only null falls through to the next source, so an empty value given on the command line
        // still counts as given.
        var settingsPath = parsed.GetValue(settingsFile) ?? environment.SettingsFile;
        var protocolPath = parsed.GetValue(protocolFile) ?? environment.ProtocolFile;
        var settings = settingsPath is null ? ServerSettings.LoadDefault() : ServerSettings.Load(settingsPath);
        // The secrets of the environment win over the settings file's, which a deployment keeps empty.
        if (environment.TokenSecret is { } tokenSecret) settings.TokenSecret = tokenSecret;
        if (environment.AdminToken is { } adminToken) settings.AdminToken = adminToken;
        // Each override applies only when the environment supplied a value; otherwise the loaded
        // setting stays. The list is replaced as a whole, not added to.
        if (environment.KnownProxies is { } proxies) settings.KnownProxies = [.. proxies.Select(p => p.ToString())];
        if (environment.ShutdownSeconds is { } seconds) settings.ShutdownSeconds = seconds;
        // The overrides above must be done before this call, which receives the settings object.
        // The server is disposed when the try block is left, after the wait for shutdown.
        await using var server = await GameServer.StartAsync(new ServerOptions
        {
            DataDirectory = parsed.GetValue(data) ?? environment.Data ?? UserDataFolder.Server(),
            Database = parsed.GetValue(database) ?? environment.Database,
            Urls = listen,
            Settings = settings,
            Protocol = protocolPath is null ? null : ProtocolSettings.Load(protocolPath),
            ConfigureLogging = logging => logging.AddFilter("SlideMerge", LogLevel.Information),
            AsService = true,
            LabClockFile = parsed.GetValue(labClock),
        });
        Console.WriteLine($"SlideMerge game server listening on {server.BaseUrl}");
        Console.WriteLine($"Data: {server.DatabaseDescription}.");
        // Tells where the token is found, never the token itself. One taken from the environment
        // was copied into the settings above, so it is reported as theirs.
        Console.WriteLine(server.Settings.AdminToken.Length > 0
            ? $"Data folder {server.DataDirectory}; the admin API takes the adminToken of the settings."
            : $"Data folder {server.DataDirectory}; the admin API takes the token in {Path.Combine(server.DataDirectory, "admin.token")}.");
        // The paths are appended without a slash of their own, so BaseUrl has to end in one.
        Console.WriteLine($"Operator console: {server.BaseUrl}admin/console/ (health {server.BaseUrl}healthz, metrics {server.BaseUrl}metrics; from this machine only).");
        // Ctrl+C and SIGTERM stop the host; committed changes are already in the database.
        await server.WaitForShutdownAsync();
        return ExitCodes.Done;
    }
    catch (Exception e) when (ListenUrls.ListenProblem(e, listen) is { } problem)
    {
        // This catch must stay ahead of the next: a port already in use can surface as an
        // IOException, which the broader filter would also accept and report as 1 instead of 2.
        Console.Error.WriteLine(problem);
        return ExitCodes.Usage;
    }
    catch (Exception e) when (e is InvalidDataException or FileNotFoundException or IOException or InvalidOperationException
                                  or UnauthorizedAccessException or Npgsql.NpgsqlException or System.Data.Common.DbException)
    {
        // Database errors are shown by their message only: the connection string (and its password) stays out.
        Console.Error.WriteLine("The server could not start: " + e.Message);
        // Exception types outside the filter are not handled here and leave the action.
        return ExitCodes.Failed;
    }
});
return await ProgramRunner.InvokeAsync(command, args);
