/*
 * Defines the post command and, when it is invoked, sends one request and prints the decoded reply
 * as JSON. Command wires up the arguments and options, whose parsers and validators report bad
 * values as parse errors. Its action hands plain values to Run, which reads the model, sets the
 * server and token in the game's static fields and pumps the headless game until the request ends.
 * The reply text then goes through Decode, Print and, unless secrets are wanted, Hide. Only the
 * JSON goes to stdout; log lines and failures go to stderr.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SlideMerge.CommandLine;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Net;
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

    /// <summary>
    /// Put in place of the token's text, so the reader can still tell that the reply carried one.
    /// </summary>
    public const string Hidden = "(hidden; --show-secrets prints it)";

    /// <summary>Where the local game server listens unless told otherwise.</summary>
    public const string DefaultServer = "http://127.0.0.1:5080/";

    /// <summary>
    /// Compared without regard to case, so "JWT" is hidden as well. A new secret member of a reply
    /// must be added here, or Hide lets it through.
    /// </summary>
    private static readonly HashSet<string> SecretMembers = new(StringComparer.OrdinalIgnoreCase) { "jwt" };

    /// <summary>
    /// A copy, so that indenting the output leaves the shared protocol options as they are.
    /// </summary>
    private static readonly JsonSerializerOptions Printing = new(ProtocolJson.Options) { WriteIndented = true };

    private const string Prefix = Tool.Name + " post: ";

    /// <summary>
    /// Nothing is sent here: the streams are captured by the action, which reads stdin only when
    /// the model is "-".
    /// </summary>
    public static ProgramCommand Command(TextWriter stdout, TextWriter stderr, TextReader stdin)
    {
        var path = new Argument<string>("PATH")
        {
            Description = "a path of the game server, such as user/info",
            CustomParser = r => r.Tokens[0].Value.Trim('/'),
        };
        // Sees the value after the parser has trimmed it, so "/user/info/" is checked as
        // "user/info".
        path.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (ApiCatalogue.ForPath(value).Count == 0)
                r.AddError($"\"{value}\" is not a path of the game server; paths: {string.Join(", ", ApiCatalogue.Endpoints.Select(e => e.Path).Distinct())}");
        });
        var model = new Option<string>("--model")
        {
            HelpName = "JSON",
            Description = "the request model's members (names as the server spells them); \"c\" and \"v\" default to\nthe channel and version the game sends; \"-\" reads the JSON from standard input",
            Required = true,
        };
        var server = new Option<string>("--server")
        {
            HelpName = "URL",
            Description = $"the game server's base address (default: {DefaultServer}, where the local server\nlistens after: dotnet run --project src/SlideMerge.Server -- --urls http://127.0.0.1:5080 --data DIR)",
            DefaultValueFactory = _ => DefaultServer,
            CustomParser = ServerAddress,
        };
        var jwt = new Option<string?>("--jwt")
        {
            HelpName = "TOKEN",
            Description = $"login token for the \"jwt\" header (default: the {TokenVariable} variable); never printed",
        };
        var count = new Option<int?>("--count")
        {
            HelpName = "N",
            Description = "attempts, 1-10 (default: the game's count for the path)",
            CustomParser = r =>
            {
                var text = r.Tokens[0].Value;
                // NumberStyles.None admits digits only, so "+3" and " 3" are refused along with
                // "0" and "11". The null returned after an error is also what an absent option
                // gives, which Run reads as the path's own count.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 10) return n;
                r.AddError($"--count must be a number of attempts 1-10, not \"{text}\"");
                return null;
            },
        };
        var showSecrets = new Option<bool>("--show-secrets") { Description = "print login tokens of the reply; they are hidden by default" };

        var command = new ProgramCommand("post", """
            Sends a request model through the game's own encrypted POST (signed, stamped, encrypted,
            retried as the game does) and prints the envelope the game's decoder makes of the reply:
            errcode, errmsg and data read as the path's reply model, and the server's check requests
            (s_60001, s_60002) for the codes 60001 and 60002.
            """)
        {
            Summary = "send a request model through the game's transport",
            Notes = "Exit codes: 0 an envelope was printed (whatever its errcode), 1 no reply or one that cannot\nbe read, 2 a usage mistake (also a --model that is not a JSON object of the path's model).",
        };
        command.Arguments.Add(path);
        foreach (var option in new Option[] { model, server, jwt, count, showSecrets }) command.Options.Add(option);
        command.SetAction(result =>
        {
            var modelText = result.GetValue(model)!;
            if (modelText == "-") modelText = stdin.ReadToEnd();
            // The option wins over the variable; with neither, the token is empty rather than
            // null.
            var token = result.GetValue(jwt) ?? Environment.GetEnvironmentVariable(TokenVariable) ?? "";
            return Run(result.GetValue(path)!, modelText, result.GetValue(server)!, token, result.GetValue(count), result.GetValue(showSecrets),
                stdout, stderr);
        });
        return command;
    }

    /// <summary>
    /// Returns the exit code for what happens once sending starts; a bad model leaves as a
    /// UsageException instead.
    /// </summary>
    private static int Run(string path, string modelText, string server, string token, int? count, bool showSecrets, TextWriter stdout, TextWriter stderr)
    {
        // The model is part of the command line: one that cannot be read is a usage mistake, told before anything is sent.
        ApiEndpoint endpoint;
        BaseModel model;
        try
        {
            // The null-forgiving mark relies on the path validator having found the path in the
            // catalogue. Resolve stays inside the try because it is given the JSON text too.
            endpoint = ApiCatalogue.Resolve(path, modelText)!;
            model = ReadModel(modelText, endpoint.Request);
        }
        catch (JsonException e)
        {
            throw new UsageException("--model: " + e.Message);
        }

        // Declared before the game, hence disposed after it, so lines logged while the game shuts
        // down still reach stderr.
        using var logs = GameLog.AddSink(line => stderr.WriteLine("log: " + line));
        // The tool is the game's main thread: the game's code runs headless until the request is over.
        using var game = HeadlessGame.Bare();
        try
        {
            var attempts = count ?? endpoint.RequestCount;
            // These are static fields that the transport is given no other way, so they must be
            // set before the pump starts; they are not restored afterwards.
            HttpHelper.baseUrl = server;
            GameData.jwt = token;

            var text = game.Pump(() => HttpHelper.DoPostByAes(path, model, attempts));
            // An empty text is how the transport's failure shows up here, once the attempts are
            // used up.
            if (text.Length == 0)
            {
                stderr.WriteLine($"{Prefix}no reply from {HttpHelper.baseUrl}{path} ({attempts} attempt{(attempts == 1 ? "" : "s")})");
                return ExitCodes.Failed;
            }
            // A path without a reply model is decoded as a raw JsonElement, so its data is still
            // printed.
            var envelope = Decode(text, endpoint.Reply ?? typeof(JsonElement), out var risk);
            if (envelope == null)
            {
                stderr.WriteLine(Prefix + "the reply holds no envelope (its inner text is empty)");
                return ExitCodes.Failed;
            }
            var printed = Print(envelope, risk);
            // Must come before the write, as it edits the printed tree in place.
            if (!showSecrets) Hide(printed);
            stdout.WriteLine(printed.ToJsonString(Printing));
            return ExitCodes.Done;
        }
        catch (ReplyDecodeException e)
        {
            // Reached only because Decode unwraps the exception that reflection puts around the
            // decoder's own.
            stderr.WriteLine(Prefix + "the reply cannot be read: " + e.Message);
            return ExitCodes.Failed;
        }
    }

    /// <summary>
    /// Makes the base end in a slash, because the path is appended to it directly: a base ending in
    /// "/game" becomes "/game/", and "user/info" then gives "/game/user/info". A bare host and port
    /// is refused for want of an http or https scheme.
    /// </summary>
    private static string ServerAddress(ArgumentResult r)
    {
        var text = r.Tokens.Count == 0 ? DefaultServer : r.Tokens[0].Value;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            r.AddError($"--server must be an http or https address, not \"{text}\"");
        return text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>The model from its JSON; the common fields not given are the host's, as the game fills them.</summary>
    private static BaseModel ReadModel(string json, Type type)
    {
        // The JSON literal null deserializes to null without an exception, so it is turned into
        // the same JsonException as other unreadable models.
        if (ProtocolJson.Deserialize(json, type) is not BaseModel model)
            throw new JsonException($"--model must be a JSON object of {type.Name}");
        // Parsed a second time to learn which names were written: in the model alone, a member
        // left out looks the same as one given its default value. An explicit "c" or "v" is
        // therefore kept, even when empty.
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

    /// <summary>
    /// The envelope without its generic type. DataType is carried along so that Print serializes
    /// the data as the type it was decoded to.
    /// </summary>
    private sealed record Decoded(int Errcode, string? Errmsg, object? Data, Type DataType);

    private static Decoded? Decode(string text, Type dataType, out S_6000X? risk)
    {
        // The reply type is known only at run time, so the generic decoder is closed over it by
        // reflection.
        var method = typeof(HttpHelper).GetMethod(nameof(HttpHelper.DataJsonConvert))!.MakeGenericMethod(dataType);
        // The middle slot is the out parameter: Invoke writes the check requests back into
        // call[1].
        object?[] call = [text, null, true];
        object? envelope;
        try
        {
            envelope = method.Invoke(null, call);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            // Rethrows the decoder's exception with its own stack trace, so Run can catch it by
            // type. The throw after it is never reached; it tells the compiler that envelope is
            // assigned beyond this block.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        risk = (S_6000X?)call[1];
        if (envelope == null) return null;
        var type = envelope.GetType();
        // Looked up by name as fields, so renaming one, or making it a property, compiles but
        // fails here at run time.
        return new Decoded((int)type.GetField("errcode")!.GetValue(envelope)!, (string?)type.GetField("errmsg")!.GetValue(envelope),
            type.GetField("data")!.GetValue(envelope), dataType);
    }

    private static JsonObject Print(Decoded envelope, S_6000X? risk)
    {
        // A default JsonElement has the kind Undefined and cannot be serialized, so it is printed
        // as null, like absent data.
        var printed = new JsonObject
        {
            ["errcode"] = envelope.Errcode,
            ["errmsg"] = envelope.Errmsg,
            ["data"] = envelope.Data is null or JsonElement { ValueKind: JsonValueKind.Undefined }
                ? null
                : JsonSerializer.SerializeToNode(envelope.Data, envelope.DataType, ProtocolJson.Options),
        };
        // The check requests appear as members only when the decoder filled them in.
        if (risk?.s_60001 != null) printed["s_60001"] = JsonSerializer.SerializeToNode(risk.s_60001, ProtocolJson.Options);
        if (risk?.s_60002 != null) printed["s_60002"] = JsonSerializer.SerializeToNode(risk.s_60002, ProtocolJson.Options);
        return printed;
    }

    /// <summary>
    /// Walks the tree to any depth and edits it in place; a null node matches no case and ends the
    /// descent.
    /// </summary>
    private static void Hide(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                // The names are copied first because assigning to a member while enumerating the
                // object would break the enumeration.
                foreach (var name in obj.Select(p => p.Key).ToList())
                {
                    // Only text is masked, an empty one included. A "jwt" that is null stays null,
                    // and one holding an object or array is searched further:
                    // {"jwt":{"jwt":"abc"}} has just the inner value hidden.
                    if (SecretMembers.Contains(name) && obj[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                        obj[name] = Hidden;
                    else
                        Hide(obj[name]);
                }
                break;
            case JsonArray array:
                // Items are edited inside, never replaced, so the array needs no copy; bare
                // strings in it are left as they are.
                foreach (var item in array) Hide(item);
                break;
        }
    }
}
