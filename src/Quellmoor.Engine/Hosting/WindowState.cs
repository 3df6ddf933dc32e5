using System.Text.Json;

namespace Quellmoor.Engine.Hosting;

/// <summary>
/// The window as the player left it: its size and place while windowed, and whether it was full
/// screen. Kept in the data folder and read at the next start; a file that is missing, unreadable or
/// out of range gives none, and the window opens as by default.
/// </summary>
public sealed record WindowState(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 320;
    public const int MinHeight = 180;
    private const int MaxSide = 16384;
    private const int MaxOffset = 100_000;

    public static WindowState? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (Int(root, "width") is not { } width || width is < MinWidth or > MaxSide) return null;
            if (Int(root, "height") is not { } height || height is < MinHeight or > MaxSide) return null;
            int? x = Int(root, "x"), y = Int(root, "y");
            // A place is kept only as a pair, and only within reach of a screen.
            if (x is not (>= -MaxOffset and <= MaxOffset) || y is not (>= -MaxOffset and <= MaxOffset)) x = y = null;
            var fullscreen = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowState(width, height, x, y, fullscreen);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private static int? Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    /// <summary>Writes the state; false when the folder refused it (the game goes on either way).</summary>
    public bool Save(string path)
    {
        try
        {
            using var stream = new MemoryStream();
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("width", Width);
                json.WriteNumber("height", Height);
                if (X is { } x && Y is { } y)
                {
                    json.WriteNumber("x", x);
                    json.WriteNumber("y", y);
                }
                json.WriteBoolean("fullscreen", Fullscreen);
                json.WriteEndObject();
            }
            SafeFile.ReplaceAtomically(path, System.Text.Encoding.UTF8.GetString(stream.ToArray()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>Full screen or windowed, as the settings screen switches it; the host applies the switch at the next frame.</summary>
public interface IScreenMode
{
    bool Fullscreen { get; set; }
}

/// <summary>No window: the switch is only remembered. The headless host's.</summary>
public sealed class MemoryScreenMode : IScreenMode
{
    public bool Fullscreen { get; set; }
}
