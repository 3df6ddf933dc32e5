namespace Quellmoor.Engine.Core;

public static class Device
{
    /// <summary>The device's unique identifier: names the player at the game service.</summary>
    public static string deviceUniqueIdentifier => World.Current.DeviceId;

    /// <summary>The secret that goes with the identifier in the registration form, and nowhere else.</summary>
    public static string deviceSecret => World.Current.DeviceSecret;
}
