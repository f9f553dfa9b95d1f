namespace SlideMerge.Desktop.Fonts;

/// <summary>
/// The faces text is drawn with, in order: each character comes from the first face that has it.
/// Usually one face; two when the Chinese font has no Latin letters (or the chosen font no Chinese).
/// </summary>
public sealed class FontChain
{
    public IReadOnlyList<FontFace> Faces { get; }
    public FontFace Primary => Faces[0];

    public FontChain(IReadOnlyList<FontFace> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count == 0)
            throw new ArgumentException("A font chain needs at least one face.", nameof(faces));
        Faces = faces;
    }

    public FontChain(params FontFace[] faces) : this((IReadOnlyList<FontFace>)faces) { }

    /// <summary>Index of the face that draws a character, or -1 when none has it.</summary>
    public int FaceFor(int codepoint)
    {
        for (var i = 0; i < Faces.Count; i++)
            if (Faces[i].Info.HasGlyph(codepoint))
                return i;
        return -1;
    }

    public bool HasGlyph(int codepoint) => FaceFor(codepoint) >= 0;

    public override string ToString() => string.Join(" + ", Faces);
}
