using System.Net;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpLogging;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quellmoor.Contract;
using Quellmoor.Service.Achievements;
using Quellmoor.Service.Coins;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Infrastructure;
using Quellmoor.Service.Leaderboard;
using Quellmoor.Service.Levels;
using Quellmoor.Service.Rewards;
using Quellmoor.Service.Shop;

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

    public TimeProvider Clock { get; set; } = TimeProvider.System;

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
        };
        configuration.GetSection("RateLimit").Bind(options.RateLimit);
        configuration.GetSection("Proxy").Bind(options.Proxy);
        configuration.GetSection("Results").Bind(options.Results);
        configuration.GetSection("Leaderboard").Bind(options.Leaderboard);
        return options;
    }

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
    /// <summary>Where a damaged database found at the start was moved to, before a fresh one began; null when there was none.</summary>
    public string? DamagedDatabase { get; internal set; }

    /// <summary>The root the client appends its paths to, ending in "/", e.g. http://127.0.0.1:PORT/Quellmoor/.</summary>
    public string RootUrl { get; } = rootUrl;

    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public static class GameService
{
    /// <summary>Starts the service in this process, with its schema in place, and returns once it listens.</summary>
    public static async Task<RunningService> StartAsync(ServiceOptions options, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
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
    public static async Task<RunningService> StartEmbeddedAsync(string dataFolder, TimeProvider? clock = null, CancellationToken ct = default, Action<string>? logLine = null)
    {
        var options = new ServiceOptions
        {
            DataFolder = dataFolder,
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
        return service;

        string SetAside(string damaged, string why)
        {
            var moved = SqliteFile.SetAside(damaged, options.Clock);
            logLine?.Invoke($"error: the service's database {damaged} is damaged ({why}); it is kept as {moved} and a fresh one is started");
            return moved;
        }
    }

    /// <summary>The standalone service: options from the ASP.NET Core settings (Storage:Provider, Storage:Connection, ...).</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        return Build(builder, ServiceOptions.FromConfiguration(builder.Configuration));
    }

    /// <summary>Creates or upgrades the schema; run before the first request.</summary>
    public static Task PrepareAsync(WebApplication app, CancellationToken ct = default) =>
        Schema.EnsureAsync(app.Services.GetRequiredService<Database>(), ct);

    /// <summary>The service on a host the caller set up (an in-memory test server, say); prepare and start it as usual.</summary>
    public static WebApplication Build(WebApplicationBuilder builder, ServiceOptions options)
    {
        var (provider, connection) = options.Storage();
        if (provider == StorageProvider.Sqlite) SqliteFile.MakeOwnerOnly(connection);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024;
        });
        options.Logging?.Invoke(builder.Logging);
        QuietRequestLog.Install(builder.Services);
        builder.Services.AddHttpLogging(h =>
        {
            h.LoggingFields = HttpLoggingFields.RequestMethod | HttpLoggingFields.RequestPath | HttpLoggingFields.ResponseStatusCode | HttpLoggingFields.Duration;
            h.CombineLogs = true;
        });
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.PropertyNamingPolicy = null);
        builder.Services.AddHttpContextAccessor();
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(options.Leaderboard);
        builder.Services.AddSingleton(options.Results);
        builder.Services.AddSingleton(_ => new Database(provider, connection));
        builder.Services.AddSingleton<CoinLedger>();
        builder.Services.AddSingleton<Ranking>();
        builder.Services.AddSingleton(_ => new RateLimits(options.RateLimit));
        builder.Services.AddScoped<CurrentDevice>();
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [StoreHealthCheck.ReadyTag], timeout: StoreHealthCheck.Timeout);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GameService));
        var outageWarnings = new ThrottledWarning(options.Clock, ThrottledWarning.DefaultPeriod);
        app.Use((context, next) =>
        {
            context.Response.OnStarting(() =>
            {
                var headers = context.Response.Headers;
                headers.XContentTypeOptions = "nosniff";
                // Every answer is about one player or needs a token: none may be kept by a cache.
                headers.CacheControl = "no-store";
                // What an operator or a bug report quotes; the same number the game shows.
                headers[GameVersion.Header] = GameVersion.Current;
                return Task.CompletedTask;
            });
            return next(context);
        });
        if (options.Proxy.Any)
        {
            app.UseForwardedHeaders(Forwarding(options.Proxy));
        }
        app.UseHttpLogging();
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // Client faults and store outages are one warning line each, not a stack trace per request.
            SuppressDiagnosticsCallback = c => c.Exception is BadHttpRequestException || StoreOutage.Is(c.Exception),
            ExceptionHandler = context =>
            {
                var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                if (error is BadHttpRequestException bad)
                {
                    log.LogWarning("Bad request on {Path}: {Reason}", context.Request.Path.Value, bad.Message);
                    return Answer.WriteAsync(context, bad.StatusCode, "Bad request");
                }
                if (error is not null && StoreOutage.Is(error))
                {
                    if (outageWarnings.Due(out var leftOut))
                    {
                        log.LogWarning("The store failed on {Path}: {Reason} ({LeftOut} more store failures since the last such line, at most one every {Seconds} s)",
                            context.Request.Path.Value, error.Message, leftOut, outageWarnings.Period.TotalSeconds);
                    }
                    return Answer.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "The service is unavailable, try again later");
                }
                return Answer.WriteAsync(context, StatusCodes.Status500InternalServerError, "Server error");
            },
        });
        // Answers the framework gives without a body (a wrong method, say) get the JSON envelope too.
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            var message = response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "Unknown endpoint",
                StatusCodes.Status405MethodNotAllowed => "Method not allowed",
                _ => "Bad request",
            };
            await Answer.WriteAsync(status.HttpContext, response.StatusCode, message);
        });
        // The client appends paths that begin with "/" to a root that ends with one.
        app.Use((context, next) =>
        {
            var path = context.Request.Path.Value;
            if (path is not null && path.Contains("//", StringComparison.Ordinal))
            {
                context.Request.Path = new PathString(CollapseSlashes(path));
            }
            return next(context);
        });
        // Where orchestrators look, outside the game's path base: alive, and ready (the store answers).
        app.UseHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteHealth });
        app.UseHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(StoreHealthCheck.ReadyTag), ResponseWriter = WriteHealth });
        var pathBase = options.PathBase.TrimEnd('/');
        if (pathBase.Length > 0)
        {
            app.UsePathBase(pathBase);
            // Only the path base serves the game.
            app.Use((context, next) => context.Request.PathBase.HasValue
                ? next(context)
                : Answer.WriteAsync(context, StatusCodes.Status404NotFound, "Unknown endpoint"));
        }
        app.UseRouting();
        var limits = app.Services.GetRequiredService<RateLimits>();
        app.Use((context, next) => limits.InvokeAsync(context, next));

        app.MapDevices();
        app.MapLevels();
        app.MapLeaderboard();
        app.MapAchievements();
        app.MapShop();
        app.MapRewards();
        return app;
    }

    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    /// <summary>The health answer: its status ("Healthy", "Unhealthy") and the version that answers.</summary>
    private static Task WriteHealth(HttpContext context, HealthReport report) =>
        context.Response.WriteAsJsonAsync(new HealthAnswer(report.Status.ToString(), GameVersion.Current));

    private sealed record HealthAnswer(string Status, string Version);

    private static ForwardedHeadersOptions Forwarding(ProxyOptions proxy)
    {
        var forwarding = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Walk back through every known proxy in a chain, stopping at the first unknown hop.
            ForwardLimit = null,
        };
        // Only what is configured: not even loopback is believed by default.
        forwarding.KnownProxies.Clear();
        forwarding.KnownIPNetworks.Clear();
        foreach (var address in proxy.KnownProxies)
        {
            forwarding.KnownProxies.Add(IPAddress.Parse(address));
        }
        foreach (var network in proxy.KnownNetworks)
        {
            forwarding.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network));
        }
        return forwarding;
    }

    internal static string CollapseSlashes(string path)
    {
        var text = new System.Text.StringBuilder(path.Length);
        foreach (var c in path)
        {
            if (c != '/' || text.Length == 0 || text[^1] != '/')
            {
                text.Append(c);
            }
        }
        return text.ToString();
    }
}
