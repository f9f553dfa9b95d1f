/*
 * Checks which font files FontLocator picks and in what order, and what it says when it finds
 * none. FontFolder holds copies of real fonts under invented names, and the Locator helper hands
 * these to a FontLocator in place of the environment variable and the system's font lists. Tests
 * then compare paths in the resulting chain with the names they put in. One test uses the real
 * system lists instead, and so depends on the fonts installed on the machine.
 */
using SlideMerge.Desktop.Fonts;

namespace SlideMerge.Desktop.Tests;

/// <summary>Copies of real fonts under made-up names, so each case can tell which file was chosen.</summary>
public sealed class FontFolder : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("slidemerge-fonts-").FullName;

    public FontFolder()
    {
        // Three copies of one font with Chinese and Latin letters: their contents are identical,
        // so only the path can tell which source the locator chose.
        foreach (var name in new[] { "full1", "full2", "full3" })
            File.Copy(SystemFontFiles.WqyMicroHei, Path(name));
        File.Copy(SystemFontFiles.DroidFallback, Path("cjk"));
        File.Copy(SystemFontFiles.DejaVuSans, Path("latin"));
        // Exists but cannot be read as a font, a different failure from "missing", which has no
        // file at all.
        File.WriteAllText(Path("junk"), "not a font at all");
    }

    /// <summary>Where a named fixture lives ("missing" never exists).</summary>
    public string Path(string name) => System.IO.Path.Combine(Dir, name + (name is "cjk" or "latin" ? ".ttf" : ".ttc"));

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}

/// <summary>
/// The fixture makes the folder once for the tests of this class and deletes it after the last one,
/// so a test must not change or remove its files.
/// </summary>
public class FontLocatorTests(FontFolder fonts) : IClassFixture<FontFolder>
{
    /// <summary>
    /// A complete system font is preferred to an incomplete one listed before it: "cjk,full3" gives
    /// full3. An explicit font is kept even when incomplete and gets a partner for what it lacks:
    /// "cjk" gives cjk+latin although full3 is there. Missing or junk settings fall through to the
    /// next source.
    /// </summary>
    [Theory]
    // explicit path, SLIDEMERGE_FONT, system Chinese fonts (comma separated), expected chain
    [InlineData("full1", "full2", "full3", "full1")]
    [InlineData(null, "full2", "full3", "full2")]
    [InlineData(null, null, "full3", "full3")]
    [InlineData("missing", "full2", "full3", "full2")]
    [InlineData("junk", null, "full3", "full3")]
    [InlineData(null, null, "cjk,full3", "full3")]
    [InlineData(null, null, "cjk", "cjk+latin")]
    [InlineData("cjk", null, "full3", "cjk+latin")]
    [InlineData("latin", null, "cjk,full3", "latin+cjk")]
    public void ASettingWinsOverTheSystemAndAnIncompleteFaceGetsAPartner(
        string? explicitName, string? envName, string system, string expected)
    {
        var log = new List<string>();
        var locator = Locator(envName, system.Split(','), ["latin"], log);

        var chain = locator.Locate(explicitName is null ? null : fonts.Path(explicitName));

        // Compared as a sequence, so order counts: the chosen face comes first and its partner
        // second.
        Assert.Equal(expected.Split('+').Select(fonts.Path), chain.Faces.Select(f => f.Path));
        Assert.True(chain.HasGlyph('中'));
        if (explicitName is "missing" or "junk")
            Assert.Contains(log, l => l.Contains(fonts.Path(explicitName)));
    }

    [Theory]
    [InlineData(FontLocator.Linux, "sudo apt install fonts-wqy-microhei", "google-noto-sans-cjk-fonts")]
    [InlineData(FontLocator.Windows, "Chinese (Simplified) Supplemental Fonts", "Optional features")]
    [InlineData(FontLocator.MacOS, "Font Book", "PingFang SC")]
    public void EachSystemIsToldWhatToInstallInItsOwnWords(string system, string first, string second)
    {
        var advice = FontLocator.InstallAdvice(system);
        Assert.Contains(first, advice);
        Assert.Contains(second, advice);
        // One system's advice never sends a player to another system's tools.
        foreach (var other in new[] { FontLocator.Linux, FontLocator.Windows, FontLocator.MacOS }.Where(o => o != system))
            Assert.NotEqual(FontLocator.InstallAdvice(other), advice);
        // Linux advice must not mention the macOS Font Book, and the advice for the other two must
        // not mention apt.
        Assert.DoesNotContain(system == FontLocator.Linux ? "Font Book" : "apt install", advice);
    }

    [Fact]
    public void NothingUsableNamesThePackageAndTheSetting()
    {
        // Each source fails in its own way: the explicit path is missing, the variable names a
        // junk file, and the system offers only a font without Chinese.
        var locator = Locator("junk", ["latin"], ["latin"], []);

        var e = Assert.Throws<FontNotFoundException>(() => locator.Locate(fonts.Path("missing")));

        Assert.Contains("fonts-wqy-microhei", e.Message);
        Assert.Contains("SLIDEMERGE_FONT", e.Message);
        Assert.Contains(e.Rejected, r => r.Contains(fonts.Path("missing")) && r.Contains("not found"));
        Assert.Contains(e.Rejected, r => r.Contains(fonts.Path("junk")));
    }

    [Fact]
    public void ASettingThatIsNotAPathIsTurnedDownAndTheSystemFontUsed()
    {
        var log = new List<string>();
        // A NUL character cannot be part of a path, so this setting must be logged and passed over
        // instead of ending the search with an exception.
        var chain = Locator(null, ["full3"], ["latin"], log).Locate("bad\0path");

        Assert.Equal(fonts.Path("full3"), chain.Primary.Path);
        Assert.Contains(log, l => l.Contains("not a valid path"));
    }

    [Fact]
    public void AChineseOnlyFontWithoutAnyLatinFontIsStillUsed()
    {
        var log = new List<string>();
        // The empty Latin list leaves no partner for cjk; the result is a chain of one face and a
        // log line, not a failure.
        var chain = Locator(null, ["cjk"], [], log).Locate();

        Assert.Equal([fonts.Path("cjk")], chain.Faces.Select(f => f.Path));
        Assert.Contains(log, l => l.Contains("no Latin letters"));
    }

    [Fact]
    public void FindsTheInstalledChineseFontThroughFontconfig()
    {
        // The variable lookup returns null, so a SLIDEMERGE_FONT set on the machine running the
        // tests cannot change the outcome.
        var chain = new FontLocator(_ => null, SystemFonts.ChineseCandidates, SystemFonts.LatinCandidates).Locate();

        Assert.Equal(SystemFontFiles.WqyMicroHei, chain.Primary.Path);
        Assert.Single(chain.Faces);
        Assert.True(chain.Primary.HasLatin && chain.Primary.HasChinese);
    }

    /// <summary>
    /// Names are turned into fixture paths here. The lookup answers only to the locator's own
    /// variable name, so asking for another one yields null, as does a null envName.
    /// </summary>
    private FontLocator Locator(string? envName, string[] system, string[] latin, List<string> log) =>
        new(name => name == FontLocator.EnvironmentVariable && envName is not null ? fonts.Path(envName) : null,
            () => system.Select(n => new FontCandidate(fonts.Path(n), null, "test system")),
            () => latin.Select(n => new FontCandidate(fonts.Path(n), null, "test latin")),
            log.Add);
}
