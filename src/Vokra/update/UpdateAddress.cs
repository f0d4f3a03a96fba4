namespace VOKRA;

/// <summary>CDN base addresses: recognised by their scheme, joined with a relative file name.</summary>
internal static class UpdateAddress
{
    /// <summary>Whether <paramref name="address"/> is an absolute http, https or file address.</summary>
    public static bool IsCdnBase(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
        && uri.Scheme is "http" or "https" or "file";

    /// <summary>Whether <paramref name="address"/> is an absolute http or https address.</summary>
    public static bool IsHttp(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
        && uri.Scheme is "http" or "https";

    /// <summary>The base address ending with "/".</summary>
    public static string Base(string address)
    {
        var trimmed = address.Trim();
        return trimmed.EndsWith('/') ? trimmed : trimmed + "/";
    }

    public static string Join(string baseAddress, string relative) => Base(baseAddress) + relative;
}
