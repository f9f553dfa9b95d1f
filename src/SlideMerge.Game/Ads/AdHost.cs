using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Bridge;

namespace SlideMerge.Game.Ads;

/// <summary>
/// The handle of one of the host's ad classes and the object its "Instance" gives. Made on a phone only,
/// and looked up afresh when the ad object was created before the host was attached.
/// </summary>
public sealed class AdHost
{
    private readonly string className;
    private readonly bool hasInstance;
    private HostClass? jc;
    private HostObject? jo;

    public AdHost(string className, bool hasInstance = true)
    {
        this.className = className;
        this.hasInstance = hasInstance;
        Connect();
    }

    public static bool OnAndroid => AndroidHost.IsAndroid;

    /// <summary>How long a load gets before the host's queue is looked at again.</summary>
    public const int LoadWaitMs = 1000;

    /// <summary>
    /// Whether the host's queue holds an ad to show now. With none the host is asked to load and the queue
    /// is looked at again after a wait; still none, it is asked once more (for the next show) and the answer is no.
    /// </summary>
    public static async Task<bool> StockedAsync(Func<int> count, Action load)
    {
        for (var asked = 0; asked < 2; asked++)
        {
            if (count() > 0) return true;
            load();
            await Tasks.Delay(LoadWaitMs);
        }
        return false;
    }

    /// <summary>Asks the host to fill its queue of ads; nothing without a host.</summary>
    public void Load()
    {
        if (OnAndroid) Object.Call("Load");
    }

    /// <summary>How many ads the host's queue holds; none without a host.</summary>
    public int QueuedCount() => OnAndroid ? Object.Call<int>("GetQueueAdCount") : 0;

    /// <summary>Makes the handles when a host is there and they are not made yet.</summary>
    public void Connect()
    {
        if (!OnAndroid) return;
        jc ??= new HostClass(className);
        if (hasInstance) jo ??= jc.CallStaticObject("Instance");
    }

    /// <summary>The host class; only called on a phone.</summary>
    public HostClass Class
    {
        get
        {
            Connect();
            return jc ?? throw new InvalidOperationException("no host is attached: " + className + " is made on a phone only");
        }
    }

    /// <summary>The host object; only called on a phone.</summary>
    public HostObject Object
    {
        get
        {
            Connect();
            return jo ?? throw new InvalidOperationException("the host gave no " + className + " object");
        }
    }

    public static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
