
namespace Quellmoor.Engine.Net;

/// <summary>
/// Where the game service lives and what every request to it carries. Requests under
/// <see cref="ServiceRoot"/> get the stored authorization value unless they set their own.
/// </summary>
public static class WebTransport
{
    private static string? s_serviceRoot;

    /// <summary>The service's root URL, ending in "/"; null until configured.</summary>
    public static string? ServiceRoot => s_serviceRoot;

    /// <summary>Gives the stored authorization value at send time; null sends none.</summary>
    public static Func<string?>? Authorization { get; set; }

    /// <summary>Sets the root; refuses one that is neither HTTPS nor on a loopback address.</summary>
    public static void SetServiceRoot(string rootUrl)
    {
        if (!Uri.TryCreate(rootUrl, UriKind.Absolute, out var uri) || !IsAllowed(uri))
        {
            throw new ArgumentException($"The service address must be HTTPS or a loopback address: {rootUrl}", nameof(rootUrl));
        }
        s_serviceRoot = rootUrl.EndsWith('/') ? rootUrl : rootUrl + "/";
    }

    public static void Reset()
    {
        s_serviceRoot = null;
        Authorization = null;
    }

    /// <summary>HTTPS anywhere, plain HTTP only to this machine.</summary>
    public static bool IsAllowed(Uri uri)
    {
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    /// <summary>A value escaped for a query or path, e.g. the device identifier after "DeviceID=".</summary>
    public static string Escape(string value) => Uri.EscapeDataString(value);

    internal static bool IsUnderServiceRoot(string url)
    {
        var root = s_serviceRoot;
        return root is not null && url.StartsWith(root, StringComparison.OrdinalIgnoreCase);
    }
}
