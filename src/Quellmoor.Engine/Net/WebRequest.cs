namespace Quellmoor.Engine.Net;

/// <summary>
/// One HTTP request, made by a <see cref="ServiceClient"/>; a timed routine can wait on it: <c>yield return request.Send();</c>.
/// The exchange runs on the thread pool; its results appear all at once when <see cref="IsDone"/>
/// turns true, and the game reads them on the main thread after the routine resumes.
/// </summary>
public sealed class WebRequest : IWait
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly byte[]? _body;
    private readonly string? _bodyType;
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _exchange;
    private volatile bool _done;

    private readonly ServiceClient _client;

    internal WebRequest(ServiceClient client, string url, string method, byte[]? body, string? bodyType)
    {
        _client = client;
        Url = url;
        Method = method;
        _body = body;
        _bodyType = bodyType;
    }

    public string Url { get; }

    /// <summary>The method text; any letter case ("Post", "POST").</summary>
    public string Method { get; set; }

    public bool IsDone => _done;

    /// <summary>Completes once the request is done and no longer counted as under way.</summary>
    internal Task Finished => _finished.Task;

    public bool KeepWaiting => !_done;

    /// <summary>No answer at all: refused address, connection failure, time-out.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>An answer with a status of 400 or above; its text is still in <see cref="Text"/>.</summary>
    public bool IsHttpError { get; private set; }

    public int ResponseCode { get; private set; }

    /// <summary>The answer's text; empty until done or without an answer.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Why the request failed, or empty.</summary>
    public string Error { get; private set; } = "";

    /// <summary>How long the service asked to be left alone (a 429's or 503's "Retry-After"), when it said.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    /// <summary>Adds a header; a later one of the same name replaces it ("content-type" sets the body's type).</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>Starts the exchange once; later calls do nothing. Returns this request to wait on.</summary>
    public WebRequest Send()
    {
        if (_exchange is null)
        {
            _client.Track(this);
            _exchange = RunAsync();
        }
        return this;
    }

    /// <summary>Blocks until done or the time runs out; for tools and tests, never the frame loop.</summary>
    public bool Wait(TimeSpan timeout)
    {
        Send();
        try
        {
            return _exchange!.Wait(timeout);
        }
        catch (AggregateException)
        {
            return _done;
        }
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !ServiceClient.IsAllowed(uri))
            {
                Fail("Refused: the address must be HTTPS or a loopback address");
                return;
            }
            if (_client.Gate is { IsCompletedSuccessfully: false } gate && _client.IsUnderRoot(Url))
            {
                await gate.WaitAsync(ServiceClient.Timeout).ConfigureAwait(false);
            }
            using var message = Build(uri);
            using var answer = await _client.Http.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var bytes = await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            ResponseCode = (int)answer.StatusCode;
            RetryAfter = answer.Headers.RetryAfter switch
            {
                { Delta: { } delta } => delta,
                { Date: { } date } => date - DateTimeOffset.UtcNow,
                _ => null,
            };
            Text = System.Text.Encoding.UTF8.GetString(bytes);
            if (ResponseCode >= 400)
            {
                IsHttpError = true;
                Error = $"HTTP/1.1 {ResponseCode} {answer.ReasonPhrase}";
            }
        }
        catch (Exception e)
        {
            // Nothing escapes to the routine: any failure without an answer is a network error.
            Fail(e.Message);
        }
        finally
        {
            _done = true;
            _client.Untrack(this);
            _finished.SetResult();
        }
    }

    private void Fail(string error)
    {
        IsNetworkError = true;
        Error = error;
    }

    private HttpRequestMessage Build(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method.ToUpperInvariant()), uri);
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            if (_bodyType is not null)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", _bodyType);
            }
        }
        var hasAuthorization = false;
        foreach (var (name, value) in _headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove("Content-Type");
                message.Content.Headers.TryAddWithoutValidation("Content-Type", value);
                continue;
            }
            hasAuthorization |= string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase);
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        if (!hasAuthorization && _client.IsUnderRoot(Url) && _client.Authorization?.Invoke() is { } stored)
        {
            message.Headers.TryAddWithoutValidation("Authorization", stored);
        }
        return message;
    }
}
