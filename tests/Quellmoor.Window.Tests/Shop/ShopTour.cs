using System.Numerics;
using Quellmoor.Contract;
using Quellmoor.Game;

namespace Quellmoor.Window.Tests.Shop;

/// <summary>
/// The real "Main" in a window against the embedded service, for a registered player who has won
/// enough coins: the upgrade screen opened from the home screen, an arrow, a skill level and a lift
/// level bought by scripted pointer input, a picture of each tab and of the shop screen, and at the
/// end the loadout the next battle will read.
/// Started as a child process: dotnet Quellmoor.Window.Tests.dll shop-tour DATA_DIR SHOTS_DIR
/// </summary>
public sealed class ShopTour(World world, string shotsDir) : ScriptedWindow(world, shotsDir)
{
    public const string Verb = "shop-tour";

    /// <summary>The pictures the tour takes, in order.</summary>
    public static readonly string[] Shots = ["arrows-before", "arrow-bought", "arrows", "skills", "lifts", "shop"];

    public static int Run(string dataDir, string shotsDir)
    {
        Console.WriteLine($"earned {EarnBeforeStart(dataDir, 1000)}");
        using var game = new TourGame(dataDir);
        var prefs = game.Prefs;
        var code = new ShopTour(game.OpenMain(), shotsDir).Run(90);
        Console.WriteLine($"loadout {prefs.GetString(StoreKeys.ArrowType)}, lift {prefs.GetInt(StoreKeys.LiftSpeed)}, fire {prefs.GetInt(StoreKeys.FireArrowLevel)}, spent {prefs.GetInt(StoreKeys.CoinsSpent)}");
        return code;
    }

    /// <summary>
    /// The player's past, on a service over the game's data folder before the game starts: the levels
    /// are won at once, which the battle-time budget of results would refuse, so that service runs without it.
    /// </summary>
    private static int EarnBeforeStart(string dataDir, int atLeast)
    {
        var service = Quellmoor.Service.GameService.StartAsync(new Quellmoor.Service.ServiceOptions { DataFolder = dataDir, Results = { PaceLimit = false } }).GetAwaiter().GetResult();
        try
        {
            using var prefs = FilePreferenceStore.Open(dataDir);
            return Earn(new ServiceClient(service.RootUrl), prefs, DeviceIdentity.Load(dataDir).Id, atLeast);
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Registers the device as the game does and wins levels with full marks until it has the coins.</summary>
    private static int Earn(ServiceClient client, IPreferenceStore prefs, string deviceId, int atLeast)
    {
        var root = client.Root;
        var token = Json.Parse(Send(client.PostForm(root + Paths.Register,
            [new(Members.GrantType, Members.PasswordGrant), new(Members.DeviceId, deviceId), new(Members.FacebookId, ""), new(Members.DeviceSecret, "seeded-device-secret-0123")]), null));
        var authorization = token.GetText(Members.TokenType) + " " + token.GetText(Members.AccessToken);
        prefs.SetString(StoreKeys.Token, authorization);
        Send(client.PostRaw(root + Paths.UpdateUserName, new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.UserName, "Robin").ToString()), authorization);
        var coins = 0;
        for (var level = 1; coins < atLeast; level++)
        {
            var score = LevelRules.MaxScore(level);
            var body = new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.Score, score).Add(Members.Coin, score).Add(Members.Level, level).ToString();
            if (Json.Parse(Send(client.PostRaw(root + Paths.SaveLevelResult, body).SetRequestHeader("content-type", ContentTypes.Json), authorization)).GetInt(Members.Status) != Members.Accepted)
            {
                throw new InvalidOperationException($"level {level} was refused");
            }
            coins += score;
        }
        return coins;
    }

    private static string Send(WebRequest request, string? authorization)
    {
        if (authorization != null) request.SetRequestHeader("Authorization", authorization);
        if (!request.Send().Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException(request.Url);
        return request.Text;
    }

    protected override IEnumerator<object?> Steps()
    {
        var w = World;
        var shop = w.FindObjectOfType<shoapScript>(includeInactive: true)!;
        foreach (var _ in Until(() => Shown("HomeScreen") && shop.skillholder.ChildCount > 0)) yield return null;
        foreach (var s in Quiet()) yield return s;
        foreach (var s in Click("HomeScreen/UpgradeButton")) yield return s;
        foreach (var s in Picture("arrows-before")) yield return s;

        foreach (var s in Buy(w, Card(shop.skillarrowholder, "Name", ArrowNames.Stone))) yield return s;
        foreach (var s in Picture("arrow-bought")) yield return s;
        foreach (var s in Click("alert/Card/OkButton")) yield return s;
        foreach (var s in Picture("arrows")) yield return s;

        foreach (var s in Click("Upgrade/Card/SkillTab")) yield return s;
        foreach (var s in Buy(w, Card(shop.skillholder, "Name", SkillNames.FireArrow))) yield return s;
        foreach (var s in Click("alert/Card/OkButton")) yield return s;
        foreach (var s in Picture("skills")) yield return s;

        foreach (var s in Click("Upgrade/Card/LiftTab")) yield return s;
        foreach (var s in Buy(w, Card(shop.liftuiholder, "Level", "Level 2"))) yield return s;
        foreach (var s in Click("alert/Card/OkButton")) yield return s;
        foreach (var s in Picture("lifts")) yield return s;

        foreach (var s in Click("Upgrade/Card/CloseButton")) yield return s;
        foreach (var s in Click("HomeScreen/ShopButton")) yield return s;
        foreach (var s in Picture("shop")) yield return s;
        Console.WriteLine("tour done");
    }

    private static Transform Card(Transform holder, string label, string text) =>
        holder.Children.First(c => !c.GameObject.IsDestroyPending && c.Find(label)?.GameObject.GetComponent<Label>()?.Text == text);

    /// <summary>Presses a card's price and waits for the purchase, the details and the lists it brings.</summary>
    private IEnumerable<object?> Buy(World w, Transform card)
    {
        foreach (var s in Click(card.Find("CoinBase")!.GameObject.GetComponent<Button>()!)) yield return s;
        foreach (var _ in Until(() => Shown("alert"))) yield return null;
        foreach (var s in Quiet()) yield return s;
    }

    /// <summary>Until no request has been under way for a few frames: an answer that starts others starts them at once.</summary>
    private IEnumerable<object?> Quiet()
    {
        var quiet = 0;
        for (var i = 0; i < 900 && quiet < 5; i++)
        {
            quiet = World.Service.RequestsInFlight == 0 ? quiet + 1 : 0;
            yield return null;
        }
        if (quiet < 5) throw new TimeoutException("requests never stopped");
    }
}
