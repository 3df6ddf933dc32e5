/*
 * Reads the configuration example and the systemd unit from docs/service and compares them with
 * what the service's own options code accepts and with the exact lines expected. Docs finds the
 * files in the source tree, and the metrics tests use it too.
 */
using Microsoft.Extensions.Configuration;

namespace Quellmoor.Service.Tests;

/// <summary>The files in docs/service that an operator copies: they must still say what the service reads.</summary>
public class OperatorFilesTests
{
    /// <summary>
    /// Walks up from the test's output folder until a parent holds docs/service with the file, so
    /// it does not depend on the build's folder depth. It throws at the top rather than return a
    /// path that does not exist.
    /// </summary>
    internal static string Docs(string file)
    {
        for (var at = new DirectoryInfo(AppContext.BaseDirectory); at != null; at = at.Parent)
        {
            var path = Path.Combine(at.FullName, "docs", "service", file);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("docs/service/" + file + " not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_production_settings_example_sets_postgres_behind_a_local_proxy_and_leaves_the_secret_to_the_environment()
    {
        var configuration = new ConfigurationBuilder().AddJsonFile(Docs("appsettings.Production.json")).Build();
        var options = ServiceOptions.FromConfiguration(configuration);

        Assert.Equal(("postgres", "/Quellmoor"), (options.Provider, options.PathBase));
        Assert.Equal(["127.0.0.1"], options.Proxy.KnownProxies);
        var defaults = new RateLimitOptions();
        Assert.Equal((defaults.Enabled, defaults.DeviceBurst, defaults.DevicePerSecond, defaults.AddressBurst, defaults.AddressPerSecond, defaults.RegistrationsPerMinute),
            (options.RateLimit.Enabled, options.RateLimit.DeviceBurst, options.RateLimit.DevicePerSecond, options.RateLimit.AddressBurst, options.RateLimit.AddressPerSecond, options.RateLimit.RegistrationsPerMinute));
        // The connection string (with its password) comes from the unit's environment file, never this file.
        Assert.Null(options.Connection);
        // A missing connection does not stop the settings from being read; the error comes only
        // when Storage is called.
        Assert.Contains("Storage:Connection is empty", Assert.Throws<InvalidOperationException>(() => options.Storage()).Message);
        Assert.Equal("http://127.0.0.1:5080", configuration["Kestrel:Endpoints:Http:Url"]);
    }

    [Fact]
    public void The_systemd_unit_runs_the_published_service_in_production_with_its_secret_from_a_root_only_file()
    {
        var unit = File.ReadAllLines(Docs("quellmoor-service.service"));
        Assert.Contains("ExecStart=/usr/bin/dotnet /opt/quellmoor-service/Quellmoor.Service.dll", unit);
        Assert.Contains("Environment=ASPNETCORE_ENVIRONMENT=Production", unit);
        Assert.Contains("EnvironmentFile=/etc/quellmoor-service.env", unit);
        Assert.Contains("User=quellmoor", unit);
        // Comment lines may mention a password, but no setting may, in whatever case it is
        // written.
        Assert.DoesNotContain(unit, l => !l.StartsWith('#') && l.Contains("Password", StringComparison.OrdinalIgnoreCase));
    }
}
