using System.Numerics;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Menus;

namespace Quellmoor.Game.Tests.Shop;

/// <summary>
/// "Main" with its shop on the headless host, against the game service in this process on a fresh
/// SQLite file, for a registered device; the player reaches the lists through the upgrade screen.
/// </summary>
internal sealed class ShopRun : IAsyncDisposable
{
    private ShopRun(MainRun main) => Main = main;

    public MainRun Main { get; }
    public string DeviceId => MainRun.DeviceId;
    public MemoryPreferenceStore Prefs => Main.Prefs;
    public HeadlessHost Host => Main.Host;
    public World World => Main.World;
    public shoapScript Shop => Main.Get<shoapScript>();
    public Label Alert => Main.Account.alertText!;
    public bool AlertShown => Main.Account.alert!.ActiveSelf;
    public string Coins => Main.Account.coinText[0].Text;

    public static async Task<ShopRun> StartAsync()
    {
        var run = new ShopRun(await MainRun.StartAsync());
        run.Main.Registered();
        return run;
    }

    /// <summary>Wins levels with full marks, as battles do, until the balance is at least this.</summary>
    public int Earn(int atLeast)
    {
        var scores = new List<int>();
        for (var level = 1; scores.Sum() < atLeast; level++) scores.Add(LevelRules.MaxScore(level));
        Seed.Won(Main.Root, DeviceId, Prefs.GetString(StoreKeys.Token), [.. scores]);
        return scores.Sum();
    }

    /// <summary>Buys straight from the service, as another install of this device would have.</summary>
    public void BuyElsewhere(string path, string body)
    {
        var request = WebRequest.PostRaw(Main.Root + path, body).SetRequestHeader("Content-type", ContentTypes.JsonUtf8);
        Assert.Equal(Members.Accepted, Json.Parse(Seed.Send(request, Prefs.GetString(StoreKeys.Token))).GetInt(Members.Status));
    }

    public int ServiceCoins()
    {
        var request = WebRequest.PostForm(Main.Root + Paths.UserDetails, [new(Members.DeviceId, DeviceId)]);
        return Json.Parse(Seed.Send(request, Prefs.GetString(StoreKeys.Token))).GetObject(Members.Body).GetInt(Members.Coin);
    }

    /// <summary>Opens the menu, waits for its start requests, and opens the upgrade screen from the home screen.</summary>
    public ShopRun Open()
    {
        Main.Open();
        Main.Click("HomeScreen/UpgradeButton");
        Assert.True(Main.Shown("Upgrade"));
        return this;
    }

    public void Settle() => Main.Settle();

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
            Main.Click("alert/Card/OkButton");
            Assert.False(AlertShown);
        }
        var tab = card.Parent == Shop.skillarrowholder ? "ArrowTab" : card.Parent == Shop.skillholder ? "SkillTab" : "LiftTab";
        Main.Click("Upgrade/Card/" + tab);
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

    public ValueTask DisposeAsync() => Main.DisposeAsync();
}
