using Quellmoor.Engine.Net;

namespace Quellmoor.Service.Tests.Support;

/// <summary>Tests over HTTP that run on every store: one subclass per store picks the backend.</summary>
public abstract class ServiceTests
{
    protected abstract Task<IBackend> CreateBackendAsync();

    protected async Task<TestService> StartAsync(Action<ServiceOptions>? configure = null) =>
        await TestService.StartAsync(await CreateBackendAsync(), configure);

    protected static JsonWriter Device(Player player) => new JsonWriter().Add("DeviceID", player.DeviceId);
}
