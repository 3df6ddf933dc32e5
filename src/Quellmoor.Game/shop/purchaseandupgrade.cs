namespace Quellmoor.Game;

/// <summary>
/// Sends the shop's purchases to the game service. Only the service decides whether the player can
/// afford an item and what it costs; a confirmed purchase is put into use, counted in "coins_spent",
/// and followed by fresh user details, which bring the new balance and rebuild the lists.
/// </summary>
public class purchaseandupgrade : Behaviour
{
    public UpgradeItems upgradeItems = null!;
    public weapis api = null!;
    public int coins_spent;

    /// <summary>What the player reads when no answer came back, or none the game could read.</summary>
    public const string NotThroughText = "The purchase did not go through. Please try again.";

    protected override void Start()
    {
        upgradeItems = GetComponent<UpgradeItems>()!;
        api = GetComponent<weapis>()!;
        coins_spent = Prefs.GetInt(StoreKeys.CoinsSpent);
    }

    public static string ArrowBody(string deviceId, string arrowName, int coin) =>
        new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.ArrowName, arrowName).Add(Members.Coin, coin).ToString();

    public static string SkillBody(string deviceId, string skillName, int coin, int level) =>
        new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.SkillName, skillName).Add(Members.Coin, coin).Add(Members.Level, level).ToString();

    public static string LiftBody(string deviceId, int level, float coin) =>
        new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.LiftLevel, level).Add(Members.Coin, coin).ToString();

    // One purchase per item is under way at a time; the key names the item as the request body does.
    public static string ArrowItem(string arrowName) => "arrow:" + arrowName;

    public static string SkillItem(string skillName, int level) => $"skill:{skillName}:{level}";

    public static string LiftItem(int level) => "lift:" + level;

    /// <summary>The item a purchase body buys, as the keys above name it.</summary>
    public static string ItemOf(string body)
    {
        var json = Json.Parse(body);
        if (json.Has(Members.SkillName) && json.Has(Members.Level)) return SkillItem(json.GetText(Members.SkillName), json.GetInt(Members.Level));
        if (json.Has(Members.ArrowName) && !json.Has(Members.Level)) return ArrowItem(json.GetText(Members.ArrowName));
        return LiftItem(json.GetInt(Members.LiftLevel));
    }

    /// <summary>Whether a purchase of the item is under way (its card is not pressable meanwhile).</summary>
    public static bool IsBuying(string item) => World.Current.Service.IsBusy(GameClient.Purposes.Buy(item));

    public ServiceCall purchasearrow(string jk) => Purchase(jk, (c, item) => c.BuyArrow(item, jk));

    public ServiceCall purchaseskill(string jk) => Purchase(jk, (c, item) => c.BuySkill(item, jk));

    public ServiceCall purchaselift(string jk) => Purchase(jk, (c, item) => c.BuyLift(item, jk));

    // A press while the item's purchase is under way joins it instead of buying again.
    private ServiceCall Purchase(string jk, Func<ServiceClient, string, ServiceCall> send)
    {
        var item = ItemOf(jk);
        return World.Service.InFlight(GameClient.Purposes.Buy(item)) ?? executewebapi(send(World.Service, item), jk);
    }

    /// <summary>
    /// One purchase and its answer. What a confirmed purchase changes in the store is applied when
    /// the answer comes, even when the shop is gone by then (a battle started); the message and the
    /// fresh details only while this menu is still there.
    /// </summary>
    public ServiceCall executewebapi(ServiceCall call, string jsdata) =>
        call.Then(answer => Settle(answer, jsdata)).Then(Show);

    private void Settle(Answer answer, string jsdata)
    {
        if (!answer.IsAccepted) return;
        Debug.Log(jsdata);
        var body = Json.Parse(jsdata);
        if (body.Has(Members.SkillName) && body.Has(Members.Level))
        {
            updateItemInGame(body.GetText(Members.SkillName), body.GetInt(Members.Level));
        }
        else if (body.Has(Members.ArrowName) && !body.Has(Members.Level))
        {
            updateItemInGame(body.GetText(Members.ArrowName), 0);
        }
        else
        {
            updateItemInGame("", body.GetInt(Members.LiftLevel));
            Debug.Log(body.GetInt(Members.LiftLevel));
        }
        // From the store, not this visit's copy: a purchase answered after the menu was left counts too.
        coins_spent = Prefs.GetInt(StoreKeys.CoinsSpent) + body.GetInt(Members.Coin);
        Prefs.SetInt(StoreKeys.CoinsSpent, coins_spent);
    }

    private void Show(Answer answer)
    {
        if (!GameObject.Exists(GameObject)) return;
        if (answer.IsUnreachable)
        {
            Debug.Log("Check API");
            api.setAlertMessage(ServiceLink.Needs("Buying", answer) + "\nNothing was bought.");
            return;
        }
        if (!answer.IsAccepted)
        {
            // A refusal says why in its "Body"; an error status is never a confirmation, whatever it holds.
            api.setAlertMessage(answer.IsRefused && answer.Said.Length > 0 ? answer.Said : NotThroughText);
            return;
        }
        api.setAlertMessage(answer.Said);
        api.User_Details();
    }

    /// <summary>The level test comes first: a bought "Stone Arrow" arrow is the arrow in use, a level of the skill is its level.</summary>
    public void updateItemInGame(string arrowName, int level)
    {
        if (level == 0)
        {
            upgradeItems.UpgradeArrow(arrowName);
        }
        else if (arrowName.Length == 0)
        {
            upgradeItems.upgradeLift(level);
            Debug.Log(level);
        }
        else if (arrowName == SkillNames.FrostArrow)
        {
            Debug.Log(level);
            upgradeItems.upgradeFrostArrowSkill(level);
        }
        else if (arrowName == SkillNames.FireArrow)
        {
            upgradeItems.upgradeFireArrowSkill(level);
        }
        else if (arrowName == SkillNames.StoneArrow)
        {
            upgradeItems.upgradeStoneArrowSkill(level);
        }
        else if (arrowName == SkillNames.AttackSpeed)
        {
            upgradeItems.setSkillAttackSpeed(level);
        }
        else if (arrowName == SkillNames.MultiShot)
        {
            upgradeItems.setSkillMultiShot(level);
        }
        else if (arrowName == SkillNames.PiercingArrow)
        {
            upgradeItems.setSkillPiercingArrow(level);
        }
    }
}
