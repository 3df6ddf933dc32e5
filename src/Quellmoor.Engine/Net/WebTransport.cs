
namespace Quellmoor.Engine.Net;

/// <summary>
/// Where the game service lives and what every request to it carries. Requests under
/// <see cref="ServiceRoot"/> get the stored authorization value unless they set their own.
/// </summary>
public static class WebTransport
{
    private static readonly HttpClient s_network = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    });

    private static readonly HashSet<WebRequest> s_inFlight = [];
    private static string? s_serviceRoot;
    private static HttpClient s_client = s_network;

    /// <summary>What every request is sent through: the network unless <see cref="UseHandler"/> said otherwise.</summary>
    internal static HttpClient Client => s_client;

    /// <summary>
    /// Sends every request through this handler instead of the network, e.g. to a service inside
    /// this process; null goes back to the network. The handler is not disposed here.
    /// </summary>
    public static void UseHandler(HttpMessageHandler? handler) =>
        s_client = handler is null ? s_network : new HttpClient(handler, disposeHandler: false);

    /// <summary>Requests sent and not yet answered (or failed).</summary>
    public static int RequestsInFlight
    {
        get
        {
            lock (s_inFlight) return s_inFlight.Count;
        }
    }

    /// <summary>
    /// Blocks until every request now under way is done; false when the time ran out. For tests and
    /// tools that drive frames themselves, never the frame loop.
    /// </summary>
    public static bool WaitForRequests(TimeSpan timeout)
    {
        Task[] pending;
        lock (s_inFlight) pending = [.. s_inFlight.Select(r => r.Finished)];
        return pending.Length == 0 || Task.WhenAll(pending).Wait(timeout);
    }

    // A request leaves the set before it reports itself finished, so a wait that returned sees it gone.
    internal static void Track(WebRequest request)
    {
        lock (s_inFlight) s_inFlight.Add(request);
    }

    internal static void Untrack(WebRequest request)
    {
        lock (s_inFlight) s_inFlight.Remove(request);
    }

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

    /// <summary>No root, no authorization, the network again.</summary>
    public static void Reset()
    {
        s_serviceRoot = null;
        Authorization = null;
        s_client = s_network;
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
