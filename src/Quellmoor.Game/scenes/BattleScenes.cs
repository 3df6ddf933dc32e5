using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>The four battle scenes and the direct start of a level.</summary>
public static class BattleScenes
{
    public static readonly IReadOnlyDictionary<string, Look> Looks = new Dictionary<string, Look>
    {
        [Scenes.Level] = Look.Meadow,
        [Scenes.ForestLevel] = Look.Forest,
        [Scenes.SnowLevel] = Look.Snow,
        [Scenes.SnowLevel2] = Look.SnowNight,
    };

    public static void Register(World world)
    {
        foreach (var (scene, look) in Looks)
        {
            world.RegisterScene(scene, w => BattleScene.Build(w, look));
        }
    }

    /// <summary>
    /// Chooses a level by the level table and loads its battle scene: at once when nothing is loaded yet,
    /// otherwise at the end of the frame. False when the level has no battle (outside 1 to 350).
    /// </summary>
    public static bool StartLevel(World world, int level)
    {
        if (level < 1 || !LevelTable.TryGet(level, out var mode, out var scene)) return false;
        if (!world.HasScene(scene)) Register(world);
        levelSelect.playlevelid = level;
        levelSelect.selectmode(mode);
        // A battle started without the menu still needs the loadout the menu puts in place.
        UpgradeItems.PutStartingLoadout();
        if (world.ActiveSceneName == "") world.LoadSceneNow(scene);
        else world.LoadScene(scene);
        return true;
    }
}
