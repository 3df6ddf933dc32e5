using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Quellmoor.Contract;
using Quellmoor.Service;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Game.Tests.Support;

/// <summary>The service root the game tests use; requests go through a handler, never a socket.</summary>
internal static class Seam
{
    public const string Root = "http://localhost/Quellmoor/";

    /// <summary>Sends the world's requests to <paramref name="handler"/> with its store's token, as the program does.</summary>
    public static void Use(World world, HttpMessageHandler handler)
    {
        world.Service.SetRoot(Root);
        world.Service.UseHandler(handler);
        world.Service.Authorization = () => world.Prefs.GetString(StoreKeys.Token);
    }
}

/// <summary>A registered device as the service knows it.</summary>
internal sealed record ServiceDevice(string Id, string Authorization);

/// <summary>
/// The real game service inside the test process, on the in-memory test server over a throwaway
/// SQLite file. The game reaches it through <see cref="Attach"/>; the helpers speak to it over the
/// same HTTP the game uses, as another install of the device would.
/// </summary>
internal sealed class InProcessService : IAsyncDisposable
{
    private readonly string? _ownDir;
    private readonly WebApplication _app;
    private readonly HttpClient _http;

    private InProcessService(string? ownDir, WebApplication app)
    {
        _ownDir = ownDir;
        _app = app;
        Handler = app.GetTestServer().CreateHandler();
        _http = new HttpClient(Handler, disposeHandler: false) { BaseAddress = new Uri(Seam.Root) };
    }

    public HttpMessageHandler Handler { get; }

    public Database Database => _app.Services.GetRequiredService<Database>();

    /// <param name="dataFolder">Where the database lives, kept after disposal; a throwaway folder when null.</param>
    public static async Task<InProcessService> StartAsync(TimeProvider? clock = null, string? dataFolder = null)
    {
        var dir = dataFolder ?? Directory.CreateTempSubdirectory("quellmoor-service-").FullName;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseTestServer();
        builder.Configuration.AddInMemoryCollection([new("Logging:LogLevel:Default", "Warning")]);
        var app = GameService.Build(builder, new ServiceOptions
        {
            DataFolder = dir,
            Clock = clock ?? TimeProvider.System,
            RateLimit = { Enabled = false },
            // Battles on the headless host run faster than the wall clock, and the helpers below win
            // levels at once: the battle-time budget of results would refuse them.
            Results = { PaceLimit = false },
            Leaderboard = { CacheSeconds = 0 },
        });
        await GameService.PrepareAsync(app);
        await app.StartAsync();
        return new InProcessService(dataFolder is null ? dir : null, app);
    }

    /// <summary>Points the world's client at this service, with the store's token going along.</summary>
    public void Attach(World world) => Seam.Use(world, Handler);

    /// <summary>A client of this service outside any world, as another install would speak to it.</summary>
    public ServiceClient Outside() => new(Seam.Root, Handler);

    // ------------------------------------------------------------- the service side, over HTTP

    /// <summary>Registers a device as the game does and returns its authorization value.</summary>
    public ServiceDevice Register(string deviceId)
    {
        var answer = Send(HttpMethod.Post, Paths.Register, Form([new(Members.GrantType, Members.PasswordGrant), new(Members.DeviceId, deviceId), new(Members.FacebookId, ""), new(Members.DeviceSecret, "seeded-device-secret-0123")]), null);
        return new ServiceDevice(deviceId, answer.GetText(Members.TokenType) + " " + answer.GetText(Members.AccessToken));
    }

    /// <summary>Registers a device and stores its token where the game looks for it.</summary>
    public ServiceDevice RegisterInto(IPreferenceStore prefs, string deviceId)
    {
        var device = Register(deviceId);
        prefs.SetString(StoreKeys.Token, device.Authorization);
        return device;
    }

    /// <summary>Registers a device and gives it a name, as a first start's register panel does.</summary>
    public ServiceDevice Register(string deviceId, string name)
    {
        var device = Register(deviceId);
        Rename(device, name);
        return device;
    }

