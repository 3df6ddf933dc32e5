using System.Numerics;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Menus;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Shop;

/// <summary>
/// "Main" with its shop, for a registered device, against the real game service in this process;
/// the player reaches the lists through the home screen's upgrade button and the upgrade tabs.
/// </summary>
internal sealed class ShopRun : IAsyncDisposable
{
    private ShopRun(MenuRun menu) => Menu = menu;

    public MenuRun Menu { get; }
    public string DeviceId => MenuRun.DeviceId;
    public ServiceDevice Device => Menu.Device!;
    public InProcessService Service => Menu.Service!;
    public MemoryPreferenceStore Prefs => Menu.Prefs;
    public HeadlessHost Host => Menu.Host;
    public World World => Menu.World;
    public shoapScript Shop => Menu.Get<shoapScript>();
    public Label Alert => Menu.Account.alertText!;
    public bool AlertShown => Menu.Account.alert!.ActiveSelf;
    public string Coins => Menu.Account.coinText[0].Text;

    public static async Task<ShopRun> StartAsync()
    {
        var run = new ShopRun(await MenuRun.StartAsync());
        run.Menu.Registered();
        return run;
    }

    /// <summary>Wins levels with full marks, as battles do, until the balance is at least this; returns the balance.</summary>
    public int Earn(int atLeast) => (int)Service.GiveCoins(Device, atLeast);

    /// <summary>Buys straight from the service, as another install of this device would have.</summary>
    public void BuyElsewhere(string path, string body) =>
        Assert.Equal(Contract.Members.Accepted, Service.PostRaw(path, body, Device).GetInt(Contract.Members.Status));

    public int ServiceCoins() => (int)Service.Details(Device).Coins;

    /// <summary>Opens the menu, waits for its start requests, and opens the upgrade screen from the home screen.</summary>
    public ShopRun Open()
    {
        Menu.Open();
        Menu.Click("HomeScreen/UpgradeButton");
        Assert.True(Menu.Shown("Upgrade"));
        return this;
    }

    public void Settle() => Menu.Settle();

    // ---------------------------------------------------------------- what the player sees

    public IReadOnlyList<Transform> Cards(Transform holder) =>
        holder.Children.Where(c => !c.GameObject.IsDestroyPending).ToList();

    public Transform Card(Transform holder, string name) =>
        Cards(holder).Single(c => Text(c, c.Find("Name") is null ? "Level" : "Name") == name);

    public Transform ArrowCard(string name) => Card(Shop.skillarrowholder, name);
    public Transform LiftCard(int level) => Card(Shop.liftuiholder, "Level " + level);
    public Transform SkillCard(string name) => Card(Shop.skillholder, name);

    /// <summary>
    /// Clicks a card's price or "Select" button through the pointer as the player would: the alert
    /// box closed with its OK, the card's tab chosen.
    /// </summary>
    public void Press(Transform card)
    {
        if (AlertShown)
        {
            Menu.Click("alert/Card/OkButton");
            Assert.False(AlertShown);
        }
        var tab = card.Parent == Shop.skillarrowholder ? "ArrowTab" : card.Parent == Shop.skillholder ? "SkillTab" : "LiftTab";
        Menu.Click("Upgrade/Card/" + tab);
        var button = Button(card);
        // Lays the lists out as a drawn frame would, so the button is where the player sees it.
        World.Ui.HitTest(Vector2.Zero);
        Assert.Same(button, World.Ui.HitTest(button.Center));
        Host.Click(button);
    }

    public static Button Button(Transform card) => card.Find("CoinBase")!.GameObject.GetComponent<Button>()!;
    public static string Text(Transform card, string path) => card.Find(path)!.GameObject.GetComponent<Label>()!.Text;

    /// <summary>What a card says at a glance: its button's text (or "in use" when hidden), its background and whether it can be pressed.</summary>
    public static string Look(Transform card)
    {
        var coinBase = card.Find("CoinBase")!.GameObject;
        var background = card.GameObject.GetComponent<Image>()!.Sprite == ShopPanels.BlueCard ? "blue" : "orange";
        if (!coinBase.ActiveSelf) return $"in use, {background}";
        return $"{Text(card, "CoinBase/Coin")}, {background}{(Button(card).Interactable ? "" : ", not pressable")}";
    }

    public ValueTask DisposeAsync() => Menu.DisposeAsync();
}
