using Quellmoor.Engine.Net;

namespace Quellmoor.Service.Tests.Support;

/// <summary>A store the tests over HTTP run on: each feature's tests run once per store.</summary>
public interface IStore
{
    static abstract Task<IBackend> CreateAsync();
}

public sealed class OnSqlite : IStore
{
    public static Task<IBackend> CreateAsync() => Task.FromResult<IBackend>(new SqliteBackend());
}

public sealed class OnPostgres : IStore
{
    public static async Task<IBackend> CreateAsync() => await PostgresBackend.CreateAsync();
}

/// <summary>Tests over HTTP on the store <typeparamref name="TStore"/>.</summary>
public abstract class ServiceTests<TStore>
    where TStore : IStore
{
    protected static async Task<TestService> StartAsync(Action<ServiceOptions>? configure = null) =>
        await TestService.StartAsync(await TStore.CreateAsync(), configure);

    protected static JsonWriter Device(Player player) => new JsonWriter().Add("DeviceID", player.DeviceId);
}
