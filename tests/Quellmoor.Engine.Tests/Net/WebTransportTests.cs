/*
 * Checks the static transport: which addresses it accepts, how it escapes text, how failures are
 * reported and how requests pass through a replaced handler. WebRequest objects are made without a
 * client, so handler, service root and authorization all come from state shared through
 * WebTransport. A test that changes this state must put it back with Reset, and the classes share
 * one xUnit collection so that they do not run side by side.
 */
using Quellmoor.Engine.Net;

namespace Quellmoor.Engine.Tests.Net;

/// <summary>
/// Classes in the same xUnit collection run one after another. Without this, a handler installed by
/// the other class could catch the requests sent here.
/// </summary>
[Collection(nameof(WebTransport))]
public class WebTransportTests
{
    /// <summary>
    /// Plain HTTP passes for loopback in several spellings, including the rest of 127.x.x.x and
    /// IPv6, but not for a private address such as 192.168.1.2.
    /// </summary>
    [Theory]
    [InlineData("https://games.example.org/Quellmoor/", true)]
    [InlineData("http://127.0.0.1:5080/Quellmoor/", true)]
    [InlineData("http://127.1.2.3/Quellmoor/", true)]
    [InlineData("http://localhost:5080/Quellmoor/", true)]
    [InlineData("http://[::1]:5080/Quellmoor/", true)]
    [InlineData("http://games.example.org/Quellmoor/", false)]
    [InlineData("http://192.168.1.2/Quellmoor/", false)]
    [InlineData("http://127.0.0.1.example.org/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    public void Only_https_or_loopback_addresses_are_allowed(string url, bool allowed) =>
        Assert.Equal(allowed, WebTransport.IsAllowed(new Uri(url)));

    [Fact]
    public void Device_identifiers_are_escaped_for_a_query() =>
        Assert.Equal("a%26b%3Dc%20d%2F%3F%23", WebTransport.Escape("a&b=c d/?#"));

    /// <summary>
    /// The error text must mention HTTPS, which shows that the address rule ended the request and
    /// not a failed lookup of the name.
    /// </summary>
    [Fact]
    public void A_refused_address_ends_as_a_network_error_without_sending()
    {
        var request = WebRequest.Get("http://example.invalid/Quellmoor/token").Send();
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Contains("HTTPS", request.Error);
        Assert.False(request.KeepWaiting);
    }

    [Fact]
    public void A_malformed_method_or_address_is_a_network_error_not_an_exception()
    {
        // The method is replaced before Send, so the bad value is met while sending and has to be
        // turned into a network error there.
        var badMethod = WebRequest.Get("http://127.0.0.1:9/Quellmoor/");
        badMethod.Method = "NOT A METHOD";
        Assert.True(badMethod.Send().Wait(TimeSpan.FromSeconds(10)));
        Assert.True(badMethod.IsNetworkError);

        var badUrl = WebRequest.PostRaw("not a url", "{}").Send();
        Assert.True(badUrl.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(badUrl.IsNetworkError);
    }

    [Fact]
    public void A_closed_port_is_a_network_error()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // The port number was read while the listener was open; once it stops, connecting to that
        // port is refused.
        listener.Stop();

        var request = WebRequest.Get($"http://127.0.0.1:{port}/Quellmoor/").Send();
        Assert.True(request.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.NotEqual("", request.Error);
    }
}

[Collection(nameof(WebTransport))]
public class WebTransportHandlerTests
{
    /// <summary>
    /// Records the URL and authorization before waiting, so a request shows up in Seen even while
    /// its answer is held back.
    /// </summary>
    private sealed class Recorder(TaskCompletionSource release) : HttpMessageHandler
    {
        public List<(string Url, string? Authorization)> Seen { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (Seen) Seen.Add((request.RequestUri!.ToString(), request.Headers.Authorization?.ToString()));
            await release.Task;
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("{\"Status\":1}") };
        }
    }

    [Fact]
    public void Requests_go_through_the_given_handler_with_the_stored_authorization_and_are_counted_until_answered()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var recorder = new Recorder(release);
        try
        {
            // Handler, root and authorization are set before the first Send. Only the first
            // request lies under the root, so only it may carry the bearer value.
            WebTransport.UseHandler(recorder);
            WebTransport.SetServiceRoot("http://localhost/Quellmoor/");
            WebTransport.Authorization = () => "bearer abc";

            var under = WebRequest.PostRaw("http://localhost/Quellmoor//api/x", "{}").Send();
            var outside = WebRequest.Get("https://example.org/other").Send();
            Assert.Equal(2, WebTransport.RequestsInFlight);
            Assert.False(WebTransport.WaitForRequests(TimeSpan.FromMilliseconds(50)));

            // Both requests are waiting on this one release, after which the count must fall from
            // 2 to 0.
            release.SetResult();
            Assert.True(WebTransport.WaitForRequests(TimeSpan.FromSeconds(10)));
            Assert.True(under.IsDone && outside.IsDone);
            Assert.Equal(0, WebTransport.RequestsInFlight);
            Assert.Equal("{\"Status\":1}", under.Text);
            // The doubled slash reaches the handler as sent; only requests under the root carry the token.
            Assert.Equal([("http://localhost/Quellmoor//api/x", "bearer abc"), ("https://example.org/other", null)], recorder.Seen.OrderBy(s => s.Url, StringComparer.Ordinal).ToList());
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the recorder and the authorization
            // would stay in place for later tests in the process.
            WebTransport.Reset();
        }
    }
}
