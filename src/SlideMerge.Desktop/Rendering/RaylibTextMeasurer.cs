using System.Numerics;
using SlideMerge.Desktop.Fonts;
using SlideMerge.Engine.UI;

namespace SlideMerge.Desktop.Rendering;

/// <summary>Text widths from the real font, so layout in the window matches what is drawn.</summary>
public sealed class RaylibTextMeasurer(GameFont font) : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => font.Measure(text, fontSize, 0);
}
