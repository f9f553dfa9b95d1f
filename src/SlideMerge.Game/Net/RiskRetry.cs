using SlideMerge.Engine;
using SlideMerge.Protocol;

namespace SlideMerge.Game;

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

/// <summary>
/// The one handling of the risk codes: 60001 uploads the device checks the server named, 60002 has the
/// host measure the network path to the domains it named; then the request is repeated, or given up.
/// There is no cap on repeats: a server that keeps asking, and keeps getting answers, keeps the loop going.
/// </summary>
public static class RiskRetry
{
    public const int DeviceCheck = 60001;
    public const int NetworkCheck = 60002;

    /// <summary>Wait between two looks at the host's measurement task.</summary>
    public const int PollMs = 100;

    /// <summary>
    /// Runs the risk request of one reply. <paramref name="repeatLog"/> is written to the debug log before
    /// a 60001 repeat, for the callers that mark it.
    /// </summary>
    public static async Task<RiskOutcome> Handle(int errcode, S_6000X? s6000X, string? repeatLog = null)
    {
        switch (errcode)
        {
            case DeviceCheck:
                if (await HttpHelper.Set60001(s6000X?.s_60001, false) != 0) return RiskOutcome.GiveUp;
                if (repeatLog != null) GameLog.Debug(repeatLog);
                return RiskOutcome.Repeat;
            case NetworkCheck:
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
    /// A request with the risk-code retry: builds the model with <paramref name="build"/> (again for every
    /// repeat, so each carries a fresh signature and time), posts it, decodes the reply and handles 60001
    /// and 60002 until the server answers something else or the retry gives up.
    /// </summary>
    /// <returns>
    /// The last envelope: a 60001 or 60002 one when the retry gave up. Null when there was no envelope,
    /// including a reply that could not be read (logged).
    /// </returns>
    /// <param name="onRiskCode">Told the risk code of a reply before it is handled (steps that report each one).</param>
    public static async Task<S_Common<T>?> PostWithRiskRetry<T>(string str, Func<BaseModel> build, int requestCount = 3,
        string? repeatLog = null, Action<int>? onRiskCode = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        while (true)
        {
            var text = await DoPostByAes(str, build(), requestCount);
            var reply = TryDecode<T>(ref text, out var risk);
            if (reply == null) return null;
            if (onRiskCode != null && reply.errcode is RiskRetry.DeviceCheck or RiskRetry.NetworkCheck) onRiskCode(reply.errcode);
            if (await RiskRetry.Handle(reply.errcode, risk, repeatLog) != RiskOutcome.Repeat) return reply;
        }
    }
}
