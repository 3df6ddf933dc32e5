/*
 * Pins the rules that the game and the service share: endpoint paths, data and log folders, level
 * sizes and transfer codes. Only the path test starts a service; the others call the shared
 * functions directly with fixed inputs. The folder tests pass in their own environment lookup and
 * fallback folders, so their results do not depend on the machine that runs them. The exception
 * compares the two real defaults with each other.
 */
using System.Reflection;
using Quellmoor.Contract;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>The contract both sides compile against, checked against the running service.</summary>
public sealed class ContractTests
{
    /// <summary>
    /// The paths requested with GET and a device query; the path test posts an empty JSON object to
    /// the rest. A new GET path has to be added here, or it will be posted to.
    /// </summary>
    private static readonly string[] s_gets = [Paths.Achievements, Paths.Arrows, Paths.Lifts, Paths.Skills];

    [Fact]
    public async Task Every_path_the_game_appends_to_the_root_reaches_an_endpoint_of_the_service()
    {
        await using var service = await TestService.StartAsync(new SqliteBackend());
        // Collects the public string constants by reflection, so a newly added path is tested
        // without being named here. DeviceQuery is excluded by name.
        var paths = typeof(Paths).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name != nameof(Paths.DeviceQuery))
            .Select(f => (string)f.GetRawConstantValue()!).ToList();
        // Guards against a filter that finds too little and lets the loop pass on nothing. Adding
        // or removing a path constant means changing this number.
        Assert.Equal(19, paths.Count);
        foreach (var path in paths)
        {
            var reply = s_gets.Contains(path)
                ? await service.GetAsync(Paths.WithDevice(path, "nobody"), null)
                : await service.PostRawAsync(path, "{}", null);
            // Refused, but by the endpoint: no route would answer 404 "Unknown endpoint".
            Assert.NotEqual(404, reply.Http);
            // 405 would mean that the path exists but under the other method, for instance when a
            // GET path is missing from the list above.
            Assert.NotEqual(405, reply.Http);
        }
    }

    [Theory]
    [InlineData(DesktopPlatform.Linux, "/xdg/data", "/home/ann", "/xdg/data/Quellmoor")]
    [InlineData(DesktopPlatform.Linux, "rel/data", "/home/ann", "/home/ann/.local/share/Quellmoor")] // relative: ignored
    [InlineData(DesktopPlatform.Linux, "", "/home/ann", "/home/ann/.local/share/Quellmoor")]
    [InlineData(DesktopPlatform.Linux, null, null, "/profile/.local/share/Quellmoor")]
    [InlineData(DesktopPlatform.Linux, null, "relative", "/profile/.local/share/Quellmoor")]
    [InlineData(DesktopPlatform.Windows, "/xdg/data", "/home/ann", "C:\\Users\\ann\\AppData\\Local/Quellmoor")] // Windows: the local folder, never XDG
    [InlineData(DesktopPlatform.MacOS, "/xdg/data", "/Users/ann", "/Users/ann/Library/Application Support/Quellmoor")] // a Mac's own place, never XDG
    [InlineData(DesktopPlatform.MacOS, null, null, "/profile/Library/Application Support/Quellmoor")]
    public void The_data_folder_follows_one_rule_for_the_game_and_the_service(DesktopPlatform platform, string? xdg, string? home, string expected)
    {
        // Null entries act like unset variables, because the lookup returns null for both. The
        // last two arguments below stand for the local application folder and the profile folder,
        // the latter used when HOME is missing or relative.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var folder = DataFolderRule.Resolve(platform, name => env.GetValueOrDefault(name), "C:\\Users\\ann\\AppData\\Local", "/profile");
        Assert.Equal(expected, folder);
    }

    [Theory]
    [InlineData("/xdg/state", "/home/ann", "/xdg/state/Quellmoor")]
    [InlineData("rel/state", "/home/ann", "/home/ann/.local/state/Quellmoor")]
    [InlineData(null, null, "/profile/.local/state/Quellmoor")]
    public void The_linux_log_goes_to_the_state_folder(string? xdg, string? home, string expected)
    {
        // XDG_DATA_HOME is set in each case although no expected path contains it, which shows
        // that the log folder does not follow the data folder's variable.
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = xdg, ["XDG_DATA_HOME"] = "/xdg/data", ["HOME"] = home };
        Assert.Equal(expected, DataFolderRule.ResolveState(name => env.GetValueOrDefault(name), "/profile"));
    }

    /// <summary>
    /// Both sides work out their default separately; if they differed, the game and the service it
    /// embeds would look for data in different places.
    /// </summary>
    [Fact]
    public void The_game_and_the_embedded_service_default_to_the_same_data_folder() =>
        Assert.Equal(Engine.Storage.DataFolder.DefaultPath(), ServiceOptions.DefaultDataFolder());

    /// <summary>
    /// The halving drops the remainder: level 3 gives 1 + 15 = 16 enemies, the same as level 2, and
    /// 16 × 3 = 48 points. Level 350 gives 175 + 15 = 190 and 570.
    /// </summary>
    [Theory]
    [InlineData(1, 15, 45)]
    [InlineData(2, 16, 48)]
    [InlineData(3, 16, 48)]
    [InlineData(350, 190, 570)]
    public void A_level_has_half_its_number_plus_fifteen_enemies_and_three_points_each(int level, int enemies, int maxScore)
    {
        Assert.Equal(enemies, LevelRules.EnemyCount(level));
        Assert.Equal(maxScore, LevelRules.MaxScore(level));
    }

    [Theory]
    [InlineData("7KQ2-M9XD-4TRB", "7KQ2M9XD4TRB")]
    [InlineData(" 7kq2 m9xd 4trb ", "7KQ2M9XD4TRB")] // as typed: letter case and spaces do not matter
    [InlineData("oOiI-lL00-1111", "001111001111")] // the look-alikes read as the digits they look like
    [InlineData("7KQ2-M9XD-4TR", null)] // one short
    [InlineData("7KQ2-M9XD-4TRBX", null)] // one too many
    [InlineData("7KQ2-M9XD-4TRU", null)] // U is not in the alphabet
    [InlineData("ÄKQ2-M9XD-4TRB", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_typed_transfer_code_reads_back_to_its_twelve_characters_or_to_nothing(string? typed, string? code) =>
        Assert.Equal(code, TransferCodes.Normalize(typed));

    /// <summary>
    /// Twelve characters of five bits each make the sixty bits. 63 is 1 × 32 + 31, so it ends in
    /// 1Z, Z being the digit for 31. Grouping also accepts a partial code and leaves the last group
    /// short.
    /// </summary>
    [Fact]
    public void Transfer_codes_spell_sixty_bits_in_groups_of_four()
    {
        Assert.Equal("000000000000", TransferCodes.FromBits(0));
        Assert.Equal("ZZZZZZZZZZZZ", TransferCodes.FromBits((1UL << 60) - 1));
        Assert.Equal("00000000001Z", TransferCodes.FromBits(63));
        Assert.Equal("ABCD-EFGH-JKMN", TransferCodes.Grouped("ABCDEFGHJKMN"));
        Assert.Equal("ABCD-E", TransferCodes.Grouped("ABCDE"));
        // A very long paste is refused before it is read.
        Assert.Null(TransferCodes.Normalize(new string(' ', 60) + "7KQ2M9XD4TRB"));
    }
}
