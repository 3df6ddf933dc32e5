namespace Quellmoor.Game;

/// <summary>
/// Sends the shop's purchases to the game service. Only the service decides whether the player can
/// afford an item and what it costs; a confirmed purchase is put into use (which fetches its list
/// again), counted in "coins_spent", and followed by fresh user details for the new balance.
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

    /// <summary>Whether a purchase of the item is under way (its card is not pressable meanwhile).</summary>
    public static bool IsBuying(ShopItem item) => World.Current.Service.IsBusy(GameClient.Purposes.Buy(item.Key));

    // The cards' entries, one per list.
    public ServiceCall purchasearrow(ShopItem jk) => Purchase(jk);

    public ServiceCall purchaseskill(ShopItem jk) => Purchase(jk);

    public ServiceCall purchaselift(ShopItem jk) => Purchase(jk);

    // A press while the item's purchase is under way joins it instead of buying again.
    private ServiceCall Purchase(ShopItem item) =>
        World.Service.InFlight(GameClient.Purposes.Buy(item.Key)) ?? executewebapi(World.Service.Buy(item), item);

    /// <summary>
    /// One purchase and its answer. What a confirmed purchase changes in the store is applied when
    /// the answer comes, even when the shop is gone by then (a battle started); the message and the
    /// fresh balance only while this menu is still there.
    /// </summary>
    public ServiceCall executewebapi(ServiceCall call, ShopItem item) =>
        call.Then(answer => Settle(answer, item)).Then(Show);

    private void Settle(Answer answer, ShopItem item)
    {
        if (!answer.IsAccepted) return;
        Debug.Log($"Bought {item.Key}.");
        // Putting it into use fetches the bought list again: the one list the purchase changed.
        updateItemInGame(item);
        // From the store, not this visit's copy: a purchase answered after the menu was left counts too.
        coins_spent = Prefs.GetInt(StoreKeys.CoinsSpent) + (int)item.Price;
        Prefs.SetInt(StoreKeys.CoinsSpent, coins_spent);
    }

    private void Show(Answer answer)
    {
        if (!GameObject.Exists(GameObject)) return;
        if (answer.IsUnreachable)
        {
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
        // The bought list is fetched as the item goes into use; the details bring only the new balance.
        api.User_Details(lists: false);
    }

    /// <summary>Puts a bought item into use: the arrow in use, the lift level in use, the skill's level.</summary>
    public void updateItemInGame(ShopItem item)
    {
        switch (item.Kind)
        {
            case GoodsKind.Arrow:
                upgradeItems.UpgradeArrow(item.Name);
                break;
            case GoodsKind.Lift:
                upgradeItems.upgradeLift(item.Level);
                break;
            default:
                upgradeItems.SetSkillLevel(item.Name, item.Level);
                break;
        }
    }
}
