using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;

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

    /// <summary>
    /// Only the signature of <see cref="Sign"/>, built for the request path: the entries go straight into
    /// bytes (numbers without boxing or strings), and the one text made is the 32 hex digits.
    /// </summary>
    public static string SignatureOf(BaseModel model, string messageKey)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (string.IsNullOrEmpty(messageKey))
            throw new ArgumentException("the message key is empty; a request cannot be signed without it", nameof(messageKey));
        var report = model as C_60001;
        var bytes = new ByteText(stackalloc byte[1024]);
        try
        {
            foreach (var member in Members.GetOrAdd(model.GetType(), Collect))
            {
                if (member.Name is nameof(BaseModel.signature) or nameof(BaseModel.timestamp)) continue;
                if (report is not null && !SignsInReport(report, member.Name)) continue;
                if (bytes.Length > 0) bytes.Add((byte)'&');
                bytes.Add(member.NameBytes);
                switch (member.Kind)
                {
                    case MemberKind.Text:
                        var text = member.GetText!(model);
                        if (text is null) break;
                        var cut = text.IndexOf('=');
                        bytes.AddUrlEnCoded(cut < 0 ? text : text.AsSpan(0, cut));
                        break;
                    case MemberKind.Signed:
                        // Digits and '-' are all unreserved: nothing to encode, nothing to cut.
                        member.GetSigned!(model).TryFormat(bytes.Free(20), out var n, default, CultureInfo.InvariantCulture);
                        bytes.Advance(n);
                        break;
                    case MemberKind.Unsigned:
                        member.GetUnsigned!(model).TryFormat(bytes.Free(20), out var u, default, CultureInfo.InvariantCulture);
                        bytes.Advance(u);
                        break;
                    default:
                        var value = ValueText(member, member.Get(model));
                        var cutAt = value.IndexOf('=');
                        bytes.AddUrlEnCoded(cutAt < 0 ? value : value.AsSpan(0, cutAt));
                        break;
                }
            }
            bytes.Add((byte)':');
            // ASCII bytes, a character outside ASCII as "?": the hash input of GetMd5.
            var key = bytes.Free(Encoding.ASCII.GetMaxByteCount(messageKey.Length));
            bytes.Advance(Encoding.ASCII.GetBytes(messageKey, key));
            Span<byte> digest = stackalloc byte[16];
            Md5.Hash(bytes.Written, digest);
            return Convert.ToHexStringLower(digest);
        }
        finally
        {
            bytes.Dispose();
        }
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
            list.Add(Member.Of(type, field, field.FieldType));
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.GetIndexParameters().Length == 0 && property.GetMethod is { IsPublic: true })
                list.Add(Member.Of(type, property, property.PropertyType));
        return [.. list.OrderBy(m => m.Name + "=", StringComparer.Ordinal)];
    }

    // A compiled read of one member: every request reads twenty or so, and reflection's reads cost more
    // than the rest of the signature together. Emitted directly (cast, load, convert or box), so the first
    // request of a run builds them without the expression compiler.
    private static Func<object?, T> Getter<T>(Type type, MemberInfo member)
    {
        var valueType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        // The first parameter is a target the delegate is bound to (null): a bound delegate is called
        // directly, an unbound static one through a stub that moves the arguments.
        var method = new System.Reflection.Emit.DynamicMethod("get_" + member.Name, typeof(T), [typeof(object), typeof(object)], typeof(RequestSigner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        if (member is FieldInfo field) il.Emit(System.Reflection.Emit.OpCodes.Ldfld, field);
        else il.Emit(System.Reflection.Emit.OpCodes.Callvirt, ((PropertyInfo)member).GetMethod!);
        if (typeof(T) == typeof(object))
        {
            if (valueType.IsValueType) il.Emit(System.Reflection.Emit.OpCodes.Box, valueType);
        }
        else if (typeof(T) == typeof(long))
        {
            // Widening as a C# conversion does it: sign-extended from the signed types, zero-extended from the unsigned.
            il.Emit(valueType == typeof(uint) || valueType == typeof(ushort) || valueType == typeof(byte)
                ? System.Reflection.Emit.OpCodes.Conv_U8 : System.Reflection.Emit.OpCodes.Conv_I8);
        }
        else if (typeof(T) != valueType)
        {
            throw new NotSupportedException($"member {member.Name}: a {valueType.Name} is not read as {typeof(T).Name}");
        }
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return (Func<object?, T>)method.CreateDelegate(typeof(Func<object?, T>), null);
    }

    private enum MemberKind { Boxed, Text, Signed, Unsigned }

    private sealed record Member(string Name, Func<object?, object?> Get)
    {
        public MemberKind Kind { get; private init; }
        public byte[] NameBytes { get; private init; } = [];
        public Func<object?, string?>? GetText { get; private init; }
        public Func<object?, long>? GetSigned { get; private init; }
        public Func<object?, ulong>? GetUnsigned { get; private init; }

        public static Member Of(Type type, MemberInfo info, Type valueType)
        {
            var kind = valueType == typeof(string) ? MemberKind.Text
                : valueType == typeof(int) || valueType == typeof(long) || valueType == typeof(short) || valueType == typeof(sbyte)
                    || valueType == typeof(byte) || valueType == typeof(ushort) || valueType == typeof(uint) ? MemberKind.Signed
                : valueType == typeof(ulong) ? MemberKind.Unsigned
                : MemberKind.Boxed;
            return new Member(info.Name, Getter<object?>(type, info))
            {
                Kind = kind,
                // The name as the hash sees it: ASCII, anything else as "?".
                NameBytes = Encoding.ASCII.GetBytes(info.Name + "="),
                GetText = kind == MemberKind.Text ? Getter<string?>(type, info) : null,
                GetSigned = kind == MemberKind.Signed ? Getter<long>(type, info) : null,
                GetUnsigned = kind == MemberKind.Unsigned ? Getter<ulong>(type, info) : null,
            };
        }
    }

    /// <summary>A growing byte buffer that starts on the stack and moves to a pooled array when it runs out.</summary>
    private ref struct ByteText(Span<byte> initial)
    {
        private Span<byte> span = initial;
        private byte[]? rented;

        public int Length { get; private set; }

        public readonly ReadOnlySpan<byte> Written => span[..Length];

        public Span<byte> Free(int atLeast)
        {
            if (span.Length - Length < atLeast)
            {
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(span.Length * 2, Length + atLeast));
                span[..Length].CopyTo(bigger);
                if (rented != null) ArrayPool<byte>.Shared.Return(rented);
                rented = bigger;
                span = bigger;
            }
            return span[Length..];
        }

        public void Advance(int n) => Length += n;

        public void Add(byte b)
        {
            Free(1)[0] = b;
            Length++;
        }

        public void Add(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(Free(bytes.Length));
            Length += bytes.Length;
        }

        /// <summary>The rule of <see cref="ProtocolCodecs.GetUrlEnCode"/>, written as ASCII bytes.</summary>
        public void AddUrlEnCoded(ReadOnlySpan<char> s)
        {
            // Most values are ASCII, whose UTF-8 bytes are the characters themselves: those go straight in,
            // and only a text with something beyond ASCII takes the encoder's way from that character on.
            var ascii = Free(s.Length * 3);
            var done = 0;
            var written = 0;
            for (; done < s.Length; done++)
            {
                var ch = s[done];
                if (ch >= 0x80) break;
                if (ProtocolCodecs.IsUnreserved(ch))
                {
                    ascii[written++] = (byte)ch;
                }
                else
                {
                    ascii[written++] = (byte)'%';
                    ascii[written++] = (byte)HexDigits[ch >> 4];
                    ascii[written++] = (byte)HexDigits[ch & 0xF];
                }
            }
            Length += written;
            if (done < s.Length) AddUrlEnCodedUtf8(s[done..]);
        }

        private void AddUrlEnCodedUtf8(ReadOnlySpan<char> s)
        {
            var max = Encoding.UTF8.GetMaxByteCount(s.Length);
            byte[]? rented = null;
            Span<byte> utf8 = max <= 256 ? stackalloc byte[256] : (rented = ArrayPool<byte>.Shared.Rent(max));
            try
            {
                var n = Encoding.UTF8.GetBytes(s, utf8);
                var dest = Free(n * 3);
                var at = 0;
                foreach (var b in utf8[..n])
                {
                    if (ProtocolCodecs.IsUnreserved((char)b))
                    {
                        dest[at++] = b;
                    }
                    else
                    {
                        dest[at++] = (byte)'%';
                        dest[at++] = (byte)HexDigits[b >> 4];
                        dest[at++] = (byte)HexDigits[b & 0xF];
                    }
                }
                Length += at;
            }
            finally
            {
                if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            }
        }

        public void Dispose()
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            rented = null;
        }
    }

    private const string HexDigits = "0123456789ABCDEF";
}
