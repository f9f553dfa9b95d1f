using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;

// bare-server --urls http://127.0.0.1:0 [--db CONNECTION]
//   POST /write?p=N  one transaction: a purse moves by one unit and a ledger line says why (PostgreSQL, durable)
//   POST /echo       the body back
var urls = Arg("--urls") ?? "http://127.0.0.1:0";
var db = Arg("--db");
var builder = WebApplication.CreateSlimBuilder();
builder.Logging.ClearProviders();
builder.WebHost.UseUrls(urls);
const int Purses = 10_000;
NpgsqlDataSource? source = null;
if (db is not null)
{
    var b = new NpgsqlConnectionStringBuilder(db) { NoResetOnClose = true, MaxPoolSize = 100 };
    source = NpgsqlDataSource.Create(b.ConnectionString);
    await using var c = await source.OpenConnectionAsync();
    await using var setup = new NpgsqlBatch(c)
    {
        BatchCommands =
        {
            new("CREATE TABLE IF NOT EXISTS bare_purses(id INTEGER PRIMARY KEY, units BIGINT NOT NULL)"),
            new("CREATE TABLE IF NOT EXISTS bare_ledger(id BIGSERIAL PRIMARY KEY, purse_id INTEGER NOT NULL, delta INTEGER NOT NULL, created BIGINT NOT NULL)"),
            new($"INSERT INTO bare_purses SELECT g, 0 FROM generate_series(0, {Purses - 1}) g ON CONFLICT DO NOTHING"),
        },
    };
    await setup.ExecuteNonQueryAsync();
}
var app = builder.Build();
app.MapPost("/echo", async (HttpContext http) =>
{
    http.Response.ContentType = "application/octet-stream";
    await http.Request.Body.CopyToAsync(http.Response.Body);
});
app.MapPost("/write", async (HttpContext http) =>
{
    if (source is null) return Results.NotFound();
    var body = new MemoryStream();
    await http.Request.Body.CopyToAsync(body);
    var purse = (int.TryParse(http.Request.Query["p"], out var p) ? p : Random.Shared.Next()) % Purses;
    await using var c = await source.OpenConnectionAsync();
    await using var tx = await c.BeginTransactionAsync();
    await using var batch = new NpgsqlBatch(c, tx)
    {
        BatchCommands =
        {
            new("UPDATE bare_purses SET units = units + 1 WHERE id = $1") { Parameters = { new() { Value = purse } } },
            new("INSERT INTO bare_ledger(purse_id, delta, created) VALUES ($1, 1, $2)")
            {
                Parameters = { new() { Value = purse }, new() { Value = DateTimeOffset.UtcNow.ToUnixTimeSeconds() } },
            },
        },
    };
    await batch.ExecuteNonQueryAsync();
    await tx.CommitAsync();
    return Results.Text("{\"ok\":true}", "application/json");
});
await app.StartAsync();
var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
Console.WriteLine("listening on " + address);
await app.WaitForShutdownAsync();
source?.Dispose();

string? Arg(string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
