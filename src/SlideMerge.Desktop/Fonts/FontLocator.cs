/*
 * Picks the font files the game draws with and returns them as a chain of one or two faces, or
 * throws an exception that lists what was turned down. Locate tries the settings first and then
 * the system's Chinese candidates; Complete adds a partner face for the script the chosen one
 * lacks. One Search object per Locate call goes through these steps and holds the files read, the
 * faces parsed and the reasons for rejection. Candidates are tried in the order they are supplied,
 * so that order decides between equally good fonts.
 */
namespace SlideMerge.Desktop.Fonts;

/// <summary>
/// Finds the fonts the game draws with. A setting wins (an explicit path, then SLIDEMERGE_FONT), then
/// the system. A face with both Latin and Chinese is used alone; a Chinese-only face gets a Latin
/// partner (and a Latin-only setting a Chinese one), so scores and nicknames both render.
/// </summary>
public sealed class FontLocator
{
    /// <summary>
    /// Also the Source label of the candidate made from the variable. ReadFile matches that label
    /// in a pattern, so this has to stay a constant.
    /// </summary>
    public const string EnvironmentVariable = "SLIDEMERGE_FONT";
    public const string DebianPackage = "fonts-wqy-microhei";

    private readonly Func<string, string?> getEnvironment;
    /// <summary>
    /// Called only when a lookup needs it, and possibly twice in one lookup: by Locate and again by
    /// Complete.
    /// </summary>
    private readonly Func<IEnumerable<FontCandidate>> chineseCandidates;
    private readonly Func<IEnumerable<FontCandidate>> latinCandidates;
    private readonly Action<string> log;

    public FontLocator(Action<string>? log = null)
        : this(Environment.GetEnvironmentVariable, SystemFonts.ChineseCandidates, SystemFonts.LatinCandidates, log)
    {
    }

    public FontLocator(
        Func<string, string?> getEnvironment,
        Func<IEnumerable<FontCandidate>> chineseCandidates,
        Func<IEnumerable<FontCandidate>> latinCandidates,
        Action<string>? log = null)
    {
        this.getEnvironment = getEnvironment;
        this.chineseCandidates = chineseCandidates;
        this.latinCandidates = latinCandidates;
        this.log = log ?? (_ => { });
    }

    /// <summary>Finds the font chain, or throws <see cref="FontNotFoundException"/> saying what to install or set.</summary>
    public FontChain Locate(string? explicitPath = null)
    {
        var search = new Search(log);

        var settings = new List<FontCandidate>();
        // ReadFile looks for this exact "font setting" label to decide whether a missing file is
        // reported, so the two texts must match.
        if (!string.IsNullOrWhiteSpace(explicitPath))
            settings.Add(new FontCandidate(explicitPath, null, "font setting"));
        var env = getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
            settings.Add(new FontCandidate(env, null, EnvironmentVariable));

        // A setting that cannot be used does not end the lookup: its reason is recorded and the
        // next setting, then the system's fonts, are tried.
        foreach (var setting in settings)
        {
            string fullPath;
            try
            {
                fullPath = Path.GetFullPath(setting.Path);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                search.Reject(setting, "not a valid path: " + e.Message);
                continue;
            }
            var face = search.Load(setting with { Path = fullPath });
            if (face is null) continue;
            if (!face.HasChinese && !face.HasLatin)
            {
                search.Reject(setting, "has neither Latin letters nor Chinese");
                continue;
            }
            // The first usable setting is final. Complete either returns a chain or throws, so
            // later settings are not tried after it.
            return Complete(face, search);
        }

        FontFace? chineseOnly = null;
        foreach (var candidate in chineseCandidates())
        {
            var face = search.Load(candidate);
            if (face is null || !face.HasChinese) continue;
            if (face.HasLatin)
                return Chosen(new FontChain(face));
            // Only the first Chinese-only face is kept, and the loop goes on in case one face has
            // both scripts. With A (Chinese only) before B (both), B is used alone.
            chineseOnly ??= face;
        }
        if (chineseOnly is not null)
            return Complete(chineseOnly, search);

        throw NotFound(search);
    }

    private FontChain Complete(FontFace primary, Search search)
    {
        if (primary.HasChinese && primary.HasLatin)
            return Chosen(new FontChain(primary));

        // Callers pass a face with at least one of the two scripts, so this one has Latin only. It
        // stays first in the chain, and the partner draws just the characters it lacks.
        if (!primary.HasChinese)
        {
            foreach (var candidate in chineseCandidates())
                if (search.Load(candidate) is { HasChinese: true } partner)
                    return Chosen(new FontChain(primary, partner));
            throw NotFound(search, $"{primary} has no Chinese characters and no Chinese font was found to go with it.");
        }

        foreach (var candidate in latinCandidates())
            if (search.Load(candidate) is { HasLatin: true } partner && partner.Path != primary.Path)
                return Chosen(new FontChain(primary, partner));
        // Missing Latin is only logged, whereas missing Chinese throws above.
        log($"Font: {primary} has no Latin letters or digits and no Latin font was found; they will show as '?'.");
        return Chosen(new FontChain(primary));
    }

    private FontChain Chosen(FontChain chain)
    {
        // Which font the game draws with, and where it came from: the first thing to look at when text looks wrong.
        log($"Font: drawing with {chain}");
        return chain;
    }

