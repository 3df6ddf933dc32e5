using System.Security.Cryptography;
using System.Text;

namespace Quellmoor.Engine.Storage;

/// <summary>
/// Who this device is to the game service: its identifier and a secret that proves a registration comes
/// from the device itself.
/// </summary>
public sealed record DeviceKey(string Id, string Secret)
{
    /// <summary>The id alone: the secret never reaches a text by accident.</summary>
    public override string ToString() => Id;
}

/// <summary>
/// The device's identity, kept in "device-id" in the data folder apart from the progress store, so
/// clearing the store keeps the player's identity: 128 random bits as 32 lowercase hex digits on the
/// first line, a 256-bit secret as 64 on the second. The secret travels only in the registration form.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    /// <summary>
    /// The identity in the folder's file, created on first use; the id is replaced by the override
    /// when one is given (a setting). A file that does not hold a valid id is kept aside and replaced
    /// by a new identity; one that holds a valid id without a valid secret (an older file) keeps its id
    /// and gets a secret. Never throws for file trouble: an identity that cannot be saved still serves
    /// this run, and the log says so.
    /// </summary>
    public static DeviceKey Load(string dataFolder, string? overrideId = null, GameLog? log = null, TimeProvider? clock = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        SafeFile.RemoveLeftovers(path);
        string? id = null, secret = null;
        if (SafeFile.IsLink(path))
        {
            // Refused as the log refuses one: followed, it would read, and change the mode of, a file elsewhere.
            var moved = SafeFile.SetAside(path, clock ?? TimeProvider.System);
            Report(log, $"device id file {path} is a link, which is not followed; " + (moved is null ? "it could not be moved aside" : $"it is kept as {moved}"));
        }
        else if (File.Exists(path))
        {
            try
            {
                var lines = File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                if (lines.Length > 0 && IsValid(lines[0]))
                {
                    id = lines[0];
                    if (lines.Length > 1 && IsValidSecret(lines[1])) secret = lines[1];
                    else if (lines.Length > 1) Report(log, $"device id file {path} holds no valid secret; the device gets a new one");
                    SafeFile.RestrictToOwner(path);
                }
                else
                {
                    Report(log, $"device id file {path} holds no valid id");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(log, $"device id file {path} is unreadable: {e.Message}");
            }
            if (id == null && SafeFile.SetAside(path, clock ?? TimeProvider.System) is { } aside)
            {
                Report(log, $"the old device id file is kept as {aside}");
            }
        }

        if (id == null || secret == null)
        {
            id ??= NewId();
            secret = NewSecret();
            try
            {
                DataFolder.Ensure(dataFolder);
                SafeFile.ReplaceAtomically(path, id + "\n" + secret + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(log, $"cannot save the device id to {path}: {e.Message}; it lasts for this run only");
            }
        }
        return new DeviceKey(string.IsNullOrWhiteSpace(overrideId) ? id : overrideId.Trim(), secret);
    }

    /// <summary>32 lowercase hex digits, as this class writes them.</summary>
    public static bool IsValid(string? id) => IsHex(id, 32);

    public static bool IsValidSecret(string? secret) => IsHex(secret, 64);

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string NewSecret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    private static bool IsHex(string? text, int length) =>
        text is not null && text.Length == length && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static void Report(GameLog? log, string line)
    {
        if (log != null) log.Error(line);
        else Console.Error.WriteLine("error: " + line);
    }
}
