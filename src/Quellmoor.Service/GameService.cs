using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quellmoor.Service.Infrastructure;
using Quellmoor.Service.Leaderboard;

namespace Quellmoor.Service;

public sealed class RateLimitOptions
{
    public bool Enabled { get; set; } = true;

    /// <summary>Requests a device may send at once; the start of the main menu alone sends about eight.</summary>
    public int DeviceBurst { get; set; } = 60;

    public int DevicePerSecond { get; set; } = 20;

    /// <summary>Requests without a valid token (none, malformed or unknown) that one address may send at once.</summary>
    public int AddressBurst { get; set; } = 30;

    public int AddressPerSecond { get; set; } = 5;

    public int RegistrationsPerMinute { get; set; } = 10;

    /// <summary>Transfer codes one address may try an hour.</summary>
    public int TransferAttemptsPerHour { get; set; } = 20;

    /// <summary>Tries an hour at codes that begin alike, from any address: what keeps guessing hopeless.</summary>
    public int TransferAttemptsPerCodePerHour { get; set; } = 5;
}

public sealed class ResultOptions
{
    /// <summary>
    /// Whether a device's results may claim no more battle time than has passed (see <see cref="Levels.BattleTime"/>).
    /// Off only for load tests and tools that play faster than real time.
    /// </summary>
    public bool PaceLimit { get; set; } = true;
}

/// <summary>The reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed; none by default.</summary>
public sealed class ProxyOptions
{
    /// <summary>Proxy addresses, e.g. "10.0.0.5".</summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>Proxy networks, e.g. "10.0.0.0/24".</summary>
    public List<string> KnownNetworks { get; set; } = [];

    public bool Any => KnownProxies.Count > 0 || KnownNetworks.Count > 0;
}

public sealed class ServiceOptions
{
    /// <summary>"sqlite" or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>The connection string; for SQLite, empty means a file in <see cref="DataFolder"/>.</summary>
    public string? Connection { get; set; }

    public string? DataFolder { get; set; }

    /// <summary>Where the embedded service listens; port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    public string PathBase { get; set; } = "/Quellmoor";

    public RateLimitOptions RateLimit { get; set; } = new();

    public ProxyOptions Proxy { get; set; } = new();

    public ResultOptions Results { get; set; } = new();

    /// <summary>Extra logging set-up, applied last (tests capture the log with it).</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }

    public LeaderboardOptions Leaderboard { get; set; } = new();

    public MetricsOptions Metrics { get; set; } = new();

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where the ranking reads on a cluster: the primary, or a standby when one is up ("prefer-standby").</summary>
    public StaleReads StaleReads { get; set; } = StaleReads.Primary;

    /// <summary>How long a request waits for a new primary; null: 10 s on a cluster (more than one host), none on one server.</summary>
    public TimeSpan? FailoverWindow { get; set; }

    /// <summary>The data folder the game uses too.</summary>
    public static string DefaultDataFolder() => Quellmoor.Contract.DataFolderRule.Default();

    public static ServiceOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ServiceOptions
        {
            Provider = configuration["Storage:Provider"] ?? "sqlite",
            Connection = configuration["Storage:Connection"],
            DataFolder = configuration["Storage:DataFolder"],
            PathBase = configuration["Service:PathBase"] ?? "/Quellmoor",
            StaleReads = ParseStaleReads(configuration["Storage:StaleReads"]),
            FailoverWindow = ParseSeconds(configuration["Storage:FailoverSeconds"]),
        };
        configuration.GetSection("RateLimit").Bind(options.RateLimit);
        configuration.GetSection("Proxy").Bind(options.Proxy);
        configuration.GetSection("Results").Bind(options.Results);
        configuration.GetSection("Leaderboard").Bind(options.Leaderboard);
        configuration.GetSection("Metrics").Bind(options.Metrics);
        return options;
    }

    private static TimeSpan? ParseSeconds(string? text) =>
        string.IsNullOrWhiteSpace(text) ? null
        : double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && seconds <= 300
            ? TimeSpan.FromSeconds(seconds)
            : throw new InvalidOperationException($"Storage:FailoverSeconds must be a number of seconds from 0 to 300, not '{text}'.");

    private static StaleReads ParseStaleReads(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" or "primary" => StaleReads.Primary,
        "prefer-standby" or "preferstandby" => StaleReads.PreferStandby,
        _ => throw new InvalidOperationException($"Storage:StaleReads must be primary or prefer-standby, not '{text}'."),
    };

    internal (StorageProvider Provider, string Connection) Storage()
    {
        switch (Provider.Trim().ToLowerInvariant())
        {
            case "postgres" or "postgresql" or "npgsql":
                if (string.IsNullOrWhiteSpace(Connection))
                {
                    throw new InvalidOperationException("Storage:Provider is postgres but Storage:Connection is empty.");
                }
                return (StorageProvider.Postgres, Connection);
            case "sqlite":
                return (StorageProvider.Sqlite, string.IsNullOrWhiteSpace(Connection)
                    ? "Data Source=" + Path.Combine(DataFolder ?? DefaultDataFolder(), "service.db")
                    : Connection);
            default:
                throw new InvalidOperationException($"Storage:Provider must be sqlite or postgres, not '{Provider}'.");
        }
    }
}

/// <summary>A service started in this process; disposing it stops it.</summary>
public sealed class RunningService(WebApplication app, string rootUrl) : IAsyncDisposable
{
    private readonly CancellationTokenSource _stopping = new();
    private Task _warmUp = Task.CompletedTask;

    /// <summary>Where a damaged database found at the start was moved to, before a fresh one began; null when there was none.</summary>
    public string? DamagedDatabase { get; internal set; }

