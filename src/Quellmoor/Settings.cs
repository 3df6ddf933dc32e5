using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quellmoor.Game;

namespace Quellmoor;

/// <summary>A setting that cannot be used; the message names the option, variable or file key.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// The desktop program's settings: the engine's window and data folder beside this game's service,
/// advert placements, store link and scripted-run options. Each comes from the first of: the command line, the environment, the settings
/// file ("settings.json" in the data folder), the default. The program's own options (quit-after,
/// screenshot, level, seed) come from the command line only.
/// </summary>
public sealed partial record Settings
{
    public const string FileName = "settings.json";

    /// <summary>Root address of the game service; null runs the service inside the program.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>
    /// The defaults of the placements and the store link are taken as they stand; only text from a
    /// file, variable or option passes through Placement or WebLink.
    /// </summary>
    public string RewardedPlacement { get; init; } = RewardSettings.Defaults.RewardedPlacement;
    public string HomeRewardedPlacement { get; init; } = RewardSettings.Defaults.HomeRewardedPlacement;
    public string InterstitialPlacement { get; init; } = RewardSettings.Defaults.InterstitialPlacement;
    public string HomeInterstitialPlacement { get; init; } = RewardSettings.Defaults.HomeInterstitialPlacement;
    public string StoreLink { get; init; } = RewardSettings.Defaults.StoreLink;
    /// <summary>Seconds a house advert takes to load.</summary>
    public float AdvertLoadDelay { get; init; } = 1.5f;

    /// <summary>Every advert load fails, so the failure paths can be seen.</summary>
    public bool AdvertsFail { get; init; }

    /// <summary>Null: the size the window had when last closed, else 1280×720.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }

    /// <summary>Full path of the data folder (not created here).</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Replaces the device identifier kept in the data folder when set.</summary>
    public string? DeviceId { get; init; }

    /// <summary>Seconds of running after which the program quits by itself.</summary>
    public float? QuitAfter { get; init; }

    /// <summary>Full path of a picture of the screen to write before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Level to start straight away.</summary>
    public int? Level { get; init; }

    /// <summary>Seed of the game's random numbers.</summary>
    public int? Seed { get; init; }

    /// <summary>--help was given: print <see cref="HelpText"/> and stop.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>--version was given: print the version and stop, without a window.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>--write-icon was given: write the icon files into this folder and stop, without a window.</summary>
    public string? WriteIconFolder { get; init; }

    /// <summary>--autoplay was given: the game plays by itself, for demonstrations and scripted runs.</summary>
    public bool Autoplay { get; init; }

    /// <summary>
    /// Worked out from DataDir at each read, so DataDir has to be final before Load reads the file.
    /// With DataDir still empty this would be a bare file name in the current directory.
    /// </summary>
    public string SettingsFile => Path.Combine(DataDir, FileName);

    // ---------------------------------------------------------------- the table of settings

    private static readonly Def DataDirDef = Def.Of("--data-dir", "QUELLMOOR_DATA_DIR", null, "PATH", "data folder (progress, device id, settings file)",
        FullPath, (s, v) => s with { DataDir = v });

