namespace SlideMerge.HostSim;

/// <summary>One call the game made into the host: the class or object it went to, the method or field, the arguments.</summary>
public sealed record HostCall(string Target, string Member, IReadOnlyList<object?> Args)
{
    public override string ToString() => $"{Target}.{Member}({string.Join(", ", Args.Select(a => a is string[] s ? "[" + string.Join(",", s) + "]" : a?.ToString() ?? "null"))})";
}

/// <summary>What a phone's host throws for a call it has no method for, or with arguments of the wrong kind.</summary>
public sealed class HostCallException(string message) : Exception(message);

/// <summary>An object the host hands back to the game; the game calls its methods by name.</summary>
public interface ISimHostObject
{
    /// <summary>The host class the object belongs to (for the call record).</summary>
    string ClassName { get; }

    object? Invoke(string method, object?[] args);
}

/// <summary>Reads the arguments of a host call as the host's method declares them.</summary>
internal static class Args
{
    public static void Count(string method, object?[] args, params int[] allowed)
    {
        if (!allowed.Contains(args.Length))
            throw new HostCallException($"{method} takes {string.Join(" or ", allowed)} arguments, not {args.Length}");
    }

    private static void Need(string method, object?[] args, int i)
    {
        if (args.Length <= i) throw new HostCallException($"{method} needs at least {i + 1} arguments, got {args.Length}");
    }

    public static string Str(string method, object?[] args, int i)
    {
        Need(method, args, i);
        return args[i] switch
        {
            string s => s,
            null => "",
            var o => throw new HostCallException($"{method} argument {i + 1} is a {o.GetType().Name}, not a text"),
        };
    }

    public static long Long(string method, object?[] args, int i)
    {
        Need(method, args, i);
        return args[i] switch
        {
            int v => v,
            long v => v,
            short v => v,
            var o => throw new HostCallException($"{method} argument {i + 1} is a {o?.GetType().Name ?? "null"}, not a whole number"),
        };
    }

    public static int Int(string method, object?[] args, int i)
    {
        Need(method, args, i);
        return args[i] switch
        {
            int v => v,
            short v => v,
            var o => throw new HostCallException($"{method} argument {i + 1} is a {o?.GetType().Name ?? "null"}, not an int"),
        };
    }

    public static bool Bool(string method, object?[] args, int i)
    {
        Need(method, args, i);
        return args[i] is bool b ? b : throw new HostCallException($"{method} argument {i + 1} is a {args[i]?.GetType().Name ?? "null"}, not a boolean");
    }

    public static float Float(string what, object? value) => value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        _ => throw new HostCallException($"{what} is a {value?.GetType().Name ?? "null"}, not a number"),
    };
}
