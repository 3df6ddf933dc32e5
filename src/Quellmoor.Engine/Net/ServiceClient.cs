namespace Quellmoor.Engine.Net;

/// <summary>What a service made of one request.</summary>
public enum Outcome
{
    /// <summary>The service said it accepted: the request counts.</summary>
    Accepted,
    /// <summary>The service answered and said no: sending the same again will not help.</summary>
    Refused,
    /// <summary>No answer, or the service could not deal with it now (busy, failing): it may go better later.</summary>
    Unreachable,
}

/// <summary>
/// One judged answer: the outcome, the status code (0 without an answer), the answer's text, the
/// service's own words ("Said", empty when it gave none) and why the request failed, if it did.
/// </summary>
public sealed record Answer(Outcome Outcome, int Code, string Text, JsonData Json, string Said, string Error = "", TimeSpan? RetryAfter = null)
{
    /// <summary>The service's words, else the failure, else <paramref name="otherwise"/>.</summary>
    public string Why(string otherwise) => Said.Length > 0 ? Said : Error.Length > 0 ? Error : otherwise;

    public bool IsAccepted => Outcome == Outcome.Accepted;
    public bool IsRefused => Outcome == Outcome.Refused;
    public bool IsUnreachable => Outcome == Outcome.Unreachable;

    /// <summary>Unreachable although the service answered: it said it cannot deal with it now (busy, failing).</summary>
    public bool IsBusy => IsUnreachable && Code != 0;

    /// <summary>Unreachable with no answer at all.</summary>
    public bool IsNoAnswer => IsUnreachable && Code == 0;
}

/// <summary>
/// A request sent through a <see cref="ServiceClient"/>. Its answer is judged and its handlers run
/// in the frame's routine phase, before the routines that wait on it resume, whether or not the
/// object that sent it still exists.
/// </summary>
public sealed class ServiceCall : IWait
{
    private readonly Func<WebRequest, Answer> _judge;
    private readonly List<Action<Answer>> _then = [];
    private Answer? _answer;

    internal ServiceCall(string purpose, WebRequest request, Func<WebRequest, Answer> judge, object? tag)
    {
        Purpose = purpose;
        Request = request;
        Tag = tag;
        _judge = judge;
    }

    /// <summary>What the call is for; one call per purpose is under way at a time.</summary>
    public string Purpose { get; }

    public WebRequest Request { get; }

    /// <summary>What the sender wants back with the answer (the result it carries, for one).</summary>
    public object? Tag { get; }

    public bool IsDone => _answer is not null;

    public bool KeepWaiting => _answer is null;

    /// <summary>The judged answer; only once <see cref="IsDone"/>.</summary>
    public Answer Answer => _answer ?? throw new InvalidOperationException($"the {Purpose} call is still under way");

    /// <summary>Runs <paramref name="handler"/> with the answer when it is judged (at once when it already was).</summary>
    public ServiceCall Then(Action<Answer> handler)
    {
        if (_answer is { } answer) handler(answer);
        else _then.Add(handler);
        return this;
    }

    /// <summary>
    /// The one log line of a request that did not go through, in words; none for one accepted. Each
    /// failure is written here once, so the code that sent it need not say it again.
    /// </summary>
    internal string? Failure(Answer answer)
    {
        var request = $"The {Purpose} request ({Request.Method.ToUpperInvariant()} {Request.Url})";
        return answer.Outcome switch
        {
            Outcome.Accepted => null,
            Outcome.Refused => $"{request} was refused by the game service ({answer.Code}): {answer.Why("no reason given")}",
            _ when answer.Code == 0 => $"{request} got no answer from the game service: {answer.Why("no answer")}",
            _ => $"{request} found the game service busy or failing ({answer.Code}){(answer.RetryAfter is { } wait ? $", try again in {wait.TotalSeconds:0} s" : "")}: {answer.Why("no reason given")}",
        };
    }

    internal void Settle(GameLog? log)
    {
        _answer = _judge(Request);
        if (log != null && Failure(_answer) is { } line) log.Info(line);
        foreach (var handler in _then)
        {
            try
            {
                handler(_answer);
            }
            catch (Exception e)
            {
                // One faulty handler must not keep the others from their answer.
                log?.Error($"{Purpose} answer: {e}");
            }
        }
        _then.Clear();
    }
}

/// <summary>
/// The game's one way to a web service: its root, the authorization every request under the root
/// carries, the requests under way (one per purpose), and the judging of their answers on the main
/// thread. A world owns one (<see cref="World.Service"/>), so it lives as long as the program, not a scene.
/// </summary>
public sealed class ServiceClient
{
    /// <summary>How long a request may take before it counts as unanswered.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private static readonly HttpClient s_network = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    }) { Timeout = Timeout };

    private readonly HashSet<WebRequest> _inFlight = [];
    private readonly Dictionary<string, ServiceCall> _byPurpose = [];
    private readonly List<ServiceCall> _unsettled = [];
    private HttpClient _client = s_network;
    private string? _root;

    /// <param name="root">The service's root URL (see <see cref="SetRoot"/>); none: requests go only where their URL says.</param>
    /// <param name="handler">Where requests go instead of the network (a service inside this process).</param>
    /// <param name="authorization">Gives the stored authorization value at send time.</param>
    public ServiceClient(string? root = null, HttpMessageHandler? handler = null, Func<string?>? authorization = null)
    {
        if (root is not null) SetRoot(root);
        UseHandler(handler);
        Authorization = authorization;
    }

    /// <summary>The service's root URL, ending in "/"; the empty text until set.</summary>
    public string Root => _root ?? "";

    /// <summary>Gives the stored authorization value at send time; null sends none.</summary>
    public Func<string?>? Authorization { get; set; }

