/*
 * Checks how a device's id and secret are created, stored in a folder and loaded again. The tests
 * share one pattern: prepare the folder, call DeviceIdentity.Load, then load again or read the
 * file to see what was really kept. The temporary folder belongs to the test instance and is
 * disposed with it, so one test's identity does not reach another.
 */
namespace Quellmoor.Engine.Tests.Storage;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_id_and_secret_are_created_once_and_survive_clearing_the_store()
    {
        var id = DeviceIdentity.Load(_dir.Path, log: _log);
        Assert.Matches("^[0-9a-f]{32}$", id.Id);
        Assert.Matches("^[0-9a-f]{64}$", id.Secret);
        // The text form must leave the secret out, so that printing or logging an identity does
        // not reveal it.
        Assert.DoesNotContain(id.Secret, id.ToString(), StringComparison.Ordinal);

        using (var store = FilePreferenceStore.Open(_dir.Path, _log))
        {
            store.SetString("Token", "Bearer x");
            store.DeleteAll();
        }
        Assert.Equal(id, DeviceIdentity.Load(_dir.Path, log: _log));
        var other = DeviceIdentity.Load(Path.Combine(_dir.Path, "other"), log: _log);
        Assert.NotEqual(id.Id, other.Id);
        Assert.NotEqual(id.Secret, other.Secret);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_dir.File(DeviceIdentity.FileName)));
        }
    }

    [Fact]
    public void An_override_wins_and_leaves_the_stored_id_alone()
    {
        var stored = DeviceIdentity.Load(_dir.Path, log: _log);
        // The override replaces the id but still comes with the stored secret. A blank override,
        // as in the next check, counts as none.
        Assert.Equal(new DeviceKey("test-device-1", stored.Secret), DeviceIdentity.Load(_dir.Path, "test-device-1", _log));
        Assert.Equal(stored, DeviceIdentity.Load(_dir.Path, "  ", _log));
        Assert.Equal(stored, DeviceIdentity.Load(_dir.Path, log: _log));
    }

    /// <summary>
    /// The last two rows are near misses: 32 hex digits in upper case, and lower-case digits that
    /// number 31 instead of 32.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcde")]
    public void A_bad_file_gets_a_new_id_and_is_kept_aside(string contents)
    {
        var path = _dir.File(DeviceIdentity.FileName);
        File.WriteAllText(path, contents);

        var id = DeviceIdentity.Load(_dir.Path, log: _log);

        Assert.True(DeviceIdentity.IsValid(id.Id));
        Assert.Equal($"{id.Id}\n{id.Secret}\n", File.ReadAllText(path));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, DeviceIdentity.FileName + ".corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
    }

    [Fact]
    public void An_older_file_keeps_its_id_and_gets_a_secret_once()
    {
        var path = _dir.File(DeviceIdentity.FileName);
        // A file with just an id line, ended by CR LF, is accepted: the line end is not taken as
        // part of the id.
        File.WriteAllText(path, "0123456789abcdef0123456789abcdef\r\n");

        var first = DeviceIdentity.Load(_dir.Path, log: _log);

        Assert.Equal("0123456789abcdef0123456789abcdef", first.Id);
        Assert.True(DeviceIdentity.IsValidSecret(first.Secret));
        // An equal second load shows that the added secret was written to the file and is not
        // drawn anew each time.
        Assert.Equal(first, DeviceIdentity.Load(_dir.Path, log: _log));
        Assert.Empty(Directory.GetFiles(_dir.Path, DeviceIdentity.FileName + ".corrupt-*"));
    }
}
