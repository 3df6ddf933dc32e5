using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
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

    public int RegistrationsPerMinute { get; set; } = 10;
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
    /// free port, SQLite in the given data folder.
    /// </summary>
    public static Task<RunningService> StartEmbeddedAsync(string dataFolder, CancellationToken ct = default) =>
        StartAsync(new ServiceOptions { DataFolder = dataFolder }, ct);

    /// <summary>The standalone service: options from the ASP.NET Core settings (Storage:Provider, Storage:Connection, ...).</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        return Build(builder, ServiceOptions.FromConfiguration(builder.Configuration));
    }

    /// <summary>Creates or upgrades the schema; run before the first request.</summary>
    public static Task PrepareAsync(WebApplication app, CancellationToken ct = default) =>
        Schema.EnsureAsync(app.Services.GetRequiredService<Database>(), ct);

    private static WebApplication Build(WebApplicationBuilder builder, ServiceOptions options)
    {
        var (provider, connection) = options.Storage();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024;
        });
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.PropertyNamingPolicy = null);
        builder.Services.AddHttpContextAccessor();
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(options.Leaderboard);
        builder.Services.AddSingleton(_ => new Database(provider, connection));
        builder.Services.AddSingleton<CoinLedger>();
        builder.Services.AddSingleton<Ranking>();
        builder.Services.AddScoped<CurrentDevice>();
        builder.Services.AddRateLimiter(r =>
        {
            r.OnRejected = (context, _) => new ValueTask(Answer.WriteAsync(context.HttpContext, StatusCodes.Status429TooManyRequests, "Too many requests"));
            r.GlobalLimiter = Limiter(options.RateLimit);
        });

        var app = builder.Build();
        app.UseExceptionHandler(e => e.Run(context =>
        {
            var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            return error is BadHttpRequestException bad
                ? Answer.WriteAsync(context, bad.StatusCode, "Bad request")
                : Answer.WriteAsync(context, StatusCodes.Status500InternalServerError, "Server error");
        }));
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
        app.UsePathBase(options.PathBase.TrimEnd('/'));
        app.UseRouting();
        app.UseRateLimiter();

        app.MapGet("/health", () => Results.Json(new { Status = 1 }));
        app.MapDevices();
        app.MapLevels();
        app.MapLeaderboard();
        app.MapAchievements();
        app.MapShop();
        app.MapRewards();
        return app;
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

    // Registration is limited per address, everything else per device (its authorization value).
    private static PartitionedRateLimiter<HttpContext> Limiter(RateLimitOptions limits) =>
        PartitionedRateLimiter.Create<HttpContext, string>(context =>
        {
            if (!limits.Enabled)
            {
                return RateLimitPartition.GetNoLimiter("");
            }
            var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
            if (context.GetEndpoint()?.Metadata.GetMetadata<IEndpointNameMetadata>()?.EndpointName == DeviceEndpoints.RegistrationEndpoint)
            {
                return RateLimitPartition.GetFixedWindowLimiter("register " + address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = limits.RegistrationsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            }
            var authorization = context.Request.Headers.Authorization.ToString();
            var key = authorization.Length > 0 ? "device " + authorization : "address " + address;
            return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.DeviceBurst,
                TokensPerPeriod = limits.DevicePerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            });
        });
}
