using System.Numerics;
using System.Text;
using Raylib_cs;

namespace SlideMerge.Desktop.Fonts;

/// <summary>
/// The font the renderer draws all text with. Raylib only rasterizes the characters it is given, and
/// nicknames and server messages can hold any Chinese character, so the atlas grows on demand: every
/// Measure/Draw first makes sure the text's characters are in it, rebuilding at most once per call.
/// Layout (advances, line breaks) is computed here from the font tables, so measuring needs no GPU and
/// agrees exactly with drawing. Characters missing from the first face come from the next one in the
/// chain; characters no face has are drawn as '?' and never trigger another rebuild.
/// Main thread only, like everything that touches raylib.
/// </summary>
public sealed class GameFont : IDisposable
{
    public const int DefaultBaseSize = 48;

    /// <summary>What every screen needs anyway: ASCII plus the punctuation Chinese text uses.</summary>
    public const string CommonPunctuation =
        "，。！？：；、“”‘’（）《》【】「」『』〈〉…—–·￥¥％＋－＝／～×÷→←↑↓★☆●○　";

    private const int MissingFace = -1;
    private const int TabWidthInSpaces = 4;

    private readonly FaceAtlas[] atlases;
    private readonly Dictionary<int, (int Face, float Advance)> glyphs = new();
    private readonly HashSet<string> registered = new(StringComparer.Ordinal);
    private const int MaxRememberedTexts = 4096;
    private bool dirty;
    private bool disposed;

    public FontChain Chain { get; }
    public int BaseSize { get; }

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineHeight { get; set; } = 1.2f;

    /// <summary>How many times the atlas has been (re)built; each build may cover several faces.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Characters drawn so far with a glyph of their own (spaces not counted).</summary>
    public long GlyphsDrawn { get; private set; }

    /// <summary>
    /// Characters drawn so far without one: no face has them (drawn as '?'), or the atlas lacked them
    /// (raylib would draw its fallback). The tour reports these per screen; a shipped text never has any.
    /// </summary>
    public long GlyphsMissing { get; private set; }

    /// <summary>The characters counted in <see cref="GlyphsMissing"/>.</summary>
    public IReadOnlySet<int> MissingCodepoints => missing;

    private readonly HashSet<int> missing = [];

    /// <summary>
    /// Atlases rasterised at the pixel size text is shown at (see <see cref="PixelSize"/>), one set of faces per
    /// size. A glyph scaled from one size to another is soft when enlarged and loses strokes when shrunk; Chinese
    /// strokes at 12 px from a 48 px atlas run together. Each holds only what was drawn at its size.
    /// </summary>
    private readonly Dictionary<int, SizedAtlases> sized = new();

    private long drawCalls;

    /// <summary>Sizes kept at once; the one drawn longest ago goes first (a panel's scale-in passes through many).</summary>
    public const int MaxSizes = 40;

    /// <summary>Atlases built for the sizes text is drawn at, besides the base one.</summary>
    public int SizedAtlasCount => sized.Count;

    public GameFont(FontChain chain, IEnumerable<string>? initialTexts = null, int baseSize = DefaultBaseSize)
        : this(chain, initialTexts, baseSize, build: Raylib.IsWindowReady())
    {
    }

    /// <summary>
    /// The font made away from the window's thread while the window opens: the initial characters are rasterised
    /// and packed here, and the first <see cref="EnsureGlyphs"/> or draw on the window's thread only uploads them.
    /// </summary>
    internal static GameFont Prepare(FontChain chain, IEnumerable<string> initialTexts)
    {
        var font = new GameFont(chain, initialTexts, DefaultBaseSize, build: false);
        foreach (var atlas in font.atlases)
            if (atlas.Wanted.Count > 0) atlas.Prepare(font.BaseSize);
        return font;
    }

