using Quellmoor.Game;

namespace Quellmoor.Window.Tests;

/// <summary>
/// The game as the program starts it, for a scripted window run: the store and device identity in a
/// data folder and the embedded service over them. Disposing stops the service, then closes the store.
/// </summary>
public sealed class TourGame : IDisposable
{
    private readonly Quellmoor.Service.RunningService? _service;
    private RaylibAudio? _audio;

    /// <param name="serviceClock">the embedded service's clock (the system's unless a tour needs time to pass).</param>
    /// <param name="serverUrl">a service elsewhere to play against instead of the embedded one.</param>
    public TourGame(string dataDir, TimeProvider? serviceClock = null, string? serverUrl = null)
    {
        Prefs = FilePreferenceStore.Open(dataDir, Log);
        Device = DeviceIdentity.Load(dataDir, null, Log);
        (Client, _service) = Quellmoor.GameServiceConnection.ConnectAsync(serverUrl, dataDir, () => Prefs.GetString(StoreKeys.Token), serviceClock ?? TimeProvider.System).GetAwaiter().GetResult();
    }

    /// <summary>The system's time, moved on by <see cref="Ahead"/>.</summary>
    public sealed class AheadClock : TimeProvider
    {
        public TimeSpan Ahead { get; set; }

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
    }

    /// <summary>The client the world owns, as the program makes it.</summary>
    public ServiceClient Client { get; }

    public GameLog Log { get; } = new();

    public FilePreferenceStore Prefs { get; }

    public DeviceKey Device { get; }

    public string DeviceId => Device.Id;

    /// <summary>A world on this store, device and service, with "Main" loaded.</summary>
    public World OpenMain(PlatformServices? platform = null)
    {
        _audio ??= new RaylibAudio();
        var world = new World(new WorldOptions { Prefs = Prefs, Service = Client, Audio = _audio, DeviceId = Device.Id, DeviceSecret = Device.Secret, Log = Log, Platform = platform });
        GameScenes.Register(world);
        world.LoadSceneNow(Scenes.Main);
        return world;
    }

    public void Dispose()
    {
        _audio?.Dispose();
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Prefs.Dispose();
    }
}
