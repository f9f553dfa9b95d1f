/*
 * Checks the decorations that move by themselves: Rotate, which turns one axis at a steady rate,
 * and the two button components, which shrink and grow back. Each test puts the component on a
 * bare object in a headless game, lets time pass, and compares angles or scale within a tolerance.
 */
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Panels;

/// <summary>The spinning and breathing decorations.</summary>
public class DecorationTests
{
    /// <summary>
    /// The rate is in degrees a second: 100 for axes 0 and 1, and 50 for 2. The row with 7 shows
    /// that a value outside 0 to 2 turns Z as well.
    /// </summary>
    [Theory]
    [InlineData(0, -100f, 0f, 0f)]
    [InlineData(1, 0f, -100f, 0f)]
    [InlineData(2, 0f, 0f, -50f)]
    [InlineData(7, 0f, 0f, -50f)]
    public void RotateTurnsTheChosenAxisAtItsRate(int axis, float x, float y, float z)
    {
        using var game = new HeadlessGame();
        var spin = game.Scene.Root.AddChild("Spin").AddComponent<Rotate>();
        spin.axis = axis;
        // One frame first, so the starting angle is read after the component has begun to run.
        game.Frame();
        var start = spin.Angles;
        game.Run(1000);
        var turned = spin.Angles - start;
        Assert.Equal(x, turned.X, 1f);
        Assert.Equal(y, turned.Y, 1f);
        Assert.Equal(z, turned.Z, 1f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void RotateStaysWithinOneTurn(int axis)
    {
        using var game = new HeadlessGame();
        var spin = game.Scene.Root.AddChild("Spin").AddComponent<Rotate>();
        spin.axis = axis;
        game.Frame();
        var lowest = 0f;
        // The loop must outlast a full turn, which takes 3.6 s on X and 7.2 s on Z; otherwise the
        // lowest angle would never come near -360.
        for (var i = 0; i < 60 * 20; i++)
        {
            game.Frame();
            lowest = Math.Min(lowest, axis == 0 ? spin.Angles.X : spin.Angles.Z);
        }
        // At most one frame's step past -360 before it comes back round.
        Assert.InRange(lowest, -362f, -355f);
        Assert.InRange(axis == 0 ? spin.Angles.X : spin.Angles.Z, -362f, 0f);
    }

    [Theory]
    [InlineData(false, 0.85f)]
    [InlineData(true, 0.95f)]
    public void ButtonsBreathDownAndBackEveryTwoSeconds(bool tree, float low)
    {
        using var game = new HeadlessGame();
        var o = game.Scene.Root.AddChild("Breath");
        if (tree) o.AddComponent<ButtonBreathTree>(); else o.AddComponent<ButtonBreath>();
        game.Frame();
        game.Run(2000);
        Assert.Equal(low, o.LocalScale.X, 0.01f);
        Assert.Equal(low, o.LocalScale.Y, 0.01f);
        game.Run(2000);
        Assert.Equal(1f, o.LocalScale.X, 0.01f);
        // A third stretch shows that the movement repeats: low at 2 s, full size at 4 s, low again
        // at 6 s.
        game.Run(2000);
        Assert.Equal(low, o.LocalScale.X, 0.01f);
    }
}
