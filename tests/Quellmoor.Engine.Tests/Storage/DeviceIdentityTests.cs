namespace Quellmoor.Engine.Tests.Storage;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_id_is_created_once_and_survives_clearing_the_store()
    {
        var id = DeviceIdentity.Load(_dir.Path, log: _log);
        Assert.Matches("^[0-9a-f]{32}$", id);

        using (var store = FilePreferenceStore.Open(_dir.Path, _log))
        {
            store.SetString("Token", "Bearer x");
            store.DeleteAll();
        }
        Assert.Equal(id, DeviceIdentity.Load(_dir.Path, log: _log));
        Assert.NotEqual(id, DeviceIdentity.Load(Path.Combine(_dir.Path, "other"), log: _log));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_dir.File(DeviceIdentity.FileName)));
        }
    }

    [Fact]
    public void An_override_wins_and_leaves_the_stored_id_alone()
    {
        var stored = DeviceIdentity.Load(_dir.Path, log: _log);
        Assert.Equal("test-device-1", DeviceIdentity.Load(_dir.Path, "test-device-1", _log));
        Assert.Equal(stored, DeviceIdentity.Load(_dir.Path, "  ", _log));
        Assert.Equal(stored, DeviceIdentity.Load(_dir.Path, log: _log));
    }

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

        Assert.True(DeviceIdentity.IsValid(id));
        Assert.Equal(id, File.ReadAllText(path).Trim());
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, DeviceIdentity.FileName + ".corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
    }

    [Fact]
    public void A_stored_id_with_a_trailing_newline_is_read_back()
    {
        File.WriteAllText(_dir.File(DeviceIdentity.FileName), "0123456789abcdef0123456789abcdef\r\n");
        Assert.Equal("0123456789abcdef0123456789abcdef", DeviceIdentity.Load(_dir.Path, log: _log));
    }
}
