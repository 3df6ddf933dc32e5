namespace Quellmoor.Game;

/// <summary>The five mode names of the level list.</summary>
public static class Modes
{
    public const string SuperEasy = "super_easy";
    public const string Easy = "easy";
    public const string Moderate = "moderate";
    public const string Hard = "hard";
    public const string Expert = "expert";

    public static readonly IReadOnlyList<string> All = [SuperEasy, Easy, Moderate, Hard, Expert];
}

/// <summary>Scene names as the engine loads them.</summary>
public static class Scenes
{
    public const string Splash = "Splash";
    public const string Main = "Main";
    public const string Level = "Level";
    public const string ForestLevel = "ForestLevel";
    public const string SnowLevel = "SnowLevel";
    public const string SnowLevel2 = "SnowLevel2";

    public static readonly IReadOnlyList<string> Battles = [Level, ForestLevel, SnowLevel, SnowLevel2];
}

/// <summary>
/// The one mapping from a level number to its mode and battle scene; the level list and the
/// next-level control both go through it so they cannot disagree.
/// </summary>
public static class LevelTable
{
    public const int MaxLevel = LevelRules.LastLevel;

    /// <summary>The mode bands in level order: each runs from its first level to the next band's.</summary>
    public static readonly IReadOnlyList<(int First, int Last, string Mode, string Scene)> Bands =
    [
        (1, 30, Modes.SuperEasy, Scenes.Level),
        (31, 70, Modes.Easy, Scenes.Level),
        (71, 120, Modes.Moderate, Scenes.ForestLevel),
        (121, 200, Modes.Hard, Scenes.SnowLevel),
        (201, MaxLevel, Modes.Expert, Scenes.SnowLevel2),
    ];

    /// <summary>False above <see cref="MaxLevel"/>: there is nothing to load. Levels of 0 and below map like level 1.</summary>
    public static bool TryGet(int level, out string mode, out string scene)
    {
        foreach (var band in Bands)
        {
            if (level <= band.Last)
            {
                (mode, scene) = (band.Mode, band.Scene);
                return true;
            }
        }
        (mode, scene) = ("", "");
        return false;
    }

    /// <summary>
    /// The next-level step: <paramref name="next"/> is <paramref name="current"/> + 1, never wrapping (the caller
    /// keeps it even past the end); false when that level has no scene, and the caller then keeps its mode.
    /// </summary>
    public static bool TryGetNext(int current, out int next, out string mode, out string scene)
    {
        next = current == int.MaxValue ? current : current + 1;
        return TryGet(next, out mode, out scene) && next != current;
    }

    /// <summary>One of the five mode names, compared exactly.</summary>
    public static bool IsMode(string? mode) => mode is Modes.SuperEasy or Modes.Easy or Modes.Moderate or Modes.Hard or Modes.Expert;
}
