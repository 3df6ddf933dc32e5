namespace Quellmoor.Engine.Net;

/// <summary>Who this device is to the game service, and the one way there.</summary>
public sealed class Session
{
    public Session(ServiceClient? service, string? deviceId, string? deviceSecret, GameLog log)
    {
        Service = service ?? new ServiceClient();
        DeviceId = deviceId ?? "00000000000000000000000000000000";
        DeviceSecret = deviceSecret ?? "";
        // The id alone registers the device where no secret guards it yet: the log keeps neither.
        log.HideSecret(() => DeviceId);
        log.HideSecret(() => DeviceSecret);
    }

    /// <summary>The one way to the game service; its calls outlive the scenes that make them.</summary>
    public ServiceClient Service { get; }

    public string DeviceId { get; }

    /// <summary>The device's secret, sent only when registering (see <see cref="DeviceKey"/>); empty when there is none.</summary>
    public string DeviceSecret { get; }
}
