using System.Net;
using System.Text;
using Quellmoor.Engine;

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
