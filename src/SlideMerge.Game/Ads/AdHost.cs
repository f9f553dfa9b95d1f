using System.Globalization;

namespace SlideMerge.Game;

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
