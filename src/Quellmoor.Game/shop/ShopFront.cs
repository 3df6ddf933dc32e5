namespace Quellmoor.Game;

/// <summary>
/// The shop screen: what the player has in use now, read from the loadout each time the screen
/// opens, beside a way into each of the three lists.
/// </summary>
public class ShopFront : Behaviour
{
    public Label? arrowInUse;
    public Label? liftInUse;
    public Label? skillsOwned;

    private static readonly string[] SkillKeys =
    [
        StoreKeys.FireArrowLevel, StoreKeys.FrostArrowLevel, StoreKeys.StoneArrowLevel,
        StoreKeys.AttackSpeed, StoreKeys.Multishot, StoreKeys.PiercingArrow,
    ];

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (arrowInUse != null) arrowInUse.Text = "In use: " + Prefs.GetString(StoreKeys.ArrowType);
        if (liftInUse != null) liftInUse.Text = "In use: level " + Math.Max(1, Prefs.GetInt(StoreKeys.LiftSpeed));
        var levels = SkillKeys.Sum(k => Math.Max(0, Prefs.GetInt(k)));
        if (skillsOwned != null) skillsOwned.Text = levels == 1 ? "1 skill level owned" : $"{levels} skill levels owned";
    }
}