    private GameFont(FontChain chain, IEnumerable<string>? initialTexts, int baseSize, bool build)
    {
        ArgumentNullException.ThrowIfNull(chain);
        ArgumentOutOfRangeException.ThrowIfLessThan(baseSize, 8);
        Chain = chain;
        BaseSize = baseSize;
        atlases = chain.Faces.Select((f, i) => new FaceAtlas(f, chain.Primary.Info.BaselineFraction - f.Info.BaselineFraction, i == 0)).ToArray();

        var start = new StringBuilder();
        for (var c = 32; c <= 126; c++)
            start.Append((char)c);
        start.Append(CommonPunctuation);
        foreach (var text in initialTexts ?? [])
            start.Append(text);
        Register(start.ToString());
        if (build)
            Rebuild();
    }

    /// <summary>Finds the system/setting font chain (see <see cref="FontLocator"/>) and wraps it.</summary>
    public static GameFont Load(string? explicitPath = null, IEnumerable<string>? initialTexts = null, Action<string>? log = null) =>
        new(new FontLocator(log).Locate(explicitPath), initialTexts);

    /// <summary>Some face of the chain has this character.</summary>
    public bool HasGlyph(int codepoint) => Resolve(codepoint).Face != MissingFace;

    /// <summary>The character is in the atlas now (drawable without a rebuild).</summary>
    public bool IsRasterized(int codepoint)
    {
        var face = Resolve(codepoint).Face;
        return face != MissingFace && atlases[face].Built.Contains(codepoint);
    }

    /// <summary>
    /// Adds the text's characters to the atlas. With a window open the atlas is rebuilt right away
    /// (once, for all of them); before that they wait for the first draw.
    /// </summary>
    public void EnsureGlyphs(string text)
    {
        ThrowIfDisposed();
        Register(text);
        if (dirty && Raylib.IsWindowReady())
            Rebuild();
    }

    /// <summary>Size of the text at <paramref name="fontSize"/> pixels with <paramref name="spacing"/> between characters.</summary>
    public Vector2 Measure(string text, float fontSize, float spacing)
    {
        EnsureGlyphs(text);
        return Layout(text, fontSize, spacing, draw: false, default, default, atlases, snap: false);
    }

    public void Draw(string text, Vector2 position, float fontSize, float spacing, Color tint)
    {
        PrepareDraw(text);
        Layout(text, fontSize, spacing, draw: true, position, tint, AtlasesFor(text, fontSize), snap: true);
    }

    /// <summary>
    /// The pixel size of the atlas text of <paramref name="fontSize"/> pixels is drawn from: whole pixels up to
    /// 64, steps of 4 above (at most 6% scaled), and nothing above 400 (a heading on a 4K screen at most).
    /// </summary>
    public static int PixelSize(float fontSize)
    {
        var px = fontSize <= 64 ? (int)MathF.Round(fontSize) : (int)MathF.Round(fontSize / 4) * 4;
        return Math.Clamp(px, 4, 400);
    }