    private static FontNotFoundException NotFound(Search search, string? why = null) =>
        new((why ?? "No font with Chinese characters was found.") + " " + InstallAdvice(CurrentSystem) +
            $" Or set {EnvironmentVariable} to a .ttf, .otf or .ttc file that has Chinese characters.",
            search.Rejected);

    public const string Linux = "linux", Windows = "windows", MacOS = "macos";

    /// <summary>
    /// Any system other than Windows and macOS counts as Linux.
    /// </summary>
    public static string CurrentSystem => OperatingSystem.IsWindows() ? Windows : OperatingSystem.IsMacOS() ? MacOS : Linux;

    /// <summary>What a player of <paramref name="system"/> installs to get a Chinese font, in that system's own words.</summary>
    public static string InstallAdvice(string system) => system switch
    {
        Windows => "Add Windows's Chinese fonts: Settings > Apps > Optional features > Add a feature > " +
                   "\"Chinese (Simplified) Supplemental Fonts\" (it brings Microsoft YaHei and SimHei).",
        MacOS => "Open Font Book, search for PingFang SC (or Heiti SC) and download it; macOS keeps these fonts but may not have fetched them.",
        _ => $"Install a Chinese font: on Debian or Ubuntu sudo apt install {DebianPackage} (or fonts-noto-cjk); " +
             "on Fedora sudo dnf install google-noto-sans-cjk-fonts; on Arch sudo pacman -S noto-fonts-cjk.",
    };

    /// <summary>One lookup: reads each file once and remembers why candidates were turned down.</summary>
    private sealed class Search(Action<string> log)
    {
        /// <summary>
        /// A null value records a read that failed, so the file is neither read nor reported again.
        /// The key is the path alone: candidates for different faces of one collection share its
        /// bytes.
        /// </summary>
        private readonly Dictionary<string, byte[]?> files = new(StringComparer.Ordinal);
        private readonly Dictionary<(string, int?), FontFace?> faces = new();
        public List<string> Rejected { get; } = [];

        public void Reject(FontCandidate c, string why)
        {
            var line = $"{c.Source}: {c.Path}: {why}";
            Rejected.Add(line);
            log("Font: skipped " + line);
        }

        public FontFace? Load(FontCandidate c)
        {
            var key = (c.Path, c.FaceIndex);
            if (faces.TryGetValue(key, out var known))
                return known;
            FontFace? face = null;
            var data = ReadFile(c);
            if (data is not null)
            {
                try
                {
                    face = c.FaceIndex is { } index ? FontFace.FromFileData(c.Path, data, index) : BestFace(c.Path, data);
                }
                catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
                {
                    Reject(c, e.Message);
                }
            }
            // Failures are stored as null too, so when Complete goes through the candidates a
            // second time no rejection is listed twice.
            faces[key] = face;
            return face;
        }

        private byte[]? ReadFile(FontCandidate c)
        {
            if (files.TryGetValue(c.Path, out var cached))
                return cached;
            byte[]? data = null;
            try
            {
                data = FontFace.ReadFontFile(c.Path);
            }
            catch (FileNotFoundException)
            {
                // Well-known paths are guesses; only a missing setting is worth a line.
                if (c.Source is "font setting" or EnvironmentVariable)
                    Reject(c, "file not found");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // FileNotFoundException is an IOException as well, so its own catch must stay
                // first, or every missing guess would be reported here. InvalidDataException is
                // what ReadFontFile throws for a file above its size limit.
                Reject(c, e.Message);
            }
            files[c.Path] = data;
            return data;
        }

        /// <summary>
        /// In a collection, the face with Latin and Chinese wins; among equals a Simplified Chinese one
        /// (Noto's and PingFang's collections start with other regions' faces), then the first.
        /// </summary>
        private static FontFace BestFace(string path, byte[] data)
        {
            var count = TtcExtractor.FaceCount(data);
            FontFace? best = null;
            // Starts below the lowest score, 0, so a face with neither script is still returned
            // and the caller can judge it.
            var bestScore = -1;
            InvalidDataException? firstError = null;
            for (var i = 0; i < count; i++)
            {
                FontFace face;
                try
                {
                    face = FontFace.FromFileData(path, data, i);
                }
                catch (InvalidDataException e)
                {
                    firstError ??= e;
                    continue;
                }
                // The weights rank Chinese above the other two together: Chinese only scores 4,
                // Latin with a Simplified name 3. A face with everything scores 7. The strict
                // comparison below keeps the earlier face on a tie.
                var score = (face.HasChinese ? 4 : 0) + (face.HasLatin ? 2 : 0) + (IsSimplified(face.Info.FamilyName) ? 1 : 0);
                if (score > bestScore)
                {
                    best = face;
                    bestScore = score;
                }
            }
            // When no face could be read, the first failure is thrown and Load turns it into a
            // rejection.
            return best ?? throw firstError!;
        }

        /// <summary>
        /// The space before "SC" keeps those letters from counting inside a longer word: "PingFang
        /// SC" matches, "ABSC" does not.
        /// </summary>
        private static bool IsSimplified(string family) =>
            family.EndsWith(" SC", StringComparison.Ordinal) || family.Contains(" SC ", StringComparison.Ordinal) ||
            family.Contains("GB", StringComparison.Ordinal) || family.Contains("Simplified", StringComparison.OrdinalIgnoreCase);
    }
}
