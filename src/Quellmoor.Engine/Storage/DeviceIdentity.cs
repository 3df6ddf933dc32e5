using System.Security.Cryptography;
using System.Text;

namespace Quellmoor.Engine;

/// <summary>
/// The device's identifier: 128 random bits as 32 lowercase hex digits, kept in "device-id" in the data
/// folder apart from the progress store, so clearing the store keeps the player's identity.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    /// <summary>
    /// The override when one is given (a setting), else the id in the folder's file, created on first use.
    /// A file that does not hold a valid id is kept aside and replaced by a new id. Never throws for file
    /// trouble: an id that cannot be saved still serves this run, and the log says so.
    /// </summary>
    public static string Load(string dataFolder, string? overrideId = null, GameLog? log = null, TimeProvider? clock = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideId)) return overrideId.Trim();

        var path = Path.Combine(dataFolder, FileName);
        SafeFile.RemoveLeftovers(path);
        if (File.Exists(path))
        {
            try
            {
                var stored = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (IsValid(stored))
                {
                    SafeFile.RestrictToOwner(path);
                    return stored;
                }
                Report(log, $"device id file {path} holds no valid id");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(log, $"device id file {path} is unreadable: {e.Message}");
            }
            var aside = SafeFile.SetAside(path, clock ?? TimeProvider.System);
            if (aside != null) Report(log, $"the old device id file is kept as {aside}");
        }

        var id = NewId();
        try
        {
            DataFolder.Ensure(dataFolder);
            SafeFile.ReplaceAtomically(path, id + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(log, $"cannot save the device id to {path}: {e.Message}; it lasts for this run only");
        }
        return id;
    }

    /// <summary>32 lowercase hex digits, as this class writes them.</summary>
    public static bool IsValid(string? id) =>
        id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static void Report(GameLog? log, string line)
    {
        if (log != null) log.Error(line);
        else Console.Error.WriteLine("error: " + line);
    }
}
