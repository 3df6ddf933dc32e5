namespace Quellmoor.Game;

/// <summary>
/// The one way into a battle, whoever asks (a level button, the next-level and play-again
/// controls, the command line): the level table gives the level's mode and scene, the chosen
/// level's two fields take the level and the mode, and the scene loads.
/// </summary>
public static class BattleStart
{
    /// <summary>
    /// Plays a level: at once when nothing is loaded yet, otherwise at the end of the frame. False,
    /// and nothing changes, when the level has no battle (outside 1 to 350).
    /// </summary>
    public static bool Level(World world, int level)
    {
        if (level < Contract.LevelRules.FirstLevel || !LevelTable.TryGet(level, out var mode, out var scene)) return false;
        if (!world.HasScene(scene)) BattleScenes.Register(world);
        levelSelect.playlevelid = level;
        levelSelect.selectmode(mode);
        // A battle started without the menu still needs the loadout the menu puts in place.
        UpgradeItems.PutStartingLoadout();
        if (world.ActiveSceneName == "") world.LoadSceneNow(scene);
        else world.LoadScene(scene);
        return true;
    }

    /// <summary>
    /// The level after the chosen one. Past the last level nothing loads and the mode stays, but the
    /// chosen level is still raised, as the next-level control has always left it.
    /// </summary>
    public static bool Next(World world)
    {
        var open = LevelTable.TryGetNext(levelSelect.playlevelid, out var next, out _, out _);
        if (open && Level(world, next)) return true;
        levelSelect.playlevelid = next;
        return false;
    }

    /// <summary>The chosen level again, from its start.</summary>
    public static bool Again(World world) => Level(world, levelSelect.playlevelid);
}
