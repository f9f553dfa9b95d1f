using System.Globalization;
using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Bridge;

public sealed partial class AndroidUnityTools
{
    /// <summary>Seconds a task waits for the host.</summary>
    public static long e_step = 10;

    /// <summary>Seconds callers wait for a task.</summary>
    public static long e_step_wait = 12;

    /// <summary>Seconds after its end a timed-out task is dropped.</summary>
    public const long ExpireAfter = 60;

    /// <summary>How often the sweep runs.</summary>
    public static readonly TimeSpan SweepPeriod = TimeSpan.FromMilliseconds(300);

    /// <summary>Guards <see cref="listTask"/>: the sweep runs on a timer thread.</summary>
    public static readonly object objLock = new();

    public static readonly List<TaskListModel> listTask = new();

    /// <summary>The last id handed out; changed on the main thread only.</summary>
    public static long taskId;

    public static ITimer? timer;

    private static TimeProvider? sweepClock;

    /// <summary>Longest ping data accepted from the host; more is a faulty host and is not uploaded.</summary>
    public const int MaxPingDataLength = 256 * 1024;

    private static void ResetStatics()
    {
        instance = null;
        Decrypted.Clear();
        timer?.Dispose();
        timer = null;
        sweepClock = null;
        lock (objLock) listTask.Clear();
        taskId = 0;
        e_step = 10;
        e_step_wait = 12;
        GameLog.DebugEnabled = true;
    }

    /// <summary>Starts the 300 ms sweep once per process (the first bridge object's first frame).</summary>
    public static void StartSweep()
    {
        if (timer != null) return;
        var runtime = EngineRuntime.Current;
        sweepClock = runtime.Clock;
        timer = runtime.Clock.CreateTimer(_ => TaskEvent(), null, SweepPeriod, SweepPeriod);
    }

    /// <summary>
    /// Registers a host-data task for the server's list of domains and asks the host to measure them.
    /// Gives the task id, or -1 when there is nothing to measure (the caller gives up).
    /// </summary>
    public static long SetCallAndroid60002(IReadOnlyList<S_60002_Item>? items)
    {
        var id = ++taskId;
        var now = GetTimeStamp();
        var task = new TaskListModel { id = id, state = TaskListModel.Pending, s_t = now, e_t = now + e_step, pingData = "" };
        lock (objLock)
        {
            listTask.RemoveAll(t => t.id == id);
            listTask.Add(task);
        }
        var texts = PingTexts(items);
        if (texts.Length == 0) return -1;
        if (OnAndroid) Tools.CallStatic("getPingData", texts, id);
        return id;
    }

    private static string[] PingTexts(IReadOnlyList<S_60002_Item>? items) =>
        items == null ? [] : items.Where(i => i != null).Select(i => (i.code ?? "") + "|" + (i.domain ?? "")).ToArray();

    /// <summary>True once the host's data for the task went up, or once the task has timed out.</summary>
    public static bool GetTaskState(long id)
    {
        lock (objLock)
        {
            foreach (var t in listTask)
            {
                if (t.id == id) return t.state > 1;
            }
        }
        return false;
    }

    /// <summary>The sweep: times out tasks past their end and drops those long past it.</summary>
    public static void TaskEvent()
    {
        lock (objLock)
        {
            try
            {
                var now = (sweepClock ?? EngineRuntime.Current.Clock).UnixSeconds;
                foreach (var t in listTask)
                {
                    if (now <= t.e_t) continue;
                    t.state = now - t.e_t < ExpireAfter ? TaskListModel.TimedOut : TaskListModel.Expired;
                }
                listTask.RemoveAll(t => t.state == TaskListModel.Expired);
            }
            catch (Exception e)
            {
                GameLog.Debug("TaskEvent" + e.Message);
            }
        }
    }

    /// <summary>A copy of a task, for tools and tests; null when it is not in the list.</summary>
    public static TaskListModel? FindTask(long id)
    {
        lock (objLock)
        {
            var t = listTask.Find(x => x.id == id);
            return t == null ? null : new TaskListModel { id = t.id, state = t.state, s_t = t.s_t, e_t = t.e_t, pingData = t.pingData };
        }
    }

