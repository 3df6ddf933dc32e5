using System.Net;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpLogging;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Quellmoor.Contract;

namespace Quellmoor.Service.Infrastructure;

/// <summary>The steps every request goes through, each named for what it does to an answer.</summary>
public static class Pipeline
{
    /// <summary>Kestrel as the service wants it: no server header, bodies capped.</summary>
    public static void ConfigureGameKestrel(this WebApplicationBuilder builder) =>
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024;
        });

    /// <summary>The request log: method, path, status and time, never a query string or a token.</summary>
    public static void AddGameRequestLog(this IServiceCollection services)
    {
        QuietRequestLog.Install(services);
        services.AddHttpLogging(h =>
        {
            h.LoggingFields = HttpLoggingFields.RequestMethod | HttpLoggingFields.RequestPath | HttpLoggingFields.ResponseStatusCode | HttpLoggingFields.Duration;
            h.CombineLogs = true;
        });
    }

    /// <summary>Headers on every answer, whatever wrote it.</summary>
    public static void UseAnswerHeaders(this WebApplication app) =>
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

    /// <summary>The client's address and scheme from X-Forwarded-*, only from the proxies configured.</summary>
    public static void UseKnownProxies(this WebApplication app, ProxyOptions proxy)
    {
        if (!proxy.Any)
        {
            return;
        }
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
        app.UseForwardedHeaders(forwarding);
    }

    /// <summary>A failure becomes the JSON envelope: bad requests 400, store outages 503, anything else 500.</summary>
    public static void UseAnswersForFailures(this WebApplication app, TimeProvider clock)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GameService));
        var outageWarnings = new ThrottledWarning(clock, ThrottledWarning.DefaultPeriod);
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
                    ServiceMetrics.Unavailable();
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
    }

    /// <summary>Answers the framework gives without a body (a wrong method, say) get the JSON envelope too.</summary>
    public static void UseAnswersForBareStatuses(this WebApplication app) =>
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

    /// <summary>The client appends paths that begin with "/" to a root that ends with one: "//" routes as "/".</summary>
    public static void UseCollapsedSlashes(this WebApplication app) =>
        app.Use((context, next) =>
        {
            var path = context.Request.Path.Value;
            if (path is not null && path.Contains("//", StringComparison.Ordinal))
            {
                context.Request.Path = new PathString(CollapseSlashes(path));
            }
            return next(context);
        });

    /// <summary>Where orchestrators look, outside the game's path base: alive, and ready (the store answers).</summary>
    public static void UseHealthEndpoints(this WebApplication app)
    {
        app.UseHealthChecks(GameService.LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteHealth });
        app.UseHealthChecks(GameService.ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(StoreHealthCheck.ReadyTag), ResponseWriter = WriteHealth });
    }

    /// <summary>Only the path base serves the game.</summary>
    public static void UseGamePathBase(this WebApplication app, string pathBase)
    {
        pathBase = pathBase.TrimEnd('/');
        if (pathBase.Length == 0)
        {
            return;
        }
        app.UsePathBase(pathBase);
        app.Use((context, next) => context.Request.PathBase.HasValue
            ? next(context)
            : Answer.WriteAsync(context, StatusCodes.Status404NotFound, "Unknown endpoint"));
    }

    /// <summary>The budgets per device and per address; after routing, which tells registrations apart.</summary>
    public static void UseRateLimits(this WebApplication app)
    {
        var limits = app.Services.GetRequiredService<RateLimits>();
        app.Use((context, next) => limits.InvokeAsync(context, next));
    }

    /// <summary>A request the primary was lost under is run again on the new one, when its endpoint is safe to run twice.</summary>
    public static void UseFailoverRetries(this WebApplication app)
    {
        var db = app.Services.GetRequiredService<Database>();
        if (db.Failover.Enabled)
        {
            app.Use((context, next) => db.Failover.RunAsync(context, next));
        }
    }

    /// <summary>The health answer: its status ("Healthy", "Unhealthy") and the version that answers.</summary>
    private static Task WriteHealth(HttpContext context, HealthReport report) =>
        context.Response.WriteAsJsonAsync(new HealthAnswer(report.Status.ToString(), GameVersion.Current));

    private sealed record HealthAnswer(string Status, string Version);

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