    private static readonly Def[] Defs =
    [
        Def.Of("--server-url", "QUELLMOOR_SERVER_URL", "serverUrl", "URL", "game service root; https, or http on a loopback address (default: built-in service)",
            ServiceUrl, (s, v) => s with { ServerUrl = v }),
        Def.Of("--rewarded-placement", "QUELLMOOR_REWARDED_PLACEMENT", "rewardedPlacement", "ID", "rewarded video placement id (digits_digits)",
            Placement, (s, v) => s with { RewardedPlacement = v }),
        Def.Of("--home-rewarded-placement", "QUELLMOOR_HOME_REWARDED_PLACEMENT", "homeRewardedPlacement", "ID", "home screen rewarded video placement id",
            Placement, (s, v) => s with { HomeRewardedPlacement = v }),
        Def.Of("--interstitial-placement", "QUELLMOOR_INTERSTITIAL_PLACEMENT", "interstitialPlacement", "ID", "interstitial placement id",
            Placement, (s, v) => s with { InterstitialPlacement = v }),
        Def.Of("--home-interstitial-placement", "QUELLMOOR_HOME_INTERSTITIAL_PLACEMENT", "homeInterstitialPlacement", "ID", "home screen interstitial placement id",
            Placement, (s, v) => s with { HomeInterstitialPlacement = v }),
        Def.Of("--store-link", "QUELLMOOR_STORE_LINK", "storeLink", "URL", "store page link shared in invitations (http or https)",
            WebLink, (s, v) => s with { StoreLink = v }),
        Def.Of("--advert-load-delay", "QUELLMOOR_ADVERT_LOAD_DELAY", "advertLoadDelay", "SECONDS", "seconds an advert takes to load (default 1.5)",
            Seconds, (s, v) => s with { AdvertLoadDelay = v }),
        Def.Of("--adverts-fail", "QUELLMOOR_ADVERTS_FAIL", "advertsFail", "true|false", "make every advert load fail, to see the failure paths",
            Bool, (s, v) => s with { AdvertsFail = v.On }),
        Def.Of("--window-width", "QUELLMOOR_WINDOW_WIDTH", "windowWidth", "PIXELS", "window width (default: as last closed, else 1280)",
            WindowSide, (s, v) => s with { WindowWidth = v }),
        Def.Of("--window-height", "QUELLMOOR_WINDOW_HEIGHT", "windowHeight", "PIXELS", "window height (default: as last closed, else 720)",
            WindowSide, (s, v) => s with { WindowHeight = v }),
        DataDirDef,
        Def.Of("--device-id", "QUELLMOOR_DEVICE_ID", null, "ID", "use this device identifier instead of the stored one",
            Identifier, (s, v) => s with { DeviceId = v }),
        Def.Of("--quit-after", null, null, "SECONDS", "quit after this many seconds",
            Seconds, (s, v) => s with { QuitAfter = v }),
        Def.Of("--screenshot", null, null, "PATH", "write a picture of the screen to PATH before quitting",
            FullPath, (s, v) => s with { ScreenshotPath = v }),
        Def.Of("--level", null, null, "N", "start level N at once",
            AnyInt, (s, v) => s with { Level = v }),
        Def.Of("--seed", null, null, "N", "seed for the game's random numbers",
            AnyInt, (s, v) => s with { Seed = v }),
        Def.Of("--write-icon", null, null, "DIR", "write the game's icon (PNG in every size, an .ico) into DIR and exit",
            FullPath, (s, v) => s with { WriteIconFolder = v }),
    ];

