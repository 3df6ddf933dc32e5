using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>The chosen level and its mode; both outlive scene loads for the whole run.</summary>
public class levelSelect : Behaviour
{
    public static int playlevelid;
    public static string mode = "";

    /// <summary>Sets the chosen level and its mode from the level table; false when the level has no scene.</summary>
    public static bool setGameMode(int level)
    {
        if (!LevelTable.TryGet(level, out var m, out _)) return false;
        playlevelid = level;
        mode = m;
        return true;
    }

    /// <summary>Chooses a level and loads its battle scene.</summary>
    public static void selectmode(int level)
    {
        if (!setGameMode(level)) return;
        LevelTable.TryGet(level, out _, out var scene);
        World.Current.LoadScene(scene);
    }
}
