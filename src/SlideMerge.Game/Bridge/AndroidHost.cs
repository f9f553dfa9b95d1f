using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Bridge;

/// <summary>
/// The host the game runs in. "On Android" means a host is attached; with none every bridge call gives its
/// fixed desktop value and nothing is called.
/// </summary>
public static class AndroidHost
{
    private static volatile IAndroidHost? current;

    static AndroidHost()
    {
        // A host attached by one run must not answer the next one.
        GameStatics.OnReset(() => current = null);
    }

    /// <summary>The attached host, or null when the game does not run inside one.</summary>
    public static IAndroidHost? Current
    {
        get => current;
        set => current = value;
    }

    /// <summary>True when a host is attached.</summary>
    public static bool IsAndroid => current != null;

    /// <summary>
    /// The attached host. Calling it without one is a bug of the caller (every wrapper checks first), so it
    /// fails loudly instead of quietly answering for a phone that is not there.
    /// </summary>
    public static IAndroidHost Require() =>
        current ?? throw new InvalidOperationException("no host is attached: this call is made on a phone only");

    /// <summary>The class handle of a host class.</summary>
    public static HostClass Class(string className) => new(className);
}

/// <summary>A host class by name: its static methods and fields.</summary>
public sealed class HostClass
{
    public HostClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) =>
        AndroidHost.Require().CallStatic(ClassName, method, args);

    public T CallStatic<T>(string method, params object?[] args) =>
        HostValue.Convert<T>(AndroidHost.Require().CallStatic(ClassName, method, args), ClassName + "." + method);

    public T GetStatic<T>(string field) =>
        HostValue.Convert<T>(AndroidHost.Require().GetStatic(ClassName, field), ClassName + "." + field);

    public void SetStatic(string field, object? value) =>
        AndroidHost.Require().SetStatic(ClassName, field, value);

    /// <summary>A static method that returns a host object.</summary>
    public HostObject? CallStaticObject(string method, params object?[] args)
    {
        var o = AndroidHost.Require().CallStatic(ClassName, method, args);
        return o == null ? null : new HostObject(o, ClassName + "." + method);
    }

    /// <summary>A static field that holds a host object.</summary>
    public HostObject? GetStaticObject(string field)
    {
        var o = AndroidHost.Require().GetStatic(ClassName, field);
        return o == null ? null : new HostObject(o, ClassName + "." + field);
    }

    public override string ToString() => ClassName;
}

/// <summary>An object the host handed back: its methods.</summary>
public sealed class HostObject
{
    public HostObject(object target, string origin)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Origin = origin;
    }

    /// <summary>The host's own handle.</summary>
    public object Target { get; }

    /// <summary>Which host call gave it (for error texts).</summary>
    public string Origin { get; }

    public void Call(string method, params object?[] args) => AndroidHost.Require().Call(Target, method, args);

    public T Call<T>(string method, params object?[] args) =>
        HostValue.Convert<T>(AndroidHost.Require().Call(Target, method, args), Origin + "." + method);

    public override string ToString() => Origin;
}

/// <summary>Turns what the host returned into the type the bridge expects.</summary>
public static class HostValue
{
    /// <summary>
    /// Null gives the type's default (null for texts and bytes). Numbers and booleans convert between their
    /// kinds; anything else that is not already the right type is the host's mistake and throws.
    /// </summary>
    public static T Convert<T>(object? value, string what)
    {
        if (value is T t) return t;
        if (value == null) return default!;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (target == typeof(string)) return (T)(object)System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!;
            if (value is IConvertible && (target.IsPrimitive || target == typeof(decimal)) && value is not string)
                return (T)System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException)
        {
            throw new InvalidCastException($"the host's {what} gave a {value.GetType().Name} that is not a {target.Name}", e);
        }
        throw new InvalidCastException($"the host's {what} gave a {value.GetType().Name}, not a {target.Name}");
    }
}