    public void Rename(ServiceDevice device, string name) =>
        Accepted(Send(HttpMethod.Post, Paths.UpdateUserName, Json(new JsonWriter().Add(Members.DeviceId, device.Id).Add(Members.UserName, name)), device));

    /// <summary>Saves a won level; false when the service refused it.</summary>
    public bool RecordLevel(ServiceDevice device, int level, int score) =>
        Send(HttpMethod.Post, Paths.SaveLevelResult,
            Json(new JsonWriter().Add(Members.DeviceId, device.Id).Add(Members.Score, score).Add(Members.Coin, score).Add(Members.Level, level)), device)
            .GetInt(Members.Status) == Members.Accepted;

    /// <summary>Wins levels 1, 2, ... with full marks; returns the last level won.</summary>
    public int RecordLevels(ServiceDevice device, int count, Func<int, int>? score = null)
    {
        for (var level = 1; level <= count; level++)
        {
            Assert.True(RecordLevel(device, level, score?.Invoke(level) ?? LevelRules.MaxScore(level)), $"level {level} was refused");
        }
        return count;
    }

    /// <summary>Wins levels with full marks, as battles pay, until the device has at least this many coins.</summary>
    public long GiveCoins(ServiceDevice device, long atLeast)
    {
        var played = Played(device).Count;
        while (Details(device).Coins < atLeast)
        {
            played++;
            Assert.True(RecordLevel(device, played, LevelRules.MaxScore(played)), $"level {played} was refused");
        }
        return Details(device).Coins;
    }

    public (long Coins, long Score, string Name) Details(ServiceDevice device)
    {
        var body = Accepted(Send(HttpMethod.Post, Paths.UserDetails, Form([new(Members.DeviceId, device.Id)]), device)).GetObject(Members.Body);
        return (body.GetInt(Members.Coin), body.GetInt(Members.Score), body.GetText(Members.UserName));
    }

    /// <summary>The device's played levels and their best scores, level by level.</summary>
    public IReadOnlyList<(int Level, int Score)> Played(ServiceDevice device)
    {
        var answer = Accepted(Send(HttpMethod.Post, Paths.PlayedLevels, Json(new JsonWriter().Add(Members.DeviceId, device.Id)), device));
        return answer.GetArray(Members.Body).Select(l => (l.GetInt(Members.Level), l.GetInt(Members.Score))).ToList();
    }

    /// <summary>Any request, answered as parsed JSON.</summary>
    public JsonData Post(string path, JsonWriter body, ServiceDevice? device) => Send(HttpMethod.Post, path, Json(body), device);

    public JsonData PostRaw(string path, string body, ServiceDevice? device)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", ContentTypes.JsonUtf8);
        return Send(HttpMethod.Post, path, content, device);
    }

    public JsonData Get(string path, ServiceDevice device) => Send(HttpMethod.Get, Paths.WithDevice(path, device.Id), null, device);

    private static JsonData Accepted(JsonData answer)
    {
        Assert.Equal(Members.Accepted, answer.GetInt(Members.Status));
        return answer;
    }

    private static HttpContent Form(KeyValuePair<string, string>[] fields)
    {
        var content = new FormUrlEncodedContent(fields);
        content.Headers.Remove("Content-Type");
        content.Headers.TryAddWithoutValidation("Content-Type", ContentTypes.Form);
        return content;
    }

    private static HttpContent Json(JsonWriter body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.ToString()));
        content.Headers.TryAddWithoutValidation("Content-Type", ContentTypes.Json);
        return content;
    }

    // Off the test's own context: the answers are awaited on the thread pool.
    private JsonData Send(HttpMethod method, string path, HttpContent? content, ServiceDevice? device) => Task.Run(async () =>
    {
        using var request = new HttpRequestMessage(method, new Uri(Seam.Root + path)) { Content = content };
        if (device is not null) request.Headers.TryAddWithoutValidation("Authorization", device.Authorization);
        using var answer = await _http.SendAsync(request);
        return Engine.Net.Json.Parse(await answer.Content.ReadAsStringAsync());
    }).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_ownDir is not null)
        {
            try { Directory.Delete(_ownDir, true); } catch (IOException) { }
        }
    }
}