    private FaceAtlas[] AtlasesFor(string text, float fontSize)
    {
        var px = PixelSize(fontSize);
        if (px == BaseSize) return atlases;
        drawCalls++;
        if (!sized.TryGetValue(px, out var set))
        {
            if (sized.Count >= MaxSizes) DropOldestSize();
            set = new SizedAtlases(atlases.Select(a => new FaceAtlas(a.Face, a.BaselineShift, primary: false)).ToArray());
            sized[px] = set;
        }
        set.LastUsed = drawCalls;
        if (set.Registered.Add(text))
        {
            if (set.Registered.Count >= MaxRememberedTexts) set.Registered.Clear();
            var dirty = false;
            foreach (var rune in text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp < 32) continue;
                var face = Resolve(cp).Face;
                if (face == MissingFace) { cp = '?'; face = Resolve(cp).Face; }
                if (face != MissingFace && set.Faces[face].Wanted.Add(cp)) dirty = true;
            }
            if (dirty)
            {
                foreach (var atlas in set.Faces)
                    if (atlas.Wanted.Count > 0 && (!atlas.Loaded || atlas.Built.Count != atlas.Wanted.Count))
                        atlas.Load(px);
                RebuildCount++;
            }
        }
        return set.Faces;
    }

    private void DropOldestSize()
    {
        var oldest = sized.MinBy(kv => kv.Value.LastUsed);
        foreach (var atlas in oldest.Value.Faces) atlas.Unload();
        sized.Remove(oldest.Key);
    }

    private sealed class SizedAtlases(FaceAtlas[] faces)
    {
        public FaceAtlas[] Faces { get; } = faces;
        public HashSet<string> Registered { get; } = new(StringComparer.Ordinal);
        public long LastUsed { get; set; }
    }

    /// <summary>Rotated draw, like raylib's DrawTextPro: rotates by degrees around <paramref name="origin"/> (relative to the text) placed at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, Vector2 origin, float rotation, float fontSize, float spacing, Color tint)
    {
        PrepareDraw(text);
        var sizedAtlases = AtlasesFor(text, fontSize);
        Rlgl.PushMatrix();
        Rlgl.Translatef(position.X, position.Y, 0);
        Rlgl.Rotatef(rotation, 0, 0, 1);
        Layout(text, fontSize, spacing, draw: true, -origin, tint, sizedAtlases, snap: false);
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var atlas in atlases)
            atlas.DropPrepared();
        // Once the window is closed its GL context, and every texture in it, is gone already.
        if (!Raylib.IsWindowReady()) return;
        foreach (var atlas in atlases)
            atlas.Unload();
        foreach (var set in sized.Values)
            foreach (var atlas in set.Faces)
                atlas.Unload();
        sized.Clear();
    }

    private void PrepareDraw(string text)
    {
        ThrowIfDisposed();
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("GameFont can only draw once the window is open (after Raylib.InitWindow).");
        Register(text);
        if (dirty || AnyAtlasUnloaded())
            Rebuild();
    }

    private bool AnyAtlasUnloaded()
    {
        foreach (var a in atlases)
            if (!a.Loaded && a.Wanted.Count > 0) return true;
        return false;
    }

    private void Register(string text)
    {
        // The same texts come every frame; their characters, once wanted, stay wanted.
        if (registered.Contains(text)) return;
        if (registered.Count >= MaxRememberedTexts) registered.Clear();
        registered.Add(text);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 32) continue;
            var face = Resolve(cp).Face;
            if (face != MissingFace && atlases[face].Wanted.Add(cp))
                dirty = true;
        }
    }

    private (int Face, float Advance) Resolve(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var known))
            return known;
        var face = Chain.FaceFor(codepoint);
        // Advance per pixel of font size; the layout multiplies by the size asked for.
        var entry = face == MissingFace ? (MissingFace, 0f) : (face, Chain.Faces[face].Info.Advance(codepoint, 1f));
        glyphs[codepoint] = entry;
        return entry;
    }

    private void Rebuild()
    {
        foreach (var atlas in atlases)
            if (atlas.Wanted.Count > 0 && (!atlas.Loaded || atlas.Built.Count != atlas.Wanted.Count))
                atlas.Load(BaseSize);
        dirty = false;
        RebuildCount++;
    }

    /// <summary>
    /// Lays the text out and, with <paramref name="draw"/>, draws it from <paramref name="drawFrom"/>. With
    /// <paramref name="snap"/> every glyph starts on a whole pixel: an atlas drawn at its own size between two
    /// pixels is filtered across both, and its edges go soft.
    /// </summary>
    private Vector2 Layout(string text, float fontSize, float spacing, bool draw, Vector2 at, Color tint, FaceAtlas[] drawFrom, bool snap)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;

        float x = 0, widest = 0;
        var lines = 1;
        var onLine = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                widest = Math.Max(widest, LineWidth(x, onLine, spacing));
                x = 0;
                onLine = 0;
                lines++;
                continue;
            }
            if (cp == '\t')
            {
                x += Resolve(' ').Advance * fontSize * TabWidthInSpaces + spacing;
                onLine++;
                continue;
            }
            if (cp < 32) continue;

            var (face, advance) = Resolve(cp);
            var glyph = cp;
            if (face == MissingFace)
            {
                glyph = '?';
                (face, advance) = Resolve('?');
                if (face == MissingFace)
                {
                    if (draw) CountMissing(cp);
                    continue;
                }
            }
            if (draw && cp != ' ' && cp != '\u3000')
            {
                var atlas = drawFrom[face];
                if (glyph == cp && atlas.Built.Contains(cp)) GlyphsDrawn++;
                else CountMissing(cp);
                var y = (lines - 1) * fontSize * LineHeight + atlas.BaselineShift * fontSize;
                var spot = new Vector2(at.X + x, at.Y + y);
                if (snap) spot = new Vector2(MathF.Round(spot.X), MathF.Round(spot.Y));
                Raylib.DrawTextCodepoint(atlas.Font, glyph, spot, fontSize, tint);
            }
            x += advance * fontSize + spacing;
            onLine++;
        }
        widest = Math.Max(widest, LineWidth(x, onLine, spacing));
        return new Vector2(widest, fontSize + (lines - 1) * fontSize * LineHeight);
    }

    private void CountMissing(int codepoint)
    {
        GlyphsMissing++;
        missing.Add(codepoint);
    }

    // The spacing after a line's last character is not part of its width.
    private static float LineWidth(float x, int count, float spacing) => count == 0 ? 0 : x - spacing;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>One face's raylib font and the characters rasterized into it.</summary>
    private sealed class FaceAtlas(FontFace face, float baselineShift, bool primary)
    {
        public FontFace Face { get; } = face;
        /// <summary>Moves this face's baseline onto the primary face's, as a fraction of the font size.</summary>
        public float BaselineShift { get; } = baselineShift;
        public HashSet<int> Wanted { get; } = [];
        public HashSet<int> Built { get; private set; } = [];
        public Font Font { get; private set; }
        public bool Loaded { get; private set; }

        // Rasterised ahead on another thread (Prepare), for these characters at this size; uploaded by Load.
        private GlyphAtlas.AtlasPixels? prepared;

        public void Prepare(int baseSize)
        {
            DropPrepared();
            var codepoints = Wanted.Order().ToArray();
            prepared = GlyphAtlas.Rasterize(Face.Data, baseSize, codepoints, whiteBelow: primary);
        }

        public void DropPrepared()
        {
            prepared?.Dispose();
            prepared = null;
        }

        public void Load(int baseSize)
        {
            var codepoints = Wanted.Order().ToArray();
            var font = Rasterize(codepoints, baseSize);
            // The shapes' white half is in the texture itself (GlyphAtlas, whiteBelow); it must not wrap round
            // to the glyphs at its lower edge.
            if (primary) Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            // Text drawn earlier this frame still sits in raylib's batch, pointing at the old atlas:
            // draw it now, before that texture goes away (and its id is handed to another texture).
            Rlgl.DrawRenderBatchActive();
            Unload();
            Font = font;
            Loaded = true;
            Built = [.. codepoints];
            // Shapes drawn from the white half look exactly as with raylib's own white pixel, but share the
            // text's texture: a frame of panels and labels goes to the GPU in a few draws, not one per switch.
            if (primary)
                Raylib.SetShapesTexture(font.Texture, new Rectangle(font.Texture.Width / 2f, font.Texture.Height * 0.75f, 1, 1));
        }

        private Font Rasterize(int[] codepoints, int size)
        {
            Font? font;
            if (prepared is { } ahead && ahead.Size == size && ahead.Codepoints.AsSpan().SequenceEqual(codepoints))
            {
                prepared = null;
                font = GlyphAtlas.Upload(ahead);
            }
            else
            {
                DropPrepared();
                font = GlyphAtlas.Build(Face.Data, size, codepoints, whiteBelow: primary);
            }
            if (font is not { } made || made.GlyphCount != codepoints.Length || made.Texture.Id == 0)
            {
                if (font is { } partial && partial.GlyphCount > 0 && partial.Texture.Id != 0) Raylib.UnloadFont(partial);
                throw new InvalidOperationException(
                    $"Raylib could not rasterize {codepoints.Length} characters of {Face} (got {font?.GlyphCount ?? 0}).");
            }
            return made;
        }

        public void Unload()
        {
            if (!Loaded) return;
            // Glyphs drawn from this atlas earlier in the frame may still sit in raylib's batch (a size dropped
            // to make room for another is often one drawn a moment ago): they go to the GPU before the texture
            // does, or they are drawn from whatever texture gets its id next.
            Rlgl.DrawRenderBatchActive();
            if (primary) Raylib.SetShapesTexture(default, default);
            Raylib.UnloadFont(Font);
            Loaded = false;
            Built = [];
        }
    }
}
