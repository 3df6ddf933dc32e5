/*
 * Tests an HTTP client from address rules to the settling of calls. The first class covers
 * requests that must fail without a server; the second passes in handlers that record requests
 * and, in Recorder's case, hold the answers until the test releases them. Send puts a request
 * under way and Wait or WaitForRequests blocks until the network part is over. A call sent under a
 * purpose key needs one thing more: Dispatch, or Finish at quit, judges its answer and runs its
 * Then callbacks.
 */
namespace Quellmoor.Engine.Tests.Net;

public class ServiceClientTests
{
    /// <summary>
    /// Plain http passes for localhost, ::1 and the whole 127.x range. The host
    /// 127.0.0.1.example.org merely begins like a loopback address, so comparing prefixes would
    /// wrongly admit it, and ftp fails on its scheme even on loopback.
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
        Assert.Equal(allowed, ServiceClient.IsAllowed(new Uri(url)));

    /// <summary>
    /// A space becomes %20, not a plus sign, and the characters that would split a query or end it
    /// are encoded too.
    /// </summary>
    [Fact]
    public void Device_identifiers_are_escaped_for_a_query() =>
        Assert.Equal("a%26b%3Dc%20d%2F%3F%23", ServiceClient.Escape("a&b=c d/?#"));

    /// <summary>
    /// Shared by the tests of this class, which is harmless as each looks only at its own request
    /// and not at the client's counts.
    /// </summary>
    private static readonly ServiceClient Client = new();

    [Fact]
    public void A_refused_address_ends_as_a_network_error_without_sending()
    {
        var request = Client.Get("http://example.invalid/Quellmoor/token").Send();
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // The .invalid domain never resolves, so a failed lookup would be a network error as well.
        // The mention of HTTPS is what shows that the address rule stopped the request.
        Assert.Contains("HTTPS", request.Error);
        Assert.False(request.KeepWaiting);
    }

    /// <summary>
    /// Neither a method name with spaces nor text that is no address can be turned into an HTTP
    /// request. The failure has to show on the request object, so that callers need no try block
    /// around Send.
    /// </summary>
    [Fact]
    public void A_malformed_method_or_address_is_a_network_error_not_an_exception()
    {
        var badMethod = Client.Get("http://127.0.0.1:9/Quellmoor/");
        badMethod.Method = "NOT A METHOD";
        Assert.True(badMethod.Send().Wait(TimeSpan.FromSeconds(10)));
        Assert.True(badMethod.IsNetworkError);

        var badUrl = Client.PostRaw("not a url", "{}").Send();
        Assert.True(badUrl.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(badUrl.IsNetworkError);
    }

    [Fact]
    public void A_closed_port_is_a_network_error()
    {
        // Port 0 asks the system for a free port. Stopping the listener then leaves a number on
        // which, most likely, nothing listens.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var request = Client.Get($"http://127.0.0.1:{port}/Quellmoor/").Send();
        Assert.True(request.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(request.IsNetworkError);
        // No answer came, so there is no status code; 0 stands for that.
        Assert.Equal(0, request.ResponseCode);
        Assert.NotEqual("", request.Error);
    }
}

public class ServiceClientHandlerTests
{
    /// <summary>
    /// Notes each request on arrival and then waits on the task source given by the test, so one
    /// SetResult answers all that are pending.
    /// </summary>
    private sealed class Recorder(TaskCompletionSource release) : HttpMessageHandler
    {
        public List<(string Url, string? Authorization)> Seen { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The lock is needed because requests may arrive on several threads at once and List
            // does not allow concurrent adds.
            lock (Seen) Seen.Add((request.RequestUri!.ToString(), request.Headers.Authorization?.ToString()));
            await release.Task;
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("{\"Status\":1}") };
        }
    }

    /// <summary>
    /// The two requests may arrive in either order, so the record is sorted before it is compared:
    /// in ordinal order "http:" comes before "https" because the colon precedes the letter s.
    /// </summary>
    [Fact]
    public void Requests_go_through_the_given_handler_with_the_stored_authorization_and_are_counted_until_answered()
    {
        // With this option SetResult does not run the waiting continuations inline on the test's
        // own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var recorder = new Recorder(release);
        var client = new ServiceClient("http://localhost/Quellmoor/", recorder, () => "bearer abc");

        var under = client.PostRaw("http://localhost/Quellmoor//api/x", "{}").Send();
        var outside = client.Get("https://example.org/other").Send();
        // Requests count from Send on, not from their arrival at the handler, so this holds
        // without waiting.
        Assert.Equal(2, client.RequestsInFlight);
        Assert.False(client.WaitForRequests(TimeSpan.FromMilliseconds(50)));

        release.SetResult();
        Assert.True(client.WaitForRequests(TimeSpan.FromSeconds(10)));
        Assert.True(under.IsDone && outside.IsDone);
        Assert.Equal(0, client.RequestsInFlight);
        Assert.Equal("{\"Status\":1}", under.Text);
        // The doubled slash reaches the handler as sent; only requests under the root carry the token.
        Assert.Equal([("http://localhost/Quellmoor//api/x", "bearer abc"), ("https://example.org/other", null)], recorder.Seen.OrderBy(s => s.Url, StringComparer.Ordinal).ToList());
    }

    /// <summary>
    /// Tells only a network error from everything else; an HTTP error status would pass as
    /// Accepted. That suffices here because Recorder answers 200.
    /// </summary>
    private static Answer Plain(WebRequest r) => new(r.IsNetworkError ? Outcome.Unreachable : Outcome.Accepted, r.ResponseCode, r.Text, Json.Parse(r.Text), "");

    [Fact]
    public void One_call_per_purpose_is_under_way_and_its_answer_is_judged_once_on_dispatch_before_the_next_may_go()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var recorder = new Recorder(release);
        var client = new ServiceClient("http://localhost/Quellmoor/", recorder);
        var heard = new List<string>();

        var first = client.Send("buy:gold", client.PostRaw(client.Root + "buy", "{}"), Plain).Then(a => heard.Add("first " + a.Code));
        // Joins the call under way: the same object comes back and the request built for it is
        // never sent. With joinUnderWay off, each call goes out and InFlight names the newest, so
        // the handler sees 1 + 2 = 3 requests.
        var again = client.Send("buy:gold", client.PostRaw(client.Root + "buy", "{}"), Plain);
        var fresh = client.Send("list", client.Get(client.Root + "list"), Plain, joinUnderWay: false);
        var fresher = client.Send("list", client.Get(client.Root + "list"), Plain, joinUnderWay: false);
        Assert.Same(first, again);
        Assert.NotSame(fresh, fresher);
        Assert.Same(fresher, client.InFlight("list"));

        release.SetResult();
        Assert.True(client.WaitForRequests(TimeSpan.FromSeconds(10)));
        // Done on the network, but nothing is judged until the frame dispatches.
        Assert.True(first.KeepWaiting);
        Assert.True(client.IsBusy("buy:gold"));
        client.Dispatch();
        Assert.False(first.KeepWaiting);
        Assert.False(client.IsBusy("buy:gold"));
        Assert.Equal(["first 200"], heard);
        Assert.Equal(3, recorder.Seen.Count);
        // A second dispatch finds nothing left to settle, so the callback must not run again.
        client.Dispatch();
        Assert.Single(heard);
    }

