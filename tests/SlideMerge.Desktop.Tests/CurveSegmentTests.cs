using SlideMerge.Desktop.Rendering;

namespace SlideMerge.Desktop.Tests;

/// <summary>
/// Curves are drawn with as few straight segments as keep them smooth: too few and a corner shows its
/// facets, more than the shape always had and the main screen costs more to draw than it did.
/// </summary>
public sealed class CurveSegmentTests
{
    [Theory]
    // radius px, degrees, most
    [InlineData(0.1f, 90, 16)]
    [InlineData(3f, 90, 16)]
    [InlineData(10f, 90, 16)]
    [InlineData(40f, 90, 16)]
    [InlineData(400f, 90, 16)]
    [InlineData(150f, 30, 24)]
    [InlineData(20f, 360, 36)]
    [InlineData(250f, 360, 64)]
    [InlineData(60f, 180, 32)]
    [InlineData(30f, 7.5f, 48)]
    public void ACurveStaysWithinAFifthOfAPixelAndNeverTakesMoreSegmentsThanBefore(float radius, float degrees, int most)
    {
        var n = SceneRenderer.Arc(radius, degrees, most);
        Assert.InRange(n, 4, most);
        // The farthest a chord strays from its arc: radius × (1 − cos(half the chord's angle)).
        var stray = radius * (1 - MathF.Cos(degrees / n / 2 * MathF.PI / 180));
        if (n < most) Assert.True(stray <= 0.2f + 1e-4f, $"{n} segments stray {stray:0.000} px");
        // One segment fewer would stray further than that (the count is the least that is smooth).
        if (n > 4 && n < most) Assert.True(radius * (1 - MathF.Cos(degrees / (n - 1) / 2 * MathF.PI / 180)) > 0.2f);
    }

    [Fact]
    public void SmallCornersTakeFarFewerSegmentsThanTheSixteenTheyHad()
    {
        Assert.Equal(4, SceneRenderer.Arc(10f, 90, 16));
        Assert.Equal(16, SceneRenderer.Arc(2000f, 90, 16));
    }
}
