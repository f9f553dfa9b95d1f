/*
 * Drives tweens on scene objects through a manually advanced frame clock and checks the values
 * part-way, at the end and after being cut short. Each engine test builds its own EngineFixture,
 * starts a tween or sequence, advances with Run or Frame, and compares the animated value with
 * counters or logs filled by the callbacks. Part-way checks use ranges, since a frame need not
 * land on the exact moment. The closing theory needs no engine and evaluates the ease curves
 * directly.
 */
using System.Numerics;
using SlideMerge.Engine.Tweening;

namespace SlideMerge.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void AMoveReachesItsEndAfterItsDurationAndRunsItsCompletionOnce()
    {
        using var f = new EngineFixture();
        var o = f.Scene.Root.AddChild("o");
        var done = 0;
        o.TweenMove(new Vector3(100, 0, 0), 0.1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Half of the 100 ms duration on a linear ease puts X near 50; the range leaves room for
        // frame granularity.
        f.Run(50);
        Assert.InRange(o.LocalPosition.X, 40f, 60f);
        Assert.Equal(0, done);
        f.Run(60);
        Assert.Equal(100f, o.LocalPosition.X);
        // Runs well past the end, so a completion fired again on a later frame would show up as a
        // count of 2.
        f.Run(100);
        Assert.Equal(1, done);
    }

    [Fact]
    public void CompletingJumpsToTheEndAndRunsTheCompletionStep()
    {
        using var f = new EngineFixture();
        var o = f.Scene.Root.AddChild("o");
        var done = 0;
        var t = o.TweenScale(3f, 1f).OnComplete(() => done++);
        f.Frame();
        t.Complete();
        Assert.Equal(new Vector3(3, 3, 3), o.LocalScale);
        Assert.Equal(1, done);
        // A second Complete must do nothing, and the two seconds that follow outlast the
        // one-second duration, so natural expiry must not run the completion again either.
        t.Complete();
        f.Run(2000, 100);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillingStopsWhereItIsWithoutCompletion()
    {
        using var f = new EngineFixture();
        var o = f.Scene.Root.AddChild("o");
        var done = false;
        var t = o.TweenRotateZ(90, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        f.Run(500);
        t.Kill();
        // Read after the kill: half of a one-second turn to 90 degrees is about 45, and the value
        // must stay exactly there.
        var at = o.LocalRotationZ;
        f.Run(1000, 100);
        Assert.Equal(at, o.LocalRotationZ);
        Assert.InRange(at, 40f, 50f);
        Assert.False(done);
    }

    [Fact]
    public void ASequencePlaysItsStepsInOrderAndTheNextStepReadsItsStartWhenItBegins()
    {
        using var f = new EngineFixture();
        var o = f.Scene.Root.AddChild("o");
        var log = new List<string>();
        var seq = Tweens.Sequence(o);
        seq.Append(o.TweenScale(0f, 0.1f));
        seq.AppendCallback(() => log.Add("mid:" + o.LocalScale.X));
        seq.AppendInterval(0.2f);
        seq.Append(o.TweenScale(1f, 0.1f));
        seq.OnComplete(() => log.Add("end:" + o.LocalScale.X));
        // Timeline: scale down from 0 to 100 ms, callback, pause until 300 ms, scale up until 400
        // ms. The three runs sample it at 150, 300 and 450 ms.
        f.Run(150);
        Assert.Equal(new[] { "mid:0" }, log);
        f.Run(150);
        Assert.Equal(0f, o.LocalScale.X);
        f.Run(150);
        Assert.Equal(new[] { "mid:0", "end:1" }, log);
    }

    [Fact]
    public void CompletingASequenceRunsEveryRemainingStep()
    {
        using var f = new EngineFixture();
        var o = f.Scene.Root.AddChild("o");
        var calls = new List<int>();
        var seq = Tweens.Sequence(o);
        seq.Append(o.TweenMove(new Vector3(10, 0, 0), 1f));
        seq.AppendCallback(() => calls.Add(1));
        seq.Append(o.TweenMove(new Vector3(10, 20, 0), 1f));
        seq.AppendCallback(() => calls.Add(2));
        seq.OnComplete(() => calls.Add(3));
        f.Frame();
        // Called after a single frame, so both moves and both callbacks are still due; the asserts
        // follow without another frame, so all of it has to happen inside this call, in order.
        seq.Complete();
        Assert.Equal(new Vector3(10, 20, 0), o.LocalPosition);
        Assert.Equal(new[] { 1, 2, 3 }, calls);
    }

    [Fact]
    public void YoyoLoopsGoBackAndForthAndEndlessLoopsNeverComplete()
    {
        using var f = new EngineFixture();
        var a = f.Scene.Root.AddChild("a");
        var b = f.Scene.Root.AddChild("b");
        // Two loops of 500 ms make one trip out and one back: 100 at 500 ms, about 50 at 750 ms,
        // and 0 again once 1000 ms have passed.
        a.TweenMove(new Vector3(0, 100, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var endless = b.TweenScale(2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        var endlessDone = false;
        endless.OnComplete(() => endlessDone = true);
        f.Run(500);
        Assert.Equal(100f, a.LocalPosition.Y, 1);
        f.Run(250);
        Assert.InRange(a.LocalPosition.Y, 40f, 60f);
        f.Run(260);
        Assert.Equal(0f, a.LocalPosition.Y, 1);
        f.Run(10_000, 50);
        Assert.False(endlessDone);
        Assert.True(endless.IsActive);
    }

    [Fact]
    public void IntegerTweensCountUpToTheirEnd()
    {
        using var f = new EngineFixture();
        var value = 0;
        var seen = new List<int>();
        // The setter records each write, so comparing the list with its sorted copy proves that
        // the count never steps back.
        Tweens.To(() => value, v => { value = v; seen.Add(v); }, 100, 1f).SetEase(Ease.Linear);
        f.Run(1000, 100);
        Assert.Equal(100, value);
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen.Count >= 9);
    }

    [Fact]
    public void DestroyingAnObjectKillsItsTweens()
    {
        using var f = new EngineFixture();
        var o = f.Scene.Root.AddChild("o");
        var done = false;
        o.TweenMove(new Vector3(5, 5, 0), 0.2f).OnComplete(() => done = true);
        f.Frame();
        // Destroyed after one frame, with most of the 200 ms left; the 500 ms run would reach the
        // completion if the tween had survived its object.
        o.Destroy();
        f.Run(500);
        Assert.False(done);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.Default)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.OutBack)]
    public void EasesStartAtZeroAndEndAtOne(Ease ease)
    {
        // Only the two ends are pinned, because a curve such as OutBack passes 1 on its way.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }
}
