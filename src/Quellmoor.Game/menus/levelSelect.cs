using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>The chosen level and its mode; both outlive scene loads for the whole run.</summary>
public class levelSelect : Behaviour
{
    public static int playlevelid;
    public static string mode = "";

    /// <summary>Sets the mode for a level and loads its battle scene; nothing above the last level.</summary>
    public static void setGameMode(int level_id)
    {
        if (!LevelTable.TryGet(level_id, out var m, out var scene)) return;
        selectmode(m);
        World.Current.LoadScene(scene);
    }

    public static void selectmode(string modde)
    {
        mode = modde;
        Debug.Log("=========" + modde);
    }
}
