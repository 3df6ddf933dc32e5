namespace Quellmoor.Game;

/// <summary>
/// The only writer of the loadout keys: the arrow in use, the lift level in use and the six skill
/// levels. Each operation writes its key as given (the shop's lists decide which levels exist) and
/// fetches the matching shop list again. When the main menu's game manager is created it puts the
/// starting loadout in place: lift level 1 and the "Wooden Arrow".
/// </summary>
public class UpgradeItems : Behaviour
{
    public shoapScript? shop;

    protected override void Awake()
    {
        shop = GetComponent<shoapScript>();
        if (Prefs.GetInt(StoreKeys.LiftSpeed) <= 0) upgradeLift(1);
        if (Prefs.GetString(StoreKeys.ArrowType).Length == 0) UpgradeArrow(ArrowNames.Wooden);
    }

    /// <summary>
    /// The same starting loadout for a battle started straight from the command line, which never
    /// passes the main menu and so has no shop to refresh.
    /// </summary>
    public static void PutStartingLoadout()
    {
        if (Prefs.GetInt(StoreKeys.LiftSpeed) <= 0) Prefs.SetInt(StoreKeys.LiftSpeed, 1);
        if (Prefs.GetString(StoreKeys.ArrowType).Length == 0) Prefs.SetString(StoreKeys.ArrowType, ArrowNames.Wooden);
    }

    public void UpgradeArrow(string arrow)
    {
        Prefs.SetString(StoreKeys.ArrowType, arrow);
        Debug.Log("Arrow in use: " + arrow);
        Refresh(s => s.getarrowshoap());
    }

    public void upgradeLift(int lvl)
    {
        Prefs.SetInt(StoreKeys.LiftSpeed, lvl);
        Debug.Log($"Lift level in use: {lvl}");
        Refresh(s => s.getLiftShopAsync());
    }

    public void setSkillAttackSpeed(int lvl) => SetSkill(StoreKeys.AttackSpeed, lvl);

    public void setSkillMultiShot(int lvl) => SetSkill(StoreKeys.Multishot, lvl);

    public void setSkillPiercingArrow(int lvl) => SetSkill(StoreKeys.PiercingArrow, lvl);

    public void upgradeFireArrowSkill(int lvl) => SetSkill(StoreKeys.FireArrowLevel, lvl);

    public void upgradeFrostArrowSkill(int lvl) => SetSkill(StoreKeys.FrostArrowLevel, lvl);

    public void upgradeStoneArrowSkill(int lvl) => SetSkill(StoreKeys.StoneArrowLevel, lvl);

    /// <summary>Where each skill's level is stored, by the skill's name as the shop sells it; null for another name.</summary>
    public static string? SkillKey(string skill) => skill switch
    {
        SkillNames.FrostArrow => StoreKeys.FrostArrowLevel,
        SkillNames.FireArrow => StoreKeys.FireArrowLevel,
        SkillNames.StoneArrow => StoreKeys.StoneArrowLevel,
        SkillNames.AttackSpeed => StoreKeys.AttackSpeed,
        SkillNames.MultiShot => StoreKeys.Multishot,
        SkillNames.PiercingArrow => StoreKeys.PiercingArrow,
        _ => null,
    };

    /// <summary>Sets a skill's level by the skill's name; nothing for a name the shop does not sell.</summary>
    public void SetSkillLevel(string skill, int lvl)
    {
        if (SkillKey(skill) is { } key) SetSkill(key, lvl);
    }

    private void SetSkill(string key, int lvl)
    {
        Prefs.SetInt(key, lvl);
        Refresh(s => s.getskillshoap());
    }

    // The routine belongs to the shop, so it ends with the shop's scene.
    private void Refresh(Func<shoapScript, IEnumerator> list)
    {
        if (shop is { } s) s.StartCoroutine(list(s));
    }
}