    /// <summary>
    /// Host message: the task id, ";", then the host's data. The data goes up to the server; the task is
    /// marked answered when the server took it. Anything malformed is logged and changes nothing.
    /// </summary>
    public void SetPingCallBack(string s) => Tasks.Run(() => OnPingCallBack(s), "SetPingCallBack");

    /// <summary>Host message: the data of the unsolicited network check.</summary>
    public void SetPingActiveCallBack(string s) => Tasks.Run(() => OnPingActiveCallBack(s), "SetPingActiveCallBack");

    /// <summary>The work of <see cref="SetPingCallBack"/>; false when the message was refused or not uploaded.</summary>
    public static async Task<bool> OnPingCallBack(string? s)
    {
        if (!TryParsePingAnswer(s, out var id, out var data, out var problem))
        {
            GameLog.Error("SetPingCallBack: " + problem);
            return false;
        }
        var ok = await HttpHelper.Set60002(data);
        if (!ok)
        {
            GameLog.Debug("SetPingCallBack失败！");
            return false;
        }
        lock (objLock)
        {
            var task = listTask.Find(t => t.id == id);
            if (task != null)
            {
                task.state = TaskListModel.Answered;
                task.pingData = data;
            }
        }
        GameLog.Debug("SetPingCallBack成功！");
        return true;
    }

    /// <summary>
    /// Splits a ping answer at its first ";" (the data itself may hold more). The id must be a whole number;
    /// empty or oversized texts are refused.
    /// </summary>
    public static bool TryParsePingAnswer(string? s, out long id, out string data, out string problem)
    {
        id = 0;
        data = "";
        if (string.IsNullOrEmpty(s))
        {
            problem = "empty answer";
            return false;
        }
        if (s.Length > MaxPingDataLength + 32)
        {
            problem = $"answer of {s.Length} characters refused";
            return false;
        }
        var cut = s.IndexOf(';');
        if (cut < 0)
        {
            problem = "answer without ';'";
            return false;
        }
        if (!long.TryParse(s.AsSpan(0, cut), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id))
        {
            problem = "task id is not a number";
            return false;
        }
        data = s[(cut + 1)..];
        if (data.Length > MaxPingDataLength)
        {
            problem = $"data of {data.Length} characters refused";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>The work of <see cref="SetPingActiveCallBack"/>.</summary>
    public static async Task<bool> OnPingActiveCallBack(string? s)
    {
        GameLog.Debug("主动上报60002回调");
        if (string.IsNullOrEmpty(s) || s.Length > MaxPingDataLength)
        {
            GameLog.Error("SetPingActiveCallBack: " + (string.IsNullOrEmpty(s) ? "empty answer" : $"answer of {s.Length} characters refused"));
            return false;
        }
        try
        {
            var ok = await HttpHelper.Set60002(s);
            GameLog.Debug(ok ? "SetPingActiveCallBack成功！" : "SetPingActiveCallBack失败！");
            return ok;
        }
        catch (Exception e)
        {
            GameLog.Debug("SetPingActiveCallBack上传ping报错！" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The unsolicited network check, once per login: the server's domains go to the host, which answers
    /// with <see cref="SetPingActiveCallBack"/>.
    /// </summary>
    public static async Task SetPingDataByActive()
    {
        try
        {
            var list = await HttpHelper.RequestTrafficDomains();
            if (list == null) return;
            GameLog.Debug("主动上报60002开始1X" + JsonSerializer.Serialize(list.Select(i => new { i?.code, i?.domain })));
            GameLog.Debug("主动上报60002开始2X" + list.Count.ToString(CultureInfo.InvariantCulture));
            SetCallAndroidActive60002(list);
            GameLog.Debug("主动上报60002开始");
        }
        catch (Exception e)
        {
            GameLog.Debug("主动上报60002报错；" + e.Message);
        }
    }

    /// <summary>Hands the domains of the unsolicited check to the host.</summary>
    public static void SetCallAndroidActive60002(IReadOnlyList<S_60002_Item>? items)
    {
        var texts = PingTexts(items);
        GameLog.Debug("主动上报60002开始3X" + texts.Length.ToString(CultureInfo.InvariantCulture));
        if (texts.Length == 0 || !OnAndroid) return;
        GameLog.Debug("主动上报60002开始3X调用安卓");
        Tools.CallStatic("getPingDataByActive", texts.Cast<object?>().ToArray());
    }
}
