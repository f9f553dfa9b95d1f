using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using Xunit;

namespace SlideMerge.TestKit;

/// <summary>
/// A test's eyes and hands on a headless game, declared once: what is on screen (<see cref="Shown"/>,
/// <see cref="Text"/>, <see cref="Toast"/>), a tap as a player makes it (<see cref="Tap"/>), and a wait that
/// fails the test with what did not happen (<see cref="Until"/>). The flow fixtures derive from it; a test
/// on a bare <see cref="HeadlessGame"/> wraps it in one.
/// </summary>
public class GameDriver
{
    /// <summary>What a failed wait says when its caller gave no words of its own.</summary>
    public const string NotInTime = "the condition did not come true in time";

    public GameDriver(HeadlessGame game) => Game = game;

    public HeadlessGame Game { get; }

    /// <summary>The object at <paramref name="path"/> and every parent above it are active.</summary>
    public bool Shown(string path) => Game.Find(path).ActiveInHierarchy;

    /// <summary>The content of the text component at <paramref name="path"/>.</summary>
    public string Text(string path) => Game.Find(path).RequireComponent<Text>().Content;

    /// <summary>The toast's words while it is up; empty once it is gone.</summary>
    public string Toast => ToastLayoutScript.instance!.CurrentText;

    /// <summary>
    /// Runs frames (the runtime's step, real time passing for a real server's replies) until
    /// <paramref name="done"/> holds; fails the test with <paramref name="what"/> when
    /// <paramref name="maxGameMs"/> of game time pass first. A driver that watches every frame overrides it.
    /// </summary>
    public virtual void Until(Func<bool> done, double maxGameMs = 30_000, string? what = null) =>
        Assert.True(Game.RunUntil(done, maxGameMs), what ?? NotInTime);

    /// <summary>
    /// Taps <paramref name="path"/> as a player would: once the panel it sits in has popped in (the tap of
    /// the runtime, <see cref="HeadlessRuntime.Tap"/>, lands whatever the object's size). A path that does
    /// not get on screen within three seconds fails the test naming it.
    /// </summary>
    public void Tap(string path)
    {
        Until(() => Popped(path), 3_000, path + " is not on screen at its full size");
        Game.Tap(path);
    }

    /// <summary>The object and every parent are shown, none of them still scaled down by a pop-in.</summary>
    public bool Popped(string path)
    {
        var o = Game.Find(path);
        if (!o.ActiveInHierarchy) return false;
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.LocalScale.X < 0.899f) return false;
        }
        return true;
    }
}
