using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace SlideMerge.Protocol;

/// <summary>A request signature and the text it was computed over.</summary>
/// <param name="Signature">32 lower-case hex digits.</param>
/// <param name="SignedText">The joined entries, without the ":" and message key that follow them in the hash input.</param>
public readonly record struct SignResult(string Signature, string SignedText);

/// <summary>
/// The request signature: name=value texts of the model's members, sorted ordinally, values
/// percent-encoded, joined with "&amp;", then ":" and the message key, MD5.
/// </summary>
public static class RequestSigner
{
    private static readonly ConcurrentDictionary<Type, Member[]> Members = new();

    /// <summary>Signs the model's current values; the model itself is not changed.</summary>
    /// <exception cref="ArgumentException">The message key is empty.</exception>
    /// <exception cref="NotSupportedException">A member's type has no signed text form.</exception>
    public static SignResult Sign(BaseModel model, string messageKey)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (string.IsNullOrEmpty(messageKey))
            throw new ArgumentException("the message key is empty; a request cannot be signed without it", nameof(messageKey));
        var text = SignedText(model);
        return new SignResult(ProtocolCodecs.GetMd5(text + ":" + messageKey), text);
    }

    /// <summary>The entries of the signature joined with "&amp;", without the key.</summary>
    public static string SignedText(BaseModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var report = model as C_60001;
        var sb = new System.Text.StringBuilder(256);
        // Members come pre-sorted by "name=": names are distinct, so the ordinal order of the whole
        // "name=value" texts is decided at or before the shorter name's "=", whatever the values are.
        foreach (var member in Members.GetOrAdd(model.GetType(), Collect))
        {
            if (member.Name is nameof(BaseModel.signature) or nameof(BaseModel.timestamp)) continue;
            if (report is not null && !SignsInReport(report, member.Name)) continue;
            if (sb.Length > 0) sb.Append('&');
            sb.Append(member.Name).Append('=');
            var value = ValueText(member, member.Get(model));
            // Only the text up to a second "=" (the first one inside the value) is signed; the peer does the same.
            var cut = value.IndexOf('=');
            ProtocolCodecs.AppendUrlEnCode(sb, cut < 0 ? value : value.AsSpan(0, cut));
        }
        return sb.ToString();
    }

    private static bool SignsInReport(C_60001 report, string name) =>
        name is "a" or "c" or "v" or "api" || (name != nameof(C_60001.sList) && report.IsListed(name));

    private static string ValueText(Member member, object? value) => value switch
    {
        null => "",
        string s => s,
        int or long or short or byte or sbyte or uint or ulong or ushort =>
            ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture),
        _ => throw new NotSupportedException($"member {member.Name} of type {value.GetType().Name} has no signed text form"),
    };

    private static Member[] Collect(Type type)
    {
        var list = new List<Member>();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            list.Add(new Member(field.Name, Getter(type, field)));
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.GetIndexParameters().Length == 0 && property.GetMethod is { IsPublic: true })
                list.Add(new Member(property.Name, Getter(type, property)));
        return [.. list.OrderBy(m => m.Name + "=", StringComparer.Ordinal)];
    }

    // A compiled read of one member: every request reads twenty or so, and reflection's reads cost more
    // than the rest of the signature together.
    private static Func<object?, object?> Getter(Type type, MemberInfo member)
    {
        var model = System.Linq.Expressions.Expression.Parameter(typeof(object), "model");
        var typed = System.Linq.Expressions.Expression.Convert(model, type);
        System.Linq.Expressions.Expression read = member is FieldInfo f
            ? System.Linq.Expressions.Expression.Field(typed, f)
            : System.Linq.Expressions.Expression.Property(typed, (PropertyInfo)member);
        var boxed = System.Linq.Expressions.Expression.Convert(read, typeof(object));
        return System.Linq.Expressions.Expression.Lambda<Func<object?, object?>>(boxed, model).Compile();
    }

    private sealed record Member(string Name, Func<object?, object?> Get);
}
