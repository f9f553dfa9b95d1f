using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SlideMerge.Engine;
using SlideMerge.Game;
using SlideMerge.Protocol;

namespace SlideMerge.Cli;

/// <summary>
/// "post PATH --model JSON [--server URL]": sends a request model through the game's own transport and
/// prints the envelope the game's decoder makes of the reply, so a developer sees exactly what the game
/// would get back. Login tokens in the reply are hidden unless asked for; the keys are never printed.
/// </summary>
internal static class PostCommand
{
    /// <summary>Where a login token of the request is read from when --jwt is not given.</summary>
    public const string TokenVariable = "SLIDEMERGE_JWT";

    public const string Hidden = "(hidden; --show-secrets prints it)";

    /// <summary>Where the local game server listens unless told otherwise.</summary>
    public const string DefaultServer = "http://127.0.0.1:5080/";

    private static readonly HashSet<string> Valued = ["model", "server", "jwt", "count"];
    private static readonly HashSet<string> Flags = ["show-secrets"];
    private static readonly HashSet<string> SecretMembers = new(StringComparer.OrdinalIgnoreCase) { "jwt" };

    private static readonly JsonSerializerOptions Printing = new(ProtocolJson.Options) { WriteIndented = true };

    public static int Run(string[] rest, TextWriter stdout, TextWriter stderr, TextReader stdin)
    {
        var args = Arguments.Parse(rest, Valued, Flags);
        if (args.Positional.Count == 0) throw new UsageException("PATH is missing");
        if (args.Positional.Count > 1) throw new UsageException($"unexpected \"{args.Positional[1]}\"");
        var path = args.Positional[0].Trim('/');
        if (ApiCatalogue.ForPath(path).Count == 0)
            throw new UsageException($"\"{path}\" is not a path of the game server; paths: {string.Join(", ", ApiCatalogue.Endpoints.Select(e => e.Path).Distinct())}");
        var modelText = args.Option("model") ?? throw new UsageException("--model JSON is missing (\"{}\" for a model with only the common fields)");
        if (modelText == "-") modelText = stdin.ReadToEnd();
        var server = Server(args.Option("server") ?? DefaultServer);
        var token = args.Option("jwt") ?? Environment.GetEnvironmentVariable(TokenVariable) ?? "";

        using var logs = GameLog.AddSink(line => stderr.WriteLine("log: " + line));
        // The tool is the game's main thread: the game's code runs headless until the request is over.
        using var game = HeadlessGame.Bare();
        try
        {
            var endpoint = ApiCatalogue.Resolve(path, modelText)!;
            var model = ReadModel(modelText, endpoint.Request);
            var count = Count(args.Option("count")) ?? endpoint.RequestCount;
            HttpHelper.baseUrl = server;
            GameData.jwt = token;

            var text = game.Pump(() => HttpHelper.DoPostByAes(path, model, count));
            if (text.Length == 0)
            {
                stderr.WriteLine($"post: no reply from {HttpHelper.baseUrl}{path} ({count} attempt{(count == 1 ? "" : "s")})");
                return 1;
            }
            var envelope = Decode(text, endpoint.Reply ?? typeof(JsonElement), out var risk);
            if (envelope == null)
            {
                stderr.WriteLine("post: the reply holds no envelope (its inner text is empty)");
                return 1;
            }
            var printed = Print(envelope, risk);
            if (!args.Flag("show-secrets")) Hide(printed);
            stdout.WriteLine(printed.ToJsonString(Printing));
            return 0;
        }
        catch (ReplyDecodeException e)
        {
            stderr.WriteLine("post: the reply cannot be read: " + e.Message);
            return 1;
        }
    }

    private static string Server(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new UsageException($"--server must be an http or https address, not \"{text}\"");
        return text.EndsWith('/') ? text : text + "/";
    }

    private static int? Count(string? text)
    {
        if (text == null) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 10)
            throw new UsageException($"--count must be a number of attempts 1-10, not \"{text}\"");
        return n;
    }

    /// <summary>The model from its JSON; the common fields not given are the host's, as the game fills them.</summary>
    private static BaseModel ReadModel(string json, Type type)
    {
        if (ProtocolJson.Deserialize(json, type) is not BaseModel model)
            throw new JsonException($"--model must be a JSON object of {type.Name}");
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = ProtocolJson.MaxDepth });
        var given = doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        switch (model)
        {
            case CommonRequest common:
                if (!given.Contains("c")) common.c = HostClient.Info.Channel;
                if (!given.Contains("v")) common.v = HostClient.Info.Version;
                break;
            case C_Permission permission:
                if (!given.Contains("c")) permission.c = HostClient.Info.Channel;
                if (!given.Contains("v")) permission.v = HostClient.Info.Version;
                break;
        }
        // The report's list of checks never travels: the checks given are the ones asked for.
        if (model is C_60001 report)
            report.sList = [.. C_60001.CheckMembers.Where(given.Contains)];
        return model;
    }

    private sealed record Decoded(int Errcode, string? Errmsg, object? Data, Type DataType);

    private static Decoded? Decode(string text, Type dataType, out S_6000X? risk)
    {
        var method = typeof(HttpHelper).GetMethod(nameof(HttpHelper.DataJsonConvert))!.MakeGenericMethod(dataType);
        object?[] call = [text, null, true];
        object? envelope;
        try
        {
            envelope = method.Invoke(null, call);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        risk = (S_6000X?)call[1];
        if (envelope == null) return null;
        var type = envelope.GetType();
        return new Decoded((int)type.GetField("errcode")!.GetValue(envelope)!, (string?)type.GetField("errmsg")!.GetValue(envelope),
            type.GetField("data")!.GetValue(envelope), dataType);
    }

    private static JsonObject Print(Decoded envelope, S_6000X? risk)
    {
        var printed = new JsonObject
        {
            ["errcode"] = envelope.Errcode,
            ["errmsg"] = envelope.Errmsg,
            ["data"] = envelope.Data is null or JsonElement { ValueKind: JsonValueKind.Undefined }
                ? null
                : JsonSerializer.SerializeToNode(envelope.Data, envelope.DataType, ProtocolJson.Options),
        };
        if (risk?.s_60001 != null) printed["s_60001"] = JsonSerializer.SerializeToNode(risk.s_60001, ProtocolJson.Options);
        if (risk?.s_60002 != null) printed["s_60002"] = JsonSerializer.SerializeToNode(risk.s_60002, ProtocolJson.Options);
        return printed;
    }

    private static void Hide(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToList())
                {
                    if (SecretMembers.Contains(name) && obj[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                        obj[name] = Hidden;
                    else
                        Hide(obj[name]);
                }
                break;
            case JsonArray array:
                foreach (var item in array) Hide(item);
                break;
        }
    }
}
