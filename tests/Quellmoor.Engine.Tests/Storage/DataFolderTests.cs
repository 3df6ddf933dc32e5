namespace Quellmoor.Engine.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData(true, false, true)] // only the old folder: it moves, save and all
    [InlineData(true, true, false)] // both: the new one is in use, the old one is left whole
    [InlineData(false, false, false)] // neither: nothing to do
    public void An_earlier_version_s_folder_moves_to_the_new_place_only_where_that_holds_nothing_yet(bool oldExists, bool newExists, bool moves)
    {
        var root = Path.Combine(Path.GetTempPath(), "quellmoor-datafolder-" + Guid.NewGuid().ToString("N"));
        var former = Path.Combine(root, ".local", "share", "Quellmoor");
        var current = Path.Combine(root, "Library", "Application Support", "Quellmoor");
        try
        {
            if (oldExists)
            {
                Directory.CreateDirectory(former);
                File.WriteAllText(Path.Combine(former, "prefs.json"), "{\"old\":1}");
            }
            if (newExists)
            {
                Directory.CreateDirectory(current);
                File.WriteAllText(Path.Combine(current, "prefs.json"), "{\"new\":1}");
            }

            var said = DataFolder.MoveFormer(former, current);

            // Every later start finds both or neither: it tries nothing and has nothing to say.
            Assert.Equal(moves ? [$"data folder: moved {former} to {current}"] : [], said);
            if (oldExists) Assert.Equal(moves ? "{\"old\":1}" : newExists ? "{\"new\":1}" : null, File.Exists(Path.Combine(current, "prefs.json")) ? File.ReadAllText(Path.Combine(current, "prefs.json")) : null);
            if (oldExists && !moves) Assert.Equal("{\"old\":1}", File.ReadAllText(Path.Combine(former, "prefs.json")));
            if (moves) Assert.False(Directory.Exists(former));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void An_earlier_log_moves_to_its_new_folder_only_where_none_is_there_yet()
    {
        var root = Path.Combine(Path.GetTempPath(), "quellmoor-datafolder-" + Guid.NewGuid().ToString("N"));
        var (data, state) = (Path.Combine(root, "share"), Path.Combine(root, "state"));
        try
        {
            Directory.CreateDirectory(data);
            Directory.CreateDirectory(state);
            File.WriteAllText(Path.Combine(data, "game.log"), "old");
            File.WriteAllText(Path.Combine(data, "game.log.1"), "older");
            File.WriteAllText(Path.Combine(state, "game.log.1"), "newer");

            var said = DataFolder.MoveFormerFiles(data, state, "game.log", "game.log.1", "absent.log");

            Assert.Equal([$"moved {Path.Combine(data, "game.log")} to {Path.Combine(state, "game.log")}"], said);
            Assert.Equal("old", File.ReadAllText(Path.Combine(state, "game.log")));
            // The one already in the new folder is kept, and so is the old one it would have replaced.
            Assert.Equal(("newer", "older"), (File.ReadAllText(Path.Combine(state, "game.log.1")), File.ReadAllText(Path.Combine(data, "game.log.1"))));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