    [Fact]
    public void At_quit_the_calls_under_way_are_waited_for_and_settled()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new ServiceClient("http://localhost/Quellmoor/", new Recorder(release));
        var settled = false;
        client.Send("reward", client.PostRaw(client.Root + "coins", "{}"), Plain).Then(_ => settled = true);
        // Released from another thread, since Finish blocks this one. Finish waits and settles by
        // itself, without a call to Dispatch, and the ten seconds are only its upper limit.
        _ = Task.Delay(100).ContinueWith(_ => release.SetResult());
        client.Finish(TimeSpan.FromSeconds(10));
        Assert.True(settled);
        Assert.Equal(0, client.CallsUnsettled);
    }

    /// <summary>
    /// Answers at once, so a Sent of 0 can only mean that the client held the request back.
    /// </summary>
    private sealed class Counting : HttpMessageHandler
    {
        public int Sent;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Sent);
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("{}") });
        }
    }

    [Fact]
    public void Requests_wait_for_a_service_still_starting_and_fail_as_the_network_does_if_it_never_does()
    {
        var handler = new Counting();
        var client = new ServiceClient("http://127.0.0.1:5080/Quellmoor/", handler);
        var starting = new TaskCompletionSource();
        // From here on requests wait for this task. The 200 ms wait below runs out with nothing
        // sent, and completing the task lets the same request through.
        client.SendWhen(starting.Task);
        var early = client.Get(client.Root + "user").Send();
        Assert.False(early.Wait(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(0, handler.Sent);
        starting.SetResult();
        Assert.True(early.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(200, early.ResponseCode);
        Assert.Equal(1, handler.Sent);

        // Uses the same handler, so Sent staying at 1 proves that a failed start sends nothing.
        // The exception's message has to reach the request's Error.
        var failed = new ServiceClient("http://127.0.0.1:5080/Quellmoor/", handler);
        failed.SendWhen(Task.FromException(new IOException("the database is locked")));
        var request = failed.Get(failed.Root + "user").Send();
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsNetworkError);
        Assert.Contains("database is locked", request.Error);
        Assert.Equal(1, handler.Sent);
    }
}
