/*
 * Starts the service in this process through GameService, over a backend the caller supplies, and
 * talks to it with real HTTP requests. StartAsync builds the options with a fake clock; requests
 * from an instance then go through SendAsync, which puts Root and Headers on them, into
 * SendUrlAsync, which turns the response into a Reply. RegisterAsync yields a Player, whose token
 * authorizes later calls when it is passed back in. Instances from StartBesideAsync use the first
 * one's database and clock, so dispose them before it.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Quellmoor.Contract;
using Quellmoor.Engine.Net;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Tests.Support;

public sealed record Player(string DeviceId, string Token)
{
    /// <summary>
    /// Reaches the wire exactly as written here, lower-case scheme included, because SendUrlAsync
    /// adds it without validation.
    /// </summary>
    public string Authorization => "bearer " + Token;
}

/// <summary>
/// Http is the transport status and Status the number inside the JSON, and they can disagree: a
/// refused transfer code comes back as Http 200 with Status 0.
/// </summary>
public sealed record Reply(int Http, string Text, IReadOnlyDictionary<string, string>? Headers = null)
{
    /// <summary>
    /// Null when the header is absent. The lookup ignores case for replies built by SendUrlAsync,
    /// whose dictionary uses a case-insensitive comparer.
    /// </summary>
    public string? Header(string name) => Headers is not null && Headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Parsed once, at construction; a copy made with "with" and another Text would keep the old
    /// Json.
    /// </summary>
    public JsonElement Json { get; } = Parse(Text);

    /// <summary>
    /// Gives -1 for text that is not JSON, for a non-object and for a missing or non-numeric
    /// Status, so a test comparing it with 0 or 1 fails on the value instead of on an exception.
    /// </summary>
    public int Status => Json.ValueKind == JsonValueKind.Object && Json.TryGetProperty("Status", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetInt32() : -1;

    /// <summary>
    /// Throws when the JSON is not an object or has no Body, so assert Http or Status first to get
    /// a clearer failure.
    /// </summary>
    public JsonElement Body => Json.GetProperty("Body");

    /// <summary>
    /// Property names in the order the service wrote them, or an empty array when the reply is not
    /// an object.
    /// </summary>
    public string[] Members => Json.ValueKind == JsonValueKind.Object ? Json.EnumerateObject().Select(p => p.Name).ToArray() : [];

    private static JsonElement Parse(string text)
    {
        try
        {
            // Clone detaches the element from its JsonDocument, so a Reply can keep it without
            // managing the document's lifetime.
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
            // The default element has ValueKind Undefined, which Status and Members test for
            // before they read.
            return default;
        }
    }
}

/// <summary>The service on Kestrel at a free loopback port over one fresh database, and a client speaking the game's wire forms.</summary>
public sealed class TestService : IAsyncDisposable
{
    /// <summary>
    /// Shared by all instances, so headers of one client go on the single request;
    /// DefaultRequestHeaders would leak them to the others.
    /// </summary>
    private static readonly HttpClient s_http = new();
    /// <summary>
    /// Null for an instance made by StartBesideAsync; DisposeAsync then leaves the database alone.
    /// </summary>
    private readonly IBackend? _backend;
    /// <summary>
    /// Replaced by RestartAsync. Root and Database read through it on each access, so do not hold
    /// on to their values across a restart.
    /// </summary>
    private RunningService _running;

    private TestService(IBackend? backend, ServiceOptions options, RunningService running)
    {
        _backend = backend;
        Options = options;
        _running = running;
    }

    /// <summary>Headers sent with every request of this client, e.g. what a reverse proxy adds.</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public ServiceOptions Options { get; }

    /// <summary>
    /// The cast holds as long as configure leaves Clock a FakeTimeProvider.
    /// </summary>
    public FakeTimeProvider Clock => (FakeTimeProvider)Options.Clock;

    public string Root => _running.RootUrl;

    /// <summary>The server itself, outside the path base: http://127.0.0.1:PORT/.</summary>
    public string Origin => new Uri(new Uri(Root), "/").ToString();

    public Database Database => (Database)_running.Services.GetService(typeof(Database))!;

    public static async Task<TestService> StartAsync(IBackend backend, Action<ServiceOptions>? configure = null)
    {
        // Time stands still until a test advances the clock. The nested initializers for RateLimit
        // and Leaderboard change members of the objects ServiceOptions already holds, so their
        // other defaults stay.
        var options = new ServiceOptions
        {
            Provider = backend.Provider,
            Connection = backend.Connection,
            Clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero)),
            RateLimit = { Enabled = false },
            Leaderboard = { CacheSeconds = 0 },
        };
        // Runs last, so a test can override anything above. Assigning a whole new RateLimit also
        // discards the Enabled = false set here.
        configure?.Invoke(options);
        return new TestService(backend, options, await GameService.StartAsync(options));
    }

    /// <summary>A second instance of the service on the same database and clock; the first one owns the database.</summary>
    public async Task<TestService> StartBesideAsync(Action<ServiceOptions>? configure = null)
    {
        // The option objects are passed on without a copy, so to give this instance other limits,
        // assign a new object in configure instead of changing a member.
        var options = new ServiceOptions
        {
            Provider = Options.Provider,
            Connection = Options.Connection,
            Clock = Options.Clock,
            RateLimit = Options.RateLimit,
            Leaderboard = Options.Leaderboard,
            Proxy = Options.Proxy,
        };
        configure?.Invoke(options);
        return new TestService(null, options, await GameService.StartAsync(options));
    }

    /// <summary>Stops the service and starts a new one over the same database.</summary>
    public async Task RestartAsync()
    {
        // The old run stops completely before the new one opens the database. _backend is not
        // touched, so the data survives, and the same Options keep the clock where it was.
        await _running.DisposeAsync();
        _running = await GameService.StartAsync(Options);
    }

    /// <summary>Registers a device with its secret, as the game sends it (the device's own unless given), and a token when given.</summary>
    public async Task<Player> RegisterAsync(string? deviceId = null, string? secret = null, string? authorization = null)
    {
        deviceId ??= Guid.NewGuid().ToString("N");
        List<KeyValuePair<string, string>> form =
            [new(Members.GrantType, Members.PasswordGrant), new(Members.DeviceId, deviceId), new(Members.FacebookId, ""), new(Members.DeviceSecret, secret ?? SecretOf(deviceId))];
        // Sent through SendAsync because authorization is a raw string here and there is no Player
        // yet.
        var reply = await SendAsync(HttpMethod.Post, Paths.Register, new FormUrlEncodedContent(form), authorization, ContentTypes.Form);
        // Http is checked, not Status, since the token sits at the top level of this reply and not
        // under Body. The reply text becomes the failure message.
        Assert.True(reply.Http == 200, reply.Text);
        return new Player(deviceId, reply.Json.GetProperty(Members.AccessToken).GetString()!);
    }

    /// <summary>The secret a device keeps beside its id: the same every time it registers.</summary>
    public static string SecretOf(string deviceId) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)))[..32];

    public async Task<Player> NewPlayerAsync(string name)
    {
        var player = await RegisterAsync();
        var reply = await PostJsonAsync(Paths.UpdateUserName, new JsonWriter().Add(Members.DeviceId, player.DeviceId).Add(Members.UserName, name), player);
        Assert.Equal(1, reply.Status);
        return player;
    }

    /// <summary>
    /// Coins default to the score; pass coin to claim an amount that differs from it.
    /// </summary>
    public Task<Reply> SaveLevelAsync(Player player, int level, int score, int? coin = null) =>
        PostJsonAsync(Paths.SaveLevelResult,
            new JsonWriter().Add(Members.DeviceId, player.DeviceId).Add(Members.Score, score).Add(Members.Coin, coin ?? score).Add(Members.Level, level),
            player, ContentTypes.Json);

    /// <summary>Plays levels 1..count with full marks (3 coins per enemy), each as fast as it can be played.</summary>
    public async Task EarnAsync(Player player, int count)
    {
        for (var level = 1; level <= count; level++)
        {
            // The clock moves before the result is sent, so the level's shortest battle time has
            // passed when the service sees it. Other players on this clock age with it.
            Clock.Advance(TimeSpan.FromSeconds(LevelRules.ShortestBattleSeconds(level)));
            Assert.Equal(1, (await SaveLevelAsync(player, level, LevelRules.MaxScore(level))).Status);
        }
    }

    /// <summary>
    /// Returned as a tuple so that a test can compare coins, score and name in one assertion, for
    /// instance before and after a move.
    /// </summary>
    public async Task<(long Coins, long Score, string Name)> DetailsAsync(Player player)
    {
        var reply = await PostFormAsync(Paths.UserDetails, [new(Members.DeviceId, player.DeviceId)], player);
        Assert.Equal(1, reply.Status);
        return (reply.Body.GetProperty(Members.Coin).GetInt64(), reply.Body.GetProperty(Members.Score).GetInt64(), reply.Body.GetProperty(Members.UserName).GetString()!);
    }

    public Task<Reply> PostJsonAsync(string path, JsonWriter body, Player? player, string contentType = "application/json; charset=UTF-8") =>
        PostRawAsync(path, body.ToString(), player?.Authorization, contentType);

    /// <summary>
    /// Sends the text unparsed, so a test can post malformed JSON; PostBytesAsync does the same for
    /// bytes that are not valid UTF-8.
    /// </summary>
    public Task<Reply> PostRawAsync(string path, string body, string? authorization, string contentType = "application/json; charset=UTF-8") =>
        PostBytesAsync(path, Encoding.UTF8.GetBytes(body), authorization, contentType);

    public Task<Reply> PostBytesAsync(string path, byte[] body, string? authorization, string contentType = "application/json; charset=UTF-8") =>
        SendAsync(HttpMethod.Post, path, new ByteArrayContent(body), authorization, contentType);

    public Task<Reply> PostFormAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, Player? player) =>
        SendAsync(HttpMethod.Post, path, new FormUrlEncodedContent(fields), player?.Authorization, ContentTypes.Form);

    public Task<Reply> GetAsync(string path, Player? player) => SendAsync(HttpMethod.Get, path, null, player?.Authorization, null);

    public async Task<long> CountAsync(string sql, params (string, object)[] args)
    {
        await using var connection = await Database.OpenAsync();
        // LongAsync can return null, as SUM does over no rows, and that counts as 0.
        return await connection.LongAsync(sql, null, default, args) ?? 0;
    }

    /// <summary>A request to an absolute URL, for what lies outside the path base.</summary>
    public static Task<Reply> SendToAsync(HttpMethod method, string url, string? authorization = null) => SendUrlAsync(method, url, null, authorization, null);

    /// <summary>
    /// Root and path are joined as plain strings; no slash is added between them.
    /// </summary>
    private Task<Reply> SendAsync(HttpMethod method, string path, HttpContent? content, string? authorization, string? contentType) =>
        SendUrlAsync(method, Root + path, content, authorization, contentType, Headers);

    private static async Task<Reply> SendUrlAsync(HttpMethod method, string url, HttpContent? content, string? authorization, string? contentType, Dictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(method, url) { Content = content };
        foreach (var (name, value) in headers ?? [])
        {
            // Returns false instead of throwing for a name that is not allowed on a request, such
            // as Content-Type, and that header is then not sent.
            request.Headers.TryAddWithoutValidation(name, value);
        }
        if (content is not null && contentType is not null)
        {
            // FormUrlEncodedContent sets its own Content-Type, so it is removed first; the header
            // must end up with the one value the caller chose.
            content.Headers.Remove("Content-Type");
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        // SendAsync does not throw on 4xx or 5xx, so those reach the test as ordinary replies.
        using var response = await s_http.SendAsync(request);
        // HttpClient splits headers between the response and its content; they are merged here,
        // with repeated values joined by a comma.
        var answered = response.Headers.Concat(response.Content.Headers)
            .ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(), answered);
    }

    public async ValueTask DisposeAsync()
    {
        // The service stops before its backend goes, so nothing is still using the database when
        // that is disposed.
        await _running.DisposeAsync();
        if (_backend is not null)
        {
            await _backend.DisposeAsync();
        }
    }
}