    /// <summary>Hears every call once it is judged, after its own handlers: whoever watches whether the service answers at all.</summary>
    public event Action<ServiceCall>? Judged;

    internal HttpClient Http => _client;

    /// <summary>What requests under the root wait for before they go out (a service still starting); null: nothing.</summary>
    internal Task? Gate { get; private set; }

    /// <summary>
    /// Requests under the root wait for <paramref name="ready"/> before they go out, so a service
    /// that is still starting is waited for rather than taken as unreachable; if it fails, they fail
    /// as the network does.
    /// </summary>
    public void SendWhen(Task ready) => Gate = ready;

    /// <summary>Sets the root; refuses one that is neither HTTPS nor on a loopback address.</summary>
    public void SetRoot(string rootUrl)
    {
        if (!Uri.TryCreate(rootUrl, UriKind.Absolute, out var uri) || !IsAllowed(uri))
        {
            throw new ArgumentException($"The service address must be HTTPS or a loopback address: {rootUrl}", nameof(rootUrl));
        }
        _root = rootUrl.EndsWith('/') ? rootUrl : rootUrl + "/";
    }

    /// <summary>Sends every request through this handler instead of the network; null goes back to the network. The handler is not disposed here.</summary>
    public void UseHandler(HttpMessageHandler? handler) =>
        _client = handler is null ? s_network : new HttpClient(handler, disposeHandler: false) { Timeout = Timeout };

    public WebRequest Get(string url) => new(this, url, "GET", null, null);

    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")));
        return new(this, url, "POST", System.Text.Encoding.UTF8.GetBytes(text), "application/x-www-form-urlencoded; charset=UTF-8");
    }

    public WebRequest PostRaw(string url, string utf8Body) => new(this, url, "POST", System.Text.Encoding.UTF8.GetBytes(utf8Body), null);

    /// <summary>
    /// Sends a request for <paramref name="purpose"/>, or, while a call for it is still under way,
    /// gives that call instead and sends nothing: a second press never sends the same thing twice.
    /// With <paramref name="joinUnderWay"/> false it is sent anyway (a fresh read after a change)
    /// and becomes the purpose's call under way.
    /// </summary>
    public ServiceCall Send(string purpose, WebRequest request, Func<WebRequest, Answer> judge, object? tag = null, bool joinUnderWay = true)
    {
        if (joinUnderWay && _byPurpose.TryGetValue(purpose, out var under)) return under;
        var call = new ServiceCall(purpose, request, judge, tag);
        _byPurpose[purpose] = call;
        _unsettled.Add(call);
        request.Send();
        return call;
    }

    /// <summary>The call under way for a purpose, or null.</summary>
    public ServiceCall? InFlight(string purpose) => _byPurpose.GetValueOrDefault(purpose);

    public bool IsBusy(string purpose) => _byPurpose.ContainsKey(purpose);

    /// <summary>Calls sent and not yet judged.</summary>
    public int CallsUnsettled => _unsettled.Count;

    /// <summary>
    /// Judges every call whose request is done and runs its handlers; the frame calls it on the main
    /// thread. A call leaves its purpose first, so a handler may send the next one.
    /// </summary>
    public void Dispatch(GameLog? log = null)
    {
        if (_unsettled.Count == 0) return;
        var done = _unsettled.Where(c => c.Request.IsDone).ToArray();
        foreach (var call in done)
        {
            _unsettled.Remove(call);
            if (_byPurpose.TryGetValue(call.Purpose, out var c) && c == call) _byPurpose.Remove(call.Purpose);
            call.Settle(log);
            try
            {
                Judged?.Invoke(call);
            }
            catch (Exception e)
            {
                log?.Error($"{call.Purpose} answer watcher: {e}");
            }
        }
    }

    /// <summary>
    /// At quit: waits up to <paramref name="timeout"/> for the calls under way and settles those
    /// answered, so what the service accepted is in the store before the program ends.
    /// </summary>
    public void Finish(TimeSpan timeout, GameLog? log = null)
    {
        var until = DateTime.UtcNow + timeout;
        // A handler may send a follow-up (the next waiting result); that one is waited for too.
        while (_unsettled.Count > 0)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) break;
            WaitForRequests(left);
            var before = _unsettled.Count;
            Dispatch(log);
            if (_unsettled.Count >= before && _unsettled.All(c => !c.Request.IsDone)) break;
        }
    }

    /// <summary>Requests sent and not yet answered (or failed).</summary>
    public int RequestsInFlight
    {
        get
        {
            lock (_inFlight) return _inFlight.Count;
        }
    }

    /// <summary>Blocks until every request now under way is done; false when the time ran out. Never the frame loop.</summary>
    public bool WaitForRequests(TimeSpan timeout)
    {
        Task[] pending;
        lock (_inFlight) pending = [.. _inFlight.Select(r => r.Finished)];
        return pending.Length == 0 || Task.WhenAll(pending).Wait(timeout);
    }

    // A request leaves the set before it reports itself finished, so a wait that returned sees it gone.
    internal void Track(WebRequest request)
    {
        lock (_inFlight) _inFlight.Add(request);
    }

    internal void Untrack(WebRequest request)
    {
        lock (_inFlight) _inFlight.Remove(request);
    }

    internal bool IsUnderRoot(string url) => _root is { } root && url.StartsWith(root, StringComparison.OrdinalIgnoreCase);

    /// <summary>HTTPS anywhere, plain HTTP only to this machine.</summary>
    public static bool IsAllowed(Uri uri) => uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    /// <summary>A value escaped for a query or path, e.g. the device identifier after "DeviceID=".</summary>
    public static string Escape(string value) => Uri.EscapeDataString(value);
}
