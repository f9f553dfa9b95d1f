/*
 * Holds the loaders of the settings files to shared rules: an unknown member is an error that
 * names the file, while comments and a trailing comma are accepted. Each case copies a shipped
 * file into a temporary folder with a small change to its text and feeds the copy to the loader
 * listed for that file name.
 */
using SlideMerge.Game.Net;
using SlideMerge.HostSim;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;

namespace SlideMerge.Game.Tests.Net;

/// <summary>Every settings file of config/ is read by the same rules.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps cases apart, as xUnit creates the class anew for each one
    /// and Dispose deletes the whole folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "slidemerge-settings-tests", Guid.NewGuid().ToString("N"));

    public SettingsFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Both theories draw their cases from these keys, so a settings file added here is covered by
    /// both.
    /// </summary>
    private static readonly Dictionary<string, Func<string, object>> Readers = new()
    {
        [ProtocolSettings.FileName] = p => ProtocolSettings.Load(p),
        [BridgeSettings.FileName] = p => BridgeSettings.Load(p),
        [NetSettings.FileName] = p => NetSettings.Load(p),
        [HostSimOptions.FileName] = p => HostSimOptions.Load(p),
        [ServerSettings.FileName] = p => ServerSettings.Load(p),
    };

    public static TheoryData<string> Files => new(Readers.Keys);

    /// <summary>The shipped file with <paramref name="member"/> put first, written beside the others under its own name.</summary>
    private string Shipped(string file, string member)
    {
        var text = File.ReadAllText(ConfigLocator.Find(file));
        // The insertion goes right after the first brace, so a real member must bring its own
        // trailing comma, while a comment needs none.
        var open = text.IndexOf('{');
        var path = Path.Combine(dir, file);
        File.WriteAllText(path, text[..(open + 1)] + member + text[(open + 1)..]);
        return path;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void AMisspeltMemberStopsTheReadAndTheMessageNamesTheFile(string file)
    {
        var path = Shipped(file, "\"forwardedFro\": \"192.0.2.10\",");

        var error = Assert.Throws<InvalidDataException>(() => Readers[file](path));

        Assert.Contains(path, error.Message);
        Assert.Contains("forwardedFro", error.Message);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void CommentsAndATrailingCommaAreAllowed(string file)
    {
        var path = Shipped(file, "\n  // a note of the operator's\n");
        var text = File.ReadAllText(path);
        var close = text.LastIndexOf('}');
        // Cuts at the last brace and trims first, so an ending of 1, newline, brace becomes 1,
        // comma, newline, brace. The shipped file must not already end in a comma, or there would
        // be two.
        File.WriteAllText(path, text[..close].TrimEnd() + ",\n}\n");

        Assert.NotNull(Readers[file](path));
    }
}
