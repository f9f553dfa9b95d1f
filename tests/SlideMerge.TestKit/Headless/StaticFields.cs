using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SlideMerge.TestKit;

/// <summary>
/// The statics of an assembly that can carry state from one run into the next, and a way to spoil
/// each one, so a test can prove the harness's reset puts every one of them back.
/// </summary>
public static class StaticFields
{
    private const BindingFlags All = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Every static field that can change while the game runs: any field that is not read-only, and
    /// read-only fields that hold a collection (a list, a map, a table that can be cleared). Constants,
    /// read-only arrays (fixed tables) and the compiler's own caches are left out.
    /// </summary>
    public static IReadOnlyList<FieldInfo> Mutable(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsEnum && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(All))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || IsCollection(f.FieldType)))
            .OrderBy(Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>"Type.field", with an auto-property's backing field under its property's name.</summary>
    public static string Name(FieldInfo f)
    {
        var name = f.Name;
        if (name.StartsWith('<') && name.IndexOf('>') is var end and > 1) name = name[1..end];
        return f.DeclaringType!.Name + "." + name;
    }

    /// <summary>What the field holds now, in a form that compares across runs.</summary>
    public static object? Read(FieldInfo f)
    {
        var v = f.GetValue(null);
        return v switch
        {
            null => null,
            Delegate d => "delegate x" + d.GetInvocationList().Length,
            string or ValueType => v,
            Array a => $"{a.GetType().Name} of {a.Length}",
            _ when IsCollection(f.FieldType) => "collection of " + Count((IEnumerable)v),
            _ => "an object of " + v.GetType().Name,
        };
    }

    /// <summary>
    /// Changes the field as a run could leave it: another value, another object, or one more entry.
    /// Returns the object put in, so a check can tell it from a fresh one, or null for plain values.
    /// </summary>
    public static object? Spoil(FieldInfo f)
    {
        var current = f.GetValue(null);
        if (f.IsInitOnly)
        {
            AddEntry(current ?? throw new InvalidOperationException(Name(f) + " holds no collection"));
            return current;
        }
        var spoilt = OtherValue(f.FieldType, current);
        f.SetValue(null, spoilt);
        return spoilt is string or ValueType ? null : spoilt;
    }

    private static bool IsCollection(Type t) =>
        !t.IsArray && t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t) && t.GetMethod("Clear", Type.EmptyTypes) != null;

    private static int Count(IEnumerable e)
    {
        var n = 0;
        foreach (var _ in e) n++;
        return n;
    }

    private static void AddEntry(object collection)
    {
        var t = collection.GetType();
        var add = t.GetMethods().FirstOrDefault(m => m.Name is "Add" or "TryAdd" && m.GetParameters().Length is 1 or 2)
            ?? throw new InvalidOperationException($"no way to add to a {t.Name}");
        var args = add.GetParameters().Select(p => OtherValue(p.ParameterType, null)).ToArray();
        add.Invoke(collection, args);
    }

    /// <summary>A value of <paramref name="type"/> different from <paramref name="current"/>.</summary>
    public static object? OtherValue(Type type, object? current)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain == typeof(string)) return (string?)current + "-spoilt";
        if (plain == typeof(bool)) return !(bool)(current ?? false);
        if (plain.IsEnum)
        {
            var values = Enum.GetValues(plain).Cast<object>().Where(v => !v.Equals(current)).ToList();
            return values.Count > 0 ? values[0] : Enum.ToObject(plain, 12345);
        }
        if (plain.IsPrimitive || plain == typeof(decimal))
        {
            var d = current == null ? 0m : Convert.ToDecimal(current, System.Globalization.CultureInfo.InvariantCulture);
            return Convert.ChangeType(d + 7, plain, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (plain == typeof(TimeSpan)) return ((TimeSpan?)current ?? TimeSpan.Zero) + TimeSpan.FromSeconds(7);
        if (plain == typeof(DateTime)) return ((DateTime?)current ?? DateTime.UnixEpoch).AddSeconds(7);
        if (plain == typeof(DateTimeOffset)) return ((DateTimeOffset?)current ?? DateTimeOffset.UnixEpoch).AddSeconds(7);
        if (typeof(Delegate).IsAssignableFrom(plain)) return Lambda(plain);
        if (plain.IsArray) return Array.CreateInstance(plain.GetElementType()!, 1);
        if (plain == typeof(object)) return new object();
        // An interface gets a stand-in that answers every call with nothing, so a reset may still call it.
        if (plain.IsInterface) return CreateInert(plain);
        var concrete = plain.IsAbstract ? Implementation(plain) : plain;
        if (concrete.IsValueType) return Activator.CreateInstance(concrete);
        // An empty shell of the type: enough to be told from what a fresh run puts there.
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    private static Delegate Lambda(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }

    private static object CreateInert(Type interfaceType) =>
        typeof(DispatchProxy).GetMethod(nameof(DispatchProxy.Create), 2, Type.EmptyTypes)!
            .MakeGenericMethod(interfaceType, typeof(Inert)).Invoke(null, null)!;

    /// <summary>Answers every call of an interface with the default of its result.</summary>
    public class Inert : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod is { ReturnType: var r } && r.IsValueType && r != typeof(void) ? Activator.CreateInstance(r) : null;
    }

    private static Type Implementation(Type abstractType)
    {
        var candidates = new[] { abstractType.Assembly }.Concat(AppDomain.CurrentDomain.GetAssemblies())
            .SelectMany(a =>
            {
                try { return a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); }
            });
        return candidates.FirstOrDefault(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && abstractType.IsAssignableFrom(t))
            ?? throw new InvalidOperationException($"no type to stand in for {abstractType.Name}");
    }
}
