using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Bridge;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;

/// <summary>What to do with a reply after its risk request was handled.</summary>
public enum RiskOutcome
{
    /// <summary>The reply carries no risk code: use it as it is.</summary>
    None,

    /// <summary>The server's request was done: send the same request again.</summary>
    Repeat,

    /// <summary>The server's request could not be done: the calling step ends with its own failure.</summary>
    GiveUp,
}

/// <summary>Which risk codes a request step handles; a code it does not handle is an ordinary refusal.</summary>
[Flags]
public enum RiskHandling
{
    None = 0,
    DeviceCheck = 1,
    NetworkCheck = 2,
    All = DeviceCheck | NetworkCheck,
}

/// <summary>
/// The one handling of the risk codes: 60001 uploads the device checks the server named, 60002 has the
/// host measure the network path to the domains it named; then the request is repeated, or given up.
/// There is no cap on repeats: a server that keeps asking, and keeps getting answers, keeps the loop going.
/// </summary>
public static class RiskRetry
{
    /// <summary>The codes of <see cref="ReplyCodes"/>, under the retry's own names.</summary>
    public const int DeviceCheck = ReplyCodes.DeviceCheck;

    public const int NetworkCheck = ReplyCodes.NetworkCheck;

    /// <summary>Wait between two looks at the host's measurement task.</summary>
    public const int PollMs = 100;

    /// <summary>
    /// Runs the risk request of one reply, when <paramref name="handles"/> takes its code.
    /// <paramref name="repeatLog"/> is written to the debug log before a 60001 repeat, for the callers that
    /// mark it.
    /// </summary>
    public static async Task<RiskOutcome> Handle(int errcode, S_6000X? s6000X, string? repeatLog = null, RiskHandling handles = RiskHandling.All)
    {
        switch (errcode)
        {
            case DeviceCheck when handles.HasFlag(RiskHandling.DeviceCheck):
                if (await HttpHelper.Set60001(s6000X?.s_60001, false) != 0) return RiskOutcome.GiveUp;
                if (repeatLog != null) GameLog.Debug(repeatLog);
                return RiskOutcome.Repeat;
            case NetworkCheck when handles.HasFlag(RiskHandling.NetworkCheck):
                var id = AndroidUnityTools.SetCallAndroid60002(s6000X?.s_60002 ?? []);
                if (id == -1) return RiskOutcome.GiveUp;
                var deadline = AndroidUnityTools.GetTimeStamp() + AndroidUnityTools.e_step_wait;
                var polled = long.MinValue;
                while (polled < deadline)
                {
                    polled = AndroidUnityTools.GetTimeStamp();
                    // True once the host's data was uploaded, and also once the task timed out unanswered.
                    if (AndroidUnityTools.GetTaskState(id)) return RiskOutcome.Repeat;
                    await Tasks.Delay(PollMs);
                }
                return RiskOutcome.GiveUp;
            default:
                return RiskOutcome.None;
        }
    }
}

public static partial class HttpHelper
{
    /// <summary>
    /// The one way to ask the server: builds the model with <paramref name="build"/> (again for every
    /// repeat, so each carries a fresh signature and time), posts it with <paramref name="requestCount"/>
    /// attempts, decodes the reply and answers the risk codes of <paramref name="handles"/> until the server
    /// says something else or the risk handling gives up. A code the step does not handle comes back as it is.
    /// </summary>
    /// <param name="repeatLog">Written to the debug log before each 60001 repeat, for the steps that mark it.</param>
    /// <param name="emptyReplyIsNone">
    /// A reply that never came (every attempt failed, or was empty) gives null instead of the
    /// <see cref="ReplyCodes.EmptyReply"/> envelope, for the steps that tell the two apart.
    /// </param>
    /// <returns>
    /// The last envelope: a 60001 or 60002 one when the handling gave up. Null when there was no envelope,
    /// including a reply that could not be read (logged).
    /// </returns>
    /// <param name="onRiskCode">Told the risk code of a reply before it is handled, for the steps that report each one.</param>
    public static async Task<S_Common<T>?> PostWithRiskRetry<T>(string str, Func<BaseModel> build, int requestCount = Attempts.Default,
        string? repeatLog = null, RiskHandling handles = RiskHandling.All, bool emptyReplyIsNone = false, Action<int>? onRiskCode = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        while (true)
        {
            var text = await DoPostByAes(str, build(), requestCount);
            if (emptyReplyIsNone && text.Length == 0) return null;
            var reply = TryDecode<T>(ref text, out var risk);
            if (reply == null) return null;
            if (onRiskCode != null && reply.errcode is ReplyCodes.DeviceCheck or ReplyCodes.NetworkCheck) onRiskCode(reply.errcode);
            if (await RiskRetry.Handle(reply.errcode, risk, repeatLog, handles) != RiskOutcome.Repeat) return reply;
        }
    }
}
