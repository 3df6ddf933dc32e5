using System.Numerics;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Shop;

/// <summary>
/// The menu's game manager with the shop on it, on the headless host, against the game service
/// running in this process on a fresh SQLite file. The device is registered as the game registers it.
/// </summary>
internal sealed class ShopRun : IAsyncDisposable
{
    public const string DeviceId = "5a0f9c1e7b3d42a8a6e1c0d2b4f68e10";
    public const string SceneName = "ShopTest";

    private ShopRun(InProcessService service) => Service = service;

    public InProcessService Service { get; }
    public MemoryPreferenceStore Prefs { get; } = new();
    public GameLog Log { get; } = new();
    public HeadlessHost Host { get; private set; } = null!;
    public World World => Host.World;
    public GameObject Manager => World.Find("GameManager")!;
    public shoapScript Shop => Manager.GetComponent<shoapScript>()!;
    public purchaseandupgrade Purchases => Manager.GetComponent<purchaseandupgrade>()!;
    public Label Alert => Manager.GetComponent<weapis>()!.alertText!;
    public Label Coins => Manager.GetComponent<weapis>()!.coinText[0];
    public ServiceDevice Device { get; private set; } = null!;

    /// <summary>The service in this process on a fresh SQLite file, the device registered as the game registers it.</summary>
    public static async Task<ShopRun> StartAsync()
    {
        var run = new ShopRun(await InProcessService.StartAsync());
        run.Device = run.Service.RegisterInto(run.Prefs, DeviceId);
        return run;
    }

    /// <summary>Wins levels with full marks, as battles do, until the balance is at least this.</summary>
    public int Earn(int atLeast) => (int)Service.GiveCoins(Device, atLeast);

    /// <summary>Buys straight from the service, as another install of this device would have.</summary>
    public void BuyElsewhere(string path, string body) =>
        Assert.Equal(Members.Accepted, Service.PostRaw(path, body, Device).GetInt(Members.Status));

    public int ServiceCoins() => (int)Service.Details(Device).Coins;

    /// <summary>Opens the menu's game manager and waits until the three lists are on the screen.</summary>
    public ShopRun Open()
    {
        Host = new HeadlessHost(new WorldOptions { Prefs = Prefs, DeviceId = DeviceId, Log = Log, Audio = new SilentAudio() });
        Service.Attach(Prefs);
        World.RegisterScene(SceneName, Build);
        Host.Load(SceneName);
        Host.Step();
        Manager.GetComponent<weapis>()!.User_Details();
        Settle();
        return this;
    }

    /// <summary>Steps until no request is under way.</summary>
    public void Settle() => Host.Settle();

    private static void Build(World world)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var manager = new GameObject("GameManager");
        var api = manager.AddComponent<weapis>();
        var shop = manager.AddComponent<shoapScript>();
        manager.AddComponent<UpgradeItems>();
        manager.AddComponent<purchaseandupgrade>();
        ShopPanels.Equip(shop,
            ShopPanels.Holder(canvas, "Arrows", 640, 360, 1120, 440),
            ShopPanels.Holder(canvas, "Lifts", 640, 360, 1120, 440),
            ShopPanels.Holder(canvas, "Skills", 640, 360, 1120, 440));
        var alert = Ui.Panel(canvas, "Alert", 640, 360, 600, 200).GameObject;
        api.alert = alert;
        api.alertText = Ui.Label(alert, "AlertText", "", 0, 0, 560, 120);
        var ok = Ui.TextButton(alert, "Ok", "OK", 0, 70, 160, 50);
        ok.AddListener(api.CloseAlert);
        alert.SetActive(false);
        api.coinText = [Ui.Label(canvas, "CoinText", "", 100, 40, 200, 40)];
    }

    // ---------------------------------------------------------------- what the player sees

    public IReadOnlyList<Transform> Cards(Transform holder) =>
        holder.Children.Where(c => !c.GameObject.IsDestroyPending).ToList();

    public Transform Card(Transform holder, string name) =>
        Cards(holder).Single(c => c.Find("Name") is { } n ? n.GameObject.GetComponent<Label>()!.Text == name : c.Find("Level")!.GameObject.GetComponent<Label>()!.Text == name);

    public Transform ArrowCard(string name) => Card(Shop.skillarrowholder, name);
    public Transform LiftCard(int level) => Card(Shop.liftuiholder, "Level " + level);
    public Transform SkillCard(string name) => Card(Shop.skillholder, name);

    /// <summary>Clicks a card's price or "Select" button through the pointer, with its list the one on the screen.</summary>
    public void Press(Transform card)
    {
        if (Manager.GetComponent<weapis>()!.alert is { ActiveSelf: true } alert)
        {
            Host.Click(alert.Transform.Find("Ok")!.GameObject.GetComponent<Button>()!);
            Assert.False(alert.ActiveSelf);
        }
        var view = card.Parent!.Parent!;
        foreach (var holder in new[] { Shop.skillarrowholder, Shop.liftuiholder, Shop.skillholder })
        {
            holder.Parent!.GameObject.SetActive(holder.Parent == view);
        }
        // Lays the lists out as a drawn frame would, so the button is where the player sees it.
        var button = Button(card);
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

    public ValueTask DisposeAsync() => Service.DisposeAsync();
}
