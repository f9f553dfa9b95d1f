/*
 * Records host messages so a test can check which arrived, in what order, with what text and on
 * which thread. Each receiver method passes its own name and argument to one private method, which
 * appends a record to a list that tests read directly or as names alone. One receiver throws
 * instead of recording.
 */
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;

namespace SlideMerge.TestKit.Bridge;

/// <summary>Stands in for the game's receivers of host messages: records each one and where it ran.</summary>
public sealed class HostProbe : Behaviour
{
    /// <summary>
    /// BridgeFixture.WithHost uses this both as the scene object's name and as the host's message
    /// targets, so the two agree.
    /// </summary>
    public const string ObjectName = "TestProbe";

    public sealed record Message(string Method, string? Text, bool OnMainThread);

    /// <summary>
    /// Kept in order of arrival, repeats included; nothing here clears it.
    /// </summary>
    public List<Message> Received { get; } = new();

    /// <summary>
    /// Evaluated at each enumeration, so a kept reference also shows messages received later.
    /// </summary>
    public IEnumerable<string> Methods => Received.Select(m => m.Method);

    /// <summary>
    /// With no synchronization context the type test is false, and the runtime's scheduler is not
    /// asked.
    /// </summary>
    private void Note(string method, string? text) =>
        Received.Add(new Message(method, text, SynchronizationContext.Current is MainThreadScheduler && EngineRuntime.Current.Scheduler.IsMainThread));

    public void AndroidCallUnityCallBack(string s) => Note(nameof(AndroidCallUnityCallBack), s);
    public void AndroidCallUnityCallBackByWXLogin(string s) => Note(nameof(AndroidCallUnityCallBackByWXLogin), s);
    public void onRewardVideoCached(string s) => Note(nameof(onRewardVideoCached), s);
    public void onRewardVideoAdLoad(string s) => Note(nameof(onRewardVideoAdLoad), s);
    public void onRewardVideoLoadFail(string s) => Note(nameof(onRewardVideoLoadFail), s);
    public void AndroidAddLoadVideo(string s) => Note(nameof(AndroidAddLoadVideo), s);
    public void onRewardedAdShow(string s) => Note(nameof(onRewardedAdShow), s);
    public void onRewardedAdShowFail(string s) => Note(nameof(onRewardedAdShowFail), s);
    public void onVideoError(string s) => Note(nameof(onVideoError), s);
    public void onRewardedAdClosed(string s) => Note(nameof(onRewardedAdClosed), s);
    public void onAdShowCallBack(string s) => Note(nameof(onAdShowCallBack), s);
    public void onAdClickCallBack(string s) => Note(nameof(onAdClickCallBack), s);
    public void onAdClosedCallBack(string s) => Note(nameof(onAdClosedCallBack), s);
    public void onShowSuccess(string s) => Note(nameof(onShowSuccess), s);
    public void CloseCallBack(string s) => Note(nameof(CloseCallBack), s);
    public void onRenderSuccess(string s) => Note(nameof(onRenderSuccess), s);
    /// <summary>
    /// Takes no argument, so its text is null, distinct from an empty string.
    /// </summary>
    public void onInterstitialFullClosed() => Note(nameof(onInterstitialFullClosed), null);
    public void Show2() => Note(nameof(Show2), null);
    public void LoopShowInterstitialFull() => Note(nameof(LoopShowInterstitialFull), null);
    /// <summary>
    /// Throws before anything is noted, so Received gains no entry; "x" gives "probe refused x".
    /// </summary>
    public void Throws(string s) => throw new InvalidOperationException("probe refused " + s);
}