    public static string HelpText
    {
        get
        {
            var b = new StringBuilder(CommandLine.Help());
            b.AppendLine();
            b.AppendLine("Environment variables and settings file keys, used when the option is not given:");
            foreach (var d in Defs.Where(d => d.Env != null))
            {
                b.AppendLine($"  {d.Env,-40} {d.FileKey ?? "(no file key)"}");
            }
            b.AppendLine();
            b.AppendLine($"The settings file is {FileName} in the data folder, a JSON object of the keys above.");
            b.Append($"Default data folder: {DataFolder.DefaultPath()}");
            return b.ToString();
        }
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Reads the settings; <paramref name="env"/> defaults to the process environment.</summary>
    /// <exception cref="SettingsException">A malformed option, variable, file or value; the message says which.</exception>
    public static Settings Load(string[] args, IDictionary? env = null)
    {
        env ??= Environment.GetEnvironmentVariables();
        var line = CommandLine.Parse(args);
        var defaults = new Settings { DataDir = Path.GetFullPath(DataFolder.DefaultPath(env)) };
        // Help and the version answer whatever else is wrong: a bug report quotes them.
        if (line.ShowHelp) return defaults with { ShowHelp = true };
        if (line.ShowVersion) return defaults with { ShowVersion = true };
        line.ThrowIfInvalid();

        // The data folder first: it holds the settings file.
        var settings = defaults;
        if (line.Names(DataDirDef)) settings = line.Apply(DataDirDef, settings);
        else if (EnvValue(env, DataDirDef.Env!) is { } envDir) settings = DataDirDef.Apply(settings, envDir, $"environment variable {DataDirDef.Env}");

        foreach (var (def, value) in ReadFile(settings.SettingsFile))
        {
            settings = def.Apply(settings, value, $"settings file {settings.SettingsFile}, key {def.FileKey}");
        }
        foreach (var def in Defs)
        {
            if (def == DataDirDef || def.Env == null) continue;
            if (EnvValue(env, def.Env) is { } value) settings = def.Apply(settings, value, $"environment variable {def.Env}");
        }
        foreach (var def in Defs)
        {
            if (def != DataDirDef) settings = line.Apply(def, settings);
        }
        return settings with { Autoplay = line.Autoplay };
    }

    /// <summary><see cref="Load"/> with the error as text instead of an exception.</summary>
    public static bool TryLoad(string[] args, IDictionary? env, out Settings settings, out string error)
    {
        // Only SettingsException becomes text; other exceptions pass through. After a failure the
        // settings are bare defaults with an empty DataDir, so a caller has to stop on false, as
        // Main does with exit code 2.
        try
        {
            settings = Load(args, env);
            error = "";
            return true;
        }
        catch (SettingsException e)
        {
            settings = new Settings();
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// A variable set to empty text counts as not set. Blanks do count as a value and go on to the
    /// setting's own check.
    /// </summary>
    private static string? EnvValue(IDictionary env, string name) =>
        env[name] is string { Length: > 0 } v ? v : null;

    /// <summary>
    /// Gives the file's values as raw text in file order, for the same checks as the other sources.
    /// No file means no values, not an error. A key written twice yields two entries, and the later
    /// one wins in Load.
    /// </summary>
    private static List<(Def, string)> ReadFile(string path)
    {
        var result = new List<(Def, string)>();
        if (!File.Exists(path)) return result;
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed, beyond strict JSON. An empty file is not
            // valid JSON and is reported as unreadable.
            doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"settings file {path} cannot be read: {e.Message}");
        }
        // Elements cannot be read once the document is disposed, so the loop copies each value out
        // as a string.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsException($"settings file {path} must hold a JSON object");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Names must match in case too, so WindowWidth is refused. Settings without a file
                // key, such as the device id, are unknown here, and an unknown key is refused even
                // when its value is null.
                var def = Defs.FirstOrDefault(d => d.FileKey == p.Name)
                    ?? throw new SettingsException(
                        $"settings file {path}: unknown key '{p.Name}' (known: {string.Join(", ", Defs.Where(d => d.FileKey != null).Select(d => d.FileKey))})");
                switch (p.Value.ValueKind)
                {
                    // Null acts as if the key were absent, leaving the default for the variable or
                    // option to replace.
                    case JsonValueKind.Null:
                        break;
                    case JsonValueKind.String:
                        result.Add((def, p.Value.GetString()!));
                        break;
                    case JsonValueKind.Number:
                        // The number goes on as written, so 1.5 reaches Seconds as "1.5", while
                        // 800.0 for a window width is refused by Int.
                        result.Add((def, p.Value.GetRawText()));
                        break;
                    case JsonValueKind.True or JsonValueKind.False:
                        result.Add((def, p.Value.GetRawText()));
                        break;
                    default:
                        throw new SettingsException($"settings file {path}, key {p.Name}: expected a text, a number or true or false");
                }
            }
        }
        return result;
    }

    // ---------------------------------------------------------------- values

    [GeneratedRegex("^[0-9]+_[0-9]+$")]
    private static partial Regex PlacementPattern();

    /// <summary>
    /// Not trimmed: 12_34 passes, but 12-34, 12_34_5 or a leading blank does not.
    /// </summary>
    private static string Placement(string v, string src) =>
        PlacementPattern().IsMatch(v) ? v : throw new SettingsException($"{src}: '{v}' is not a placement id (two numbers joined by _, like 1234567890_1111111111)");

    /// <summary>
    /// Two checks with two messages: first that this is a web address at all, then that its scheme
    /// suits its host. The text is returned as typed, not in the form Uri would give it.
    /// </summary>
    private static string ServiceUrl(string v, string src)
    {
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) || uri.Host.Length == 0)
        {
            throw new SettingsException($"{src}: '{v}' is not an http or https address");
        }
        // Tokens travel with every request: only a loopback service may be spoken to in the clear.
        if (!Quellmoor.Engine.Net.ServiceClient.IsAllowed(uri))
        {
            throw new SettingsException($"{src}: '{v}' must use https (plain http only for a loopback address)");
        }
        return v;
    }

    /// <summary>
    /// Unlike ServiceUrl, this accepts plain http for any host.
    /// </summary>
    private static string WebLink(string v, string src) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0
            ? v
            : throw new SettingsException($"{src}: '{v}' is not an http or https link");

    private static int? WindowSide(string v, string src) => Int(v, src, 1, 16384);

    private static int? AnyInt(string v, string src) => Int(v, src, int.MinValue, int.MaxValue);

    /// <summary>
    /// Both bounds are included. The level and the seed pass the whole int range, so only the parse
    /// can refuse them here; Main checks the level against LevelTable.MaxLevel.
    /// </summary>
    private static int Int(string v, string src, int min, int max)
    {
        // Decimal points and group separators are refused, whatever the system's language. A
        // number too large for an int, such as 3000000000, also fails here and is reported as not
        // whole rather than out of range.
        if (!int.TryParse(v.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            throw new SettingsException($"{src}: '{v}' is not a whole number");
        }
        if (n < min || n > max) throw new SettingsException($"{src}: {n} is out of range ({min} to {max})");
        return n;
    }

    /// <summary>A true or false setting. Not a bare bool: the command-line library leaves a value it cannot read as
    /// a bool on the line for the next option instead of calling it wrong.</summary>
    private readonly record struct Toggle(bool On);

    private static Toggle Bool(string v, string src) => v.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" => new(true),
        "false" or "0" or "no" => new(false),
        _ => throw new SettingsException($"{src}: '{v}' is not true or false"),
    };

    /// <summary>
    /// Zero is allowed and 1e2 means 100. The finite check is needed because "NaN" and "Infinity"
    /// parse as floats. The decimal sign is a point in every locale, so 1,5 is refused.
    /// </summary>
    private static float Seconds(string v, string src) =>
        float.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= 0
            ? f
            : throw new SettingsException($"{src}: '{v}' is not a number of seconds");

    /// <summary>
    /// A relative path is resolved against the current directory at load time, so a later change of
    /// directory does not move it. Nothing is created, nor is the path looked up on disk.
    /// </summary>
    private static string FullPath(string v, string src)
    {
        try
        {
            // Thrown inside the try so that the catch below gives it the same message as other bad
            // paths. GetFullPath alone would take blanks as a file name on Unix.
            if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException("empty");
            return Path.GetFullPath(v);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SettingsException($"{src}: '{v}' is not a usable path");
        }
    }

    /// <summary>
    /// Neither trimmed nor altered: my-pc passes, my pc is refused for its space, and 129
    /// characters are one too many.
    /// </summary>
    private static string Identifier(string v, string src) =>
        v.Length is > 0 and <= 128 && v.All(c => c is > ' ' and < '\x7f')
            ? v
            : throw new SettingsException($"{src}: '{v}' is not a usable device id (1 to 128 visible ASCII characters)");
}
