namespace SlideMerge.Protocol;

/// <summary>
/// The key texts a request is signed and encrypted with. On the phone they come from the host; the server
/// and the tools read them from the protocol settings.
/// </summary>
public interface IKeyMaterial
{
    /// <summary>The signature secret.</summary>
    string MessageKey { get; }

    /// <summary>The network key text (at least 16 characters).</summary>
    string NetKey { get; }

    /// <summary>The network IV text (at least 16 characters).</summary>
    string NetIv { get; }

    /// <summary>True: key and IV are the texts' own bytes; false: they are derived per hour band.</summary>
    bool IsPut { get; }
}

/// <summary>A fixed set of key texts. Its text form never shows the keys.</summary>
public sealed class KeyMaterial(string messageKey, string netKey, string netIv, bool isPut) : IKeyMaterial
{
    /// <inheritdoc/>
    public string MessageKey { get; } = messageKey ?? throw new ArgumentNullException(nameof(messageKey));

    /// <inheritdoc/>
    public string NetKey { get; } = netKey ?? throw new ArgumentNullException(nameof(netKey));

    /// <inheritdoc/>
    public string NetIv { get; } = netIv ?? throw new ArgumentNullException(nameof(netIv));

    /// <inheritdoc/>
    public bool IsPut { get; } = isPut;

    /// <summary>Never the keys themselves.</summary>
    public override string ToString() => $"KeyMaterial(isPut={IsPut}, keys hidden)";
}