    /// <summary>The root the client appends its paths to, ending in "/", e.g. http://127.0.0.1:PORT/Quellmoor/.</summary>
    public string RootUrl { get; } = rootUrl;

    public IServiceProvider Services => app.Services;

    /// <summary>Done once the first request (see <see cref="WarmUp"/>) has been answered, or has failed; it never faults.</summary>
    public Task WarmedUp => _warmUp;

    /// <summary>
    /// The first request a server answers pays for loading and compiling Kestrel's, the pipeline's and
    /// the JSON writer's code, both sides of the connection (the game's client runs the same code):
    /// tens of milliseconds. One request to the server's root, outside the game's path base, so it
    /// costs no rate budget and touches no store, pays for it while the game's window opens rather
    /// than on the player's first screen.
    /// </summary>
    internal void WarmUp() => _warmUp = WarmUpAsync(new Uri(new Uri(RootUrl), "/"), _stopping.Token);

    private static async Task WarmUpAsync(Uri serverRoot, CancellationToken ct)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var answer = await http.GetAsync(serverRoot, ct).ConfigureAwait(false);
            await answer.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Only a head start, whatever stopped it: the first real request pays instead.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await _warmUp;
        await app.StopAsync();
        await app.DisposeAsync();
        _stopping.Dispose();
    }
}

public static partial class GameService
{
    /// <summary>Starts the service in this process, with its schema in place, and returns once it listens.</summary>
    public static async Task<RunningService> StartAsync(ServiceOptions options, CancellationToken ct = default)
    {
        // Plain HTTP on the addresses given, without what only a server host needs (IIS, HTTPS, HTTP/3,
        // a watch on the settings files for changes): less to load and set up before the game's first
        // screen can ask.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.WebHost.UseUrls(options.Urls);
        // Quiet inside the game, whatever a settings file beside the program says.
        builder.Configuration.AddInMemoryCollection([
            new("Logging:LogLevel:Default", "Warning"),
            new("Logging:LogLevel:Microsoft.AspNetCore", "Warning"),
            new("Logging:LogLevel:Microsoft.Hosting.Lifetime", "Warning"),
        ]);
        // Inside another program the signals are that program's to handle: no console lifetime here.
        builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
        var app = Build(builder, options);
        try
        {
            await PrepareAsync(app, ct);
            await app.StartAsync(ct);
            // Each endpoint's handling is put together on first use: here, not on a player's first request.
            foreach (var source in ((IEndpointRouteBuilder)app).DataSources) _ = source.Endpoints;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningService(app, address.TrimEnd('/') + options.PathBase.TrimEnd('/') + "/");
    }

    /// <summary>
    /// The service the desktop program runs when no service address is configured: 127.0.0.1 at a
    /// free port, SQLite in the given data folder, on the game's clock. A database file that SQLite
    /// calls no database or malformed is moved aside (see <see cref="RunningService.DamagedDatabase"/>)
    /// and a fresh one started, so one damaged file cannot stop every later start of the game.
    /// </summary>
    public static async Task<RunningService> StartEmbeddedAsync(string dataFolder, TimeProvider? clock = null, CancellationToken ct = default, Action<string>? logLine = null, int port = 0)
    {
        var options = new ServiceOptions
        {
            DataFolder = dataFolder,
            Urls = EmbeddedUrls(port),
            Clock = clock ?? TimeProvider.System,
            // The game's own log takes the service's lines, rather than the console.
            Logging = logLine is null ? null : b =>
            {
                b.ClearProviders();
                b.AddProvider(new LineLoggerProvider(logLine));
            },
        };
        var path = SqliteFile.PathOf(options.Storage().Connection);
        string? aside = null;
        if (path is not null && SqliteFile.LacksHeader(path))
        {
            aside = SetAside(path, "it is no SQLite database");
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        RunningService service;
        try
        {
            service = await StartAsync(options, ct);
        }
        catch (Exception e) when (SqliteFile.IsDamaged(e) && aside is null && path is not null && File.Exists(path))
        {
            // A broken file with a sound header; SQLite has already dealt with its -wal, if any.
            aside = SetAside(path, e.Message);
            service = await StartAsync(options, ct);
        }
        service.DamagedDatabase = aside;
        service.WarmUp();
        logLine?.Invoke($"the built-in game service listens at {service.RootUrl} (port {new Uri(service.RootUrl).Port}, database {path ?? "in memory"}), ready after {started.ElapsedMilliseconds} ms");
        return service;

        string SetAside(string damaged, string why)
        {
            var moved = SqliteFile.SetAside(damaged, options.Clock);
            logLine?.Invoke($"error: the service's database {damaged} is damaged ({why}); it is kept as {moved} and a fresh one is started");
            return moved;
        }
    }

    /// <summary>Where the embedded service listens: 127.0.0.1 at this port (0: a free one).</summary>
    public static string EmbeddedUrls(int port) => $"http://127.0.0.1:{port}";

    /// <summary>The root the embedded service at this port serves the game under.</summary>
    public static string EmbeddedRoot(int port) => EmbeddedUrls(port) + new ServiceOptions().PathBase.TrimEnd('/') + "/";

    /// <summary>The standalone service: options from the ASP.NET Core settings (Storage:Provider, Storage:Connection, ...).</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        return Build(builder, ServiceOptions.FromConfiguration(builder.Configuration));
    }

    /// <summary>Creates or upgrades the schema; run before the first request.</summary>
    public static Task PrepareAsync(WebApplication app, CancellationToken ct = default) =>
        Schema.EnsureAsync(app.Services.GetRequiredService<Database>(), ct);

    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";
}
