/*
 * Ties each battle scene's name to its look and registers a builder for each pair, so the scenes
 * share BattleScene.Build and a new Looks entry is enough to register another.
 */
namespace Quellmoor.Game;

/// <summary>The four battle scenes; <see cref="BattleStart"/> is the way into them.</summary>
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
}
