/*
 * Puts a symbolic link at the path of the device id or the preferences, loads that file through
 * its own class, and then looks at both the data folder and the link's target. One theory runs
 * four cases: each of the two file names with a link to a real file and with a link to nothing.
 * xUnit makes a new instance for each case, so the folders and the log are not shared between
 * them.
 */
namespace Quellmoor.Engine.Tests.Storage;

/// <summary>A link where the game's own file should be: refused, set aside, and nothing outside the data folder changed.</summary>
public sealed class LinkedFilesTests : IDisposable
{
    /// <summary>
    /// The id assertion compares with the first line of this text: an id equal to it would mean
    /// that the link had been followed.
    /// </summary>
    private const string OutsideText = "0123456789abcdef0123456789abcdef\n" + "{\"format\":1,\"values\":{}}\n";
    private const UnixFileMode ReadableByAll = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private readonly TempFolder _data = new();
    private readonly TempFolder _outside = new();
    private readonly GameLog _log = new();

    public void Dispose()
    {
        _data.Dispose();
        _outside.Dispose();
    }

    public static TheoryData<string, bool> Files() => new()
    {
        { DeviceIdentity.FileName, false },
        { DeviceIdentity.FileName, true },
        { FilePreferenceStore.FileName, false },
        { FilePreferenceStore.FileName, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_link_in_place_of_the_device_id_or_the_preferences_is_set_aside_and_its_target_left_alone(string name, bool dangling)
    {
        // Unix file modes, which the test sets and compares, are not supported on Windows, so the
        // cases end here on that system.
        if (OperatingSystem.IsWindows()) return;
        var target = _outside.File("elsewhere");
        if (!dangling)
        {
            File.WriteAllText(target, OutsideText);
            File.SetUnixFileMode(target, ReadableByAll);
        }
        var path = _data.File(name);
        File.CreateSymbolicLink(path, target);

        if (name == DeviceIdentity.FileName)
        {
            var id = DeviceIdentity.Load(_data.Path, log: _log);
            Assert.NotEqual("0123456789abcdef0123456789abcdef", id.Id);
            Assert.Equal($"{id.Id}\n{id.Secret}\n", File.ReadAllText(path));
        }
        else
        {
            using var store = FilePreferenceStore.Open(_data.Path, _log);
            Assert.False(store.HasKey("Coin"));
            store.SetInt("Coin", 7);
            store.Save();
            Assert.Contains("\"Coin\"", File.ReadAllText(path), StringComparison.Ordinal);
        }

        // The link itself was moved aside and a regular file of the game's own took its place.
        Assert.Null(new FileInfo(path).LinkTarget);
        // Exactly one entry may have been set aside, and it must still be a link to the same
        // target, not a copy of what the target held.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_data.Path, name + ".corrupt-*"));
        Assert.Equal(target, new FileInfo(aside).LinkTarget);
        Assert.True(_log.Contains("is a link"));
        if (dangling)
        {
            // A write through the dangling link would have created the target.
            Assert.False(File.Exists(target));
        }
        else
        {
            // Text and mode are both compared, so that neither a write nor a change of permissions
            // through the link goes unnoticed.
            Assert.Equal(OutsideText, File.ReadAllText(target));
            Assert.Equal(ReadableByAll, File.GetUnixFileMode(target));
        }
    }
}
