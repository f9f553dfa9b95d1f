using Microsoft.AspNetCore.Connections;

namespace SlideMerge.Server;

/// <summary>How the command line judges --urls and explains a start that cannot listen.</summary>
public static class ListenUrls
{
    /// <summary>The first address Kestrel could not listen on as written, or null when all are fine.</summary>
    public static string? BadUrl(IReadOnlyList<string> urls)
    {
        if (urls.Count == 0) return "";
        foreach (var url in urls)
        {
            // Kestrel's wildcard hosts are not host names; check the rest of the address around them.
            var text = url.Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal);
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                || string.IsNullOrEmpty(uri.Host) || uri.PathAndQuery != "/" || !string.IsNullOrEmpty(uri.UserInfo))
                return url;
        }
        return null;
    }

    /// <summary>One line for a start that failed because an address cannot be listened on; null for any other failure.</summary>
    public static string? ListenProblem(Exception e, IReadOnlyList<string> urls)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is AddressInUseException)
                return $"--urls: {string.Join(";", urls)} is already in use by another program; stop it or choose another port.";
        if (e is IOException io && io.Message.StartsWith("Failed to bind", StringComparison.Ordinal)) return "--urls: " + io.Message;
        return null;
    }
}
