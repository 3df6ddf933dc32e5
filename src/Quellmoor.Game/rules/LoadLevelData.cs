/*
 * Publishes itself on the current world in Awake, then fills its fields in Start: the level
 * figures from the level chosen in levelSelect, the skill figures from the stored skill levels.
 * StaticFunctions turns both into numbers. Whoever reads LvlData before Start has run finds the
 * fields not yet filled.
 */
namespace Quellmoor.Game;

/// <summary>Turns the chosen level and the owned skills into this battle's numbers.</summary>
public class LoadLevelData : Behaviour
{
    /// <summary>The battle's numbers; its scene's.</summary>
    public static LoadLevelData? LvlData
    {
        get => World.Current.Published<LoadLevelData>();
        set => World.Current.Publish(value);
    }

    public int Level_Number;
    public int totalenemycount;
    public float balloon_strength;
    public float droprate;
    public float firerate;
    public float fireArowLevel;
    public float frostArrowLevel;
    public float attack_speed;
    public int multi_shot_count;
    public int piercing_enemy_count;

    protected override void Awake() => LvlData = this;

    protected override void Start()
    {
        // An unknown mode leaves Level_Number as it was, yet the figures below still follow
        // playlevelid: 45 gives strength 1.5 and drop rate 1.5125.
        if (LevelTable.IsMode(levelSelect.mode)) Level_Number = levelSelect.playlevelid;
        var level = levelSelect.playlevelid;
        totalenemycount = StaticFunctions.DetermineEnemyCount(level);
        balloon_strength = StaticFunctions.DetermineBalloonStrength(level);
        droprate = StaticFunctions.DetermineDropRate(level);
        firerate = StaticFunctions.DetermineFireRate(level);
        InitializeSkillSet();
        // Comes last so the figures are set before EnemiesCount runs; skipped when ienm is null.
        InstantiateEnemies.ienm?.EnemiesCount();
    }

    /// <summary>
    /// The store holds skill levels, not effects: a multishot level of 4 becomes 5 arrows, and a
    /// piercing level outside 2 to 5 becomes 1.
    /// </summary>
    public void InitializeSkillSet()
    {
        fireArowLevel = StaticFunctions.DetermineFireArrowLevel(Prefs.GetInt(StoreKeys.FireArrowLevel));
        frostArrowLevel = StaticFunctions.DetermineFrostArrowLevel(Prefs.GetInt(StoreKeys.FrostArrowLevel));
        attack_speed = StaticFunctions.DetermineArrowAttackSpeed(Prefs.GetInt(StoreKeys.AttackSpeed));
        multi_shot_count = StaticFunctions.DetermineMultiShotArrows(Prefs.GetInt(StoreKeys.Multishot));
        piercing_enemy_count = StaticFunctions.DeterminePiercingCount(Prefs.GetInt(StoreKeys.PiercingArrow));
    }

    public void LoadNextLevel() => BattleStart.Next(World);
}
