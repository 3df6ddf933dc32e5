using System.Net;
using System.Text;

namespace Quellmoor.Game.Tests.Support;

/// <summary>
/// Stands in for the game service: records what the game sends and answers every request with one
/// fixed text, or fails every one as a network error.
/// </summary>
internal sealed class FakeService(string answer = "{\"Status\":1,\"Body\":\"Result saved\"}", int status = 200, bool unreachable = false) : HttpMessageHandler
{
    private readonly List<Captured> _requests = [];

    /// <summary>Every request fails without an answer, as with the service down.</summary>
    public static FakeService Unreachable() => new(unreachable: true);

    public IReadOnlyList<Captured> Requests
    {
        get
        {
            lock (_requests) return [.. _requests];
        }
    }

    /// <summary>Points the world's client here, with its store's token going along.</summary>
    public FakeService Attach(World world)
    {
        Seam.Use(world, this);
        return this;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var type = request.Content?.Headers.TryGetValues("Content-Type", out var types) == true ? string.Join(",", types) : "";
        var authorization = request.Headers.TryGetValues("Authorization", out var auth) ? string.Join(",", auth) : "";
        lock (_requests)
        {
            _requests.Add(new Captured(request.Method.Method, request.RequestUri!.PathAndQuery, type, body, authorization));
        }
        if (unreachable) throw new HttpRequestException("Connection refused");
        return new HttpResponseMessage((HttpStatusCode)status) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(answer)) };
    }

    public sealed record Captured(string Method, string Path, string ContentType, string Body, string Authorization);
}

/// <summary>
/// The real service with some endpoints standing in for a busy or failing one: a request whose
/// path ends with a given text gets a fixed answer (or waits at a gate, or has its answer lost),
/// every other goes through. Records the paths it saw.
/// </summary>
internal sealed class Detour(HttpMessageHandler service) : DelegatingHandler(service)
{
    private readonly List<(string PathEnd, Func<HttpRequestMessage, Task<HttpResponseMessage?>> Answer)> _routes = [];
    private readonly List<string> _seen = [];
    private readonly List<(string Path, string Body)> _bodies = [];

    /// <summary>The service's envelope for a refusal or an outage: {"Status":0,"Body":said}.</summary>
    public static string Envelope(string said) => $"{{\"Status\":0,\"Body\":\"{said}\"}}";

    public IReadOnlyList<string> Seen
    {
        get
        {
            lock (_seen) return [.. _seen];
        }
    }

    public int Count(string pathEnd) => Seen.Count(p => p.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>The bodies sent to the path, in order.</summary>
    public IReadOnlyList<string> Bodies(string pathEnd)
    {
        lock (_seen) return [.. _bodies.Where(b => b.Path.EndsWith(pathEnd, StringComparison.Ordinal)).Select(b => b.Body)];
    }

    /// <summary>Answers requests to the path with this status and text instead of the service.</summary>
    public Detour Answer(string pathEnd, int status, string text, TimeSpan? retryAfter = null)
    {
        _routes.Add((pathEnd, _ =>
        {
            var answer = new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
            if (retryAfter is { } wait) answer.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(wait);
            return Task.FromResult<HttpResponseMessage?>(answer);
        }));
        return this;
    }

    /// <summary>Holds requests to the path until the returned gate is opened; then the service answers them.</summary>
    public TaskCompletionSource Hold(string pathEnd)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _routes.Add((pathEnd, async _ =>
        {
            await gate.Task;
            return null;
        }));
        return gate;
    }

    /// <summary>
    /// The next request to the path reaches the service at once, but its answer waits at the returned
    /// gate: the service reads when asked, the game hears later. <c>Read</c> completes once the service has answered.
    /// </summary>
    public (TaskCompletionSource Gate, Task Read) HoldNextAnswer(string pathEnd)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var read = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var taken = 0;
        _holds.Add((pathEnd, async (request, send) =>
        {
            if (Interlocked.Exchange(ref taken, 1) == 1) return await send(request);
            var answer = await send(request);
            read.SetResult();
            await gate.Task;
            return answer;
        }));
        return (gate, read.Task);
    }

    private readonly List<(string PathEnd, Func<HttpRequestMessage, Func<HttpRequestMessage, Task<HttpResponseMessage>>, Task<HttpResponseMessage>> Pass)> _holds = [];

    /// <summary>Holds only the first request to the path until the returned gate is opened; the later ones go through.</summary>
    public TaskCompletionSource HoldFirst(string pathEnd)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var seen = 0;
        _routes.Add((pathEnd, async _ =>
        {
            if (Interlocked.Increment(ref seen) == 1) await gate.Task;
            return null;
        }));
        return gate;
    }

    /// <summary>The first request to the path reaches the service, but its answer is lost on the way back.</summary>
    public Detour LoseFirstAnswer(string pathEnd)
    {
        var lost = 0;
        _routes.Add((pathEnd, _ => Task.FromResult<HttpResponseMessage?>(Interlocked.Increment(ref lost) == 1 ? Lost : null)));
        return this;
    }

    private static readonly HttpResponseMessage Lost = new(HttpStatusCode.Gone);

    /// <summary>Sends requests to the path to the service again.</summary>
    public void Clear(string pathEnd) => _routes.RemoveAll(r => r.PathEnd == pathEnd);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (_seen)
        {
            _seen.Add(path);
            _bodies.Add((path, body));
        }
        foreach (var (end, answer) in _routes.ToArray())
        {
            if (!path.EndsWith(end, StringComparison.Ordinal)) continue;
            var given = await answer(request);
            if (given == Lost)
            {
                (await base.SendAsync(request, cancellationToken)).Dispose();
                throw new HttpRequestException("The connection was reset");
            }
            if (given is not null) return given;
            break;
        }
        foreach (var (end, pass) in _holds.ToArray())
        {
            if (path.EndsWith(end, StringComparison.Ordinal)) return await pass(request, r => base.SendAsync(r, cancellationToken));
        }
        return await base.SendAsync(request, cancellationToken);
    }
}
