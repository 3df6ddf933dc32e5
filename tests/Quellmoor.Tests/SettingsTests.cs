/*
 * Tests how Settings.Load merges the command line, the environment, a JSON file in the data folder
 * and the built-in defaults, and how it reports bad input. The environment is a dictionary passed
 * in by the test, and the constructor points its data folder variable at a temporary folder, where
 * WriteFile puts the settings file that Load then finds. Error runs a Load that must fail and
 * returns its message. xUnit makes a new instance per test case, so neither the folder nor the
 * dictionary carries over.
 */
using Quellmoor.Engine.Tests.Storage;

namespace Quellmoor.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Dictionary<string, string> _env = new();

    /// <summary>
    /// Must be in place before Load runs; without it the data folder comes from the default path,
    /// as the last test shows by removing it.
    /// </summary>
    public SettingsTests() => _env["QUELLMOOR_DATA_DIR"] = _dir.Path;

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Replaces the previous content, so one test can try several files in turn.
    /// </summary>
    private void WriteFile(string json) => File.WriteAllText(_dir.File(Settings.FileName), json);

    /// <summary>
    /// Assert.Throws accepts exactly SettingsException, so any other exception type fails the test.
    /// The file and variables count as they stand at the moment of the call.
    /// </summary>
    private string Error(params string[] args) =>
        Assert.Throws<SettingsException>(() => Settings.Load(args, _env)).Message;

    [Fact]
    public void Without_any_source_the_defaults_apply()
    {
        var s = Settings.Load([], _env);
        Assert.Null(s.ServerUrl);
        Assert.Equal("1234567890_1111111111", s.RewardedPlacement);
        Assert.Matches("^[0-9]+_[0-9]+$", s.HomeRewardedPlacement);
        Assert.Matches("^[0-9]+_[0-9]+$", s.InterstitialPlacement);
        Assert.Matches("^[0-9]+_[0-9]+$", s.HomeInterstitialPlacement);
        Assert.StartsWith("https://", s.StoreLink);
        Assert.Equal(((int?)null, (int?)null), (s.WindowWidth, s.WindowHeight)); // the remembered size, else 1280x720
        Assert.Equal(_dir.Path, s.DataDir);
        // Null here and below means "not given", which keeps an absent level or seed distinct from
        // a real value such as 0.
        Assert.Null(s.DeviceId);
        Assert.Null(s.QuitAfter);
        Assert.Null(s.ScreenshotPath);
        Assert.Null(s.Level);
        Assert.Null(s.Seed);
        Assert.False(s.ShowHelp);
        Assert.False(s.ShowVersion);
    }

    /// <summary>
    /// The flags say which sources supply an address. The last row leaves out the environment, so
    /// the option has to beat the file directly.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "https://option.example/Quellmoor/")]
    [InlineData(false, true, true, "https://env.example/Quellmoor/")]
    [InlineData(false, false, true, "https://file.example/Quellmoor/")]
    [InlineData(false, false, false, null)]
    [InlineData(true, false, true, "https://option.example/Quellmoor/")]
    public void An_option_beats_the_environment_which_beats_the_file_which_beats_the_default(
        bool option, bool env, bool file, string? expected)
    {
        if (env) _env["QUELLMOOR_SERVER_URL"] = "https://env.example/Quellmoor/";
        // The width is set only in the file, to show that sources are merged key by key and not as
        // a whole.
        if (file) WriteFile("""{ "serverUrl": "https://file.example/Quellmoor/", "windowWidth": 800 }""");
        string[] args = option ? ["--server-url", "https://option.example/Quellmoor/"] : [];

        var s = Settings.Load(args, _env);

        Assert.Equal(expected, s.ServerUrl);
        Assert.Equal(file ? 800 : null, s.WindowWidth); // the other sources do not reset what the file set
    }

    [Fact]
    public void Every_file_key_and_variable_is_read()
    {
        // The width is a quoted number and the height a plain one, and both are accepted; a null
        // serverUrl counts as not set.
        WriteFile("""
            {
              // comments and trailing commas are fine in a hand-edited file
              "rewardedPlacement": "1_2",
              "homeRewardedPlacement": "3_4",
              "interstitialPlacement": "5_6",
              "homeInterstitialPlacement": "7_8",
              "storeLink": "https://quellmoor.example/get",
              "advertLoadDelay": 0.25,
              "advertsFail": true,
              "windowWidth": "1920",
              "windowHeight": 1080,
              "serverUrl": null,
            }
            """);
        _env["QUELLMOOR_DEVICE_ID"] = "device-from-env";
        // Overrides the file's 1080, while the width stays at the file's 1920, so the expected
        // size is 1920 by 900.
        _env["QUELLMOOR_WINDOW_HEIGHT"] = "900";
        // If an empty variable counted as a value, it would hide the store link from the file.
        _env["QUELLMOOR_STORE_LINK"] = ""; // empty means unset

        var s = Settings.Load([], _env);

        Assert.Equal(("1_2", "3_4", "5_6", "7_8"), (s.RewardedPlacement, s.HomeRewardedPlacement, s.InterstitialPlacement, s.HomeInterstitialPlacement));
        Assert.Equal("https://quellmoor.example/get", s.StoreLink);
        Assert.Equal((0.25f, true), (s.AdvertLoadDelay, s.AdvertsFail));
        Assert.Equal((1920, 900), (s.WindowWidth, s.WindowHeight));
        Assert.Equal("device-from-env", s.DeviceId);
        Assert.Null(s.ServerUrl);
    }

    [Fact]
    public void The_data_folder_option_decides_which_settings_file_is_read()
    {
        // Two folders hold different files: 800 in the one the environment names and 640 in the
        // one the option names. Getting 640 shows that the option settles the folder before the
        // file is read.
        var other = Path.Combine(_dir.Path, "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, Settings.FileName), """{ "windowWidth": 640 }""");
        WriteFile("""{ "windowWidth": 800 }""");

        var s = Settings.Load(["--data-dir", other], _env);

        Assert.Equal(other, s.DataDir);
        Assert.Equal(640, s.WindowWidth);
    }

    [Fact]
    public void Program_options_are_parsed_in_both_forms()
    {
        // Mixes "--name=value" with "--name value". The -5 is taken as the seed's value despite
        // its dash, whereas a following "--seed" is not taken as a value in the test below.
        var s = Settings.Load(
            ["--quit-after=2.5", "--screenshot", "shot.png", "--level", "71", "--seed", "-5", "--device-id", "abc", "--window-width=1024"],
            _env);

        Assert.Equal(2.5f, s.QuitAfter);
        // A relative path is made absolute against the current directory.
        Assert.Equal(Path.GetFullPath("shot.png"), s.ScreenshotPath);
        Assert.Equal(71, s.Level);
        Assert.Equal(-5, s.Seed);
        Assert.Equal("abc", s.DeviceId);
        Assert.Equal(1024, s.WindowWidth);
    }

    /// <summary>
    /// Columns are the command line, the argument the message must name, and a part of the reason.
    /// 99999999999 is a whole number but exceeds the largest int, 2147483647, and gets the same
    /// message as 1.5.
    /// </summary>
    [Theory]
    [InlineData("--quit-after abc", "--quit-after", "abc")]
    [InlineData("--quit-after -1", "--quit-after", "-1")]
    [InlineData("--level", "--level", "needs a value")]
    [InlineData("--level --seed 3", "--level", "needs a value")]
    [InlineData("--level 1.5", "--level", "whole number")]
    [InlineData("--seed 99999999999", "--seed", "whole number")]
    [InlineData("--window-width 0", "--window-width", "out of range")]
    [InlineData("--rewarded-placement 12-34", "--rewarded-placement", "placement id")]
    [InlineData("--home-interstitial-placement 12_", "--home-interstitial-placement", "placement id")]
    [InlineData("--server-url not-a-url", "--server-url", "not an http or https address")]
    [InlineData("--server-url http://game.example/Quellmoor/", "--server-url", "must use https")]
    [InlineData("--store-link file:///etc/passwd", "--store-link", "http or https link")]
    [InlineData("--adverts-fail maybe", "--adverts-fail", "not true or false")]
    [InlineData("--device-id a\u0001b", "--device-id", "device id")]
    [InlineData("--fullscreen", "--fullscreen", "unknown option")]
    [InlineData("level5", "level5", "unexpected argument")]
    public void A_malformed_option_gives_an_error_naming_it(string commandLine, string named, string says)
    {
        // Split at spaces, so no value in the rows above can contain one.
        var message = Error(commandLine.Split(' '));
        Assert.Contains(named, message);
        Assert.Contains(says, message);
    }

    [Fact]
    public void Http_is_allowed_for_a_loopback_service()
    {
        Assert.Equal("http://127.0.0.1:5000/Quellmoor/", Settings.Load(["--server-url", "http://127.0.0.1:5000/Quellmoor/"], _env).ServerUrl);
        Assert.Equal("http://localhost:5000/", Settings.Load(["--server-url", "http://localhost:5000/"], _env).ServerUrl);
    }

    [Fact]
    public void Bad_values_in_the_environment_and_the_file_name_where_they_came_from()
    {
        _env["QUELLMOOR_WINDOW_WIDTH"] = "wide";
        Assert.Contains("QUELLMOOR_WINDOW_WIDTH", Error());
        // Removed so that the errors that follow can only come from the file.
        _env.Remove("QUELLMOOR_WINDOW_WIDTH");

        WriteFile("""{ "windowHeight": "tall" }""");
        var message = Error();
        // The message must give the full path of the file as well as the key.
        Assert.Contains(_dir.File(Settings.FileName), message);
        Assert.Contains("windowHeight", message);

        // Differs from the real key, serverUrl, only in case: keys are case-sensitive, and an
        // unknown one is an error, not ignored.
        WriteFile("""{ "serverURL": "https://x.example/" }""");
        Assert.Contains("unknown key 'serverURL'", Error());

        // The closing brace is missing, so the JSON as a whole is unreadable and there is no key
        // to name.
        WriteFile("""{ "windowWidth": 800""");
        Assert.Contains("cannot be read", Error());

        WriteFile("""{ "windowWidth": true }""");
        Assert.Contains("windowWidth", Error());

        // A bad file does not matter when the command line asks for help or the version.
        Assert.True(Settings.Load(["--help"], _env).ShowHelp);
        // The bad file written last is still there, and "soon" is no valid number either; asking
        // for the version overrides both.
        Assert.True(Settings.Load(["--version", "--quit-after", "soon"], _env).ShowVersion);
    }

    [Fact]
    public void Try_load_returns_the_message_and_help_lists_every_option()
    {
        // TryLoad reports the failure through its result and the out message, where Load would
        // throw.
        Assert.False(Settings.TryLoad(["--quit-after", "abc"], _env, out _, out var error));
        Assert.Contains("--quit-after", error);

        Assert.True(Settings.TryLoad(["-h"], _env, out var s, out _));
        Assert.True(s.ShowHelp);
        // A hand-kept selection of options, one variable and one file key; a new option is checked
        // here only once it is added.
        foreach (var option in new[] { "--server-url", "--data-dir", "--device-id", "--quit-after", "--screenshot", "--level", "--seed", "QUELLMOOR_SERVER_URL", "storeLink" })
        {
            Assert.Contains(option, Settings.HelpText);
        }
    }

    [Fact]
    public void The_default_data_folder_follows_xdg_then_home()
    {
        // The expected paths are Unix ones, so on Windows the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal("/xdg/data/Quellmoor", DataFolder.DefaultPath(new Dictionary<string, string> { ["XDG_DATA_HOME"] = "/xdg/data", ["HOME"] = "/home/ann" }));
        // A relative XDG_DATA_HOME is to be ignored.
        Assert.Equal("/home/ann/.local/share/Quellmoor", DataFolder.DefaultPath(new Dictionary<string, string> { ["XDG_DATA_HOME"] = "rel", ["HOME"] = "/home/ann" }));
        Assert.Equal("/home/ann/.local/share/Quellmoor", DataFolder.DefaultPath(new Dictionary<string, string> { ["HOME"] = "/home/ann" }));

        // The variable set by the constructor would win over the default path.
        _env.Remove("QUELLMOOR_DATA_DIR");
        _env["XDG_DATA_HOME"] = _dir.Path;
        // Load must apply the same rule as DefaultPath, using the dictionary it was given: the
        // temporary folder plus "Quellmoor".
        Assert.Equal(Path.Combine(_dir.Path, "Quellmoor"), Settings.Load([], _env).DataDir);
    }
}
