/*
 * Starts the service as a process of its own: the app is built, prepared, then run until shutdown.
 * The Build below takes a builder and options from the caller, registers the services, stacks the
 * middleware and maps each feature's endpoints, in that order, and returns the app without
 * starting it. Requests pass through the middleware in the order it is added here.
 */
using Quellmoor.Service;
using Quellmoor.Service.Achievements;
using Quellmoor.Service.Coins;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Infrastructure;
using Quellmoor.Service.Leaderboard;
using Quellmoor.Service.Levels;
using Quellmoor.Service.Rewards;
using Quellmoor.Service.Shop;
using Quellmoor.Service.Transfers;

// The standalone service; the game starts the same one in its own process (GameService.StartAsync).
var app = GameService.Build(args);
// Awaited before the run, so no request is taken until preparation is done; if it throws, the app
// never starts listening.
await GameService.PrepareAsync(app);
await app.RunAsync();

namespace Quellmoor.Service
{
    public static partial class GameService
    {
        /// <summary>The service on a host the caller set up (an in-memory test server, say); prepare and start it as usual.</summary>
        public static WebApplication Build(WebApplicationBuilder builder, ServiceOptions options)
        {
            var (provider, connection) = options.Storage();
            if (provider == StorageProvider.Sqlite) SqliteFile.MakeOwnerOnly(connection);
            builder.ConfigureGameKestrel();
            options.Logging?.Invoke(builder.Logging);
            builder.Services.AddGameRequestLog();
            // Null keeps property names as the answers spell them, such as Status and isPurchased;
            // the web default would send status.
            builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.PropertyNamingPolicy = null);
            builder.Services.AddHttpContextAccessor();
            builder.Services.AddSingleton(options.Clock);
            builder.Services.AddSingleton(options.Leaderboard);
            builder.Services.AddSingleton(options.Results);
            builder.Services.AddSingleton(_ => new Database(provider, connection, options.StaleReads, options.FailoverWindow));
            builder.Services.AddSingleton<CoinLedger>();
            builder.Services.AddSingleton<Ranking>();
            builder.Services.AddSingleton<TokenDevices>();
            builder.Services.AddSingleton(s => new RateLimits(options.RateLimit, s.GetRequiredService<TokenDevices>()));
            builder.Services.AddSingleton(_ => new TransferAttempts(options.RateLimit));
            // One per request, so an endpoint filter and the handler behind it work on the same
            // device.
            builder.Services.AddScoped<CurrentDevice>();
            builder.Services.AddGameMetrics(options.Metrics);
            builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [StoreHealthCheck.ReadyTag], timeout: StoreHealthCheck.Timeout);

            var app = builder.Build();
            app.UseAnswerHeaders();
            app.UseKnownProxies(options.Proxy);
            app.UseHttpLogging();
            app.UseAnswersForFailures(options.Clock);
            app.UseAnswersForBareStatuses();
            app.UseCollapsedSlashes();
            app.UseHealthEndpoints();
            app.UseMetricsEndpoint(options.Metrics);
            app.UseGamePathBase(options.PathBase);
            // Placed by hand after the steps for slashes and the path base: left out,
            // WebApplication would put routing at the front and match endpoints on the path as it
            // arrived.
            app.UseRouting();
            // Before the budgets: the device lookup they may make is run again too.
            app.UseFailoverRetries();
            app.UseRateLimits();

            app.MapDevices();
            app.MapLevels();
            app.MapLeaderboard();
            app.MapAchievements();
            app.MapShop();
            app.MapRewards();
            app.MapTransfers();
            return app;
        }
    }
}
