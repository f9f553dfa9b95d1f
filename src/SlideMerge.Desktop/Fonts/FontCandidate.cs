namespace SlideMerge.Desktop.Fonts;

/// <summary>A font file worth trying. <see cref="FaceIndex"/> is null when any face of it may do.</summary>
public readonly record struct FontCandidate(string Path, int? FaceIndex, string Source);
