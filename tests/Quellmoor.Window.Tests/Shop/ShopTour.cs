using System.Numerics;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;
using Quellmoor.Game;

namespace Quellmoor.Window.Tests.Shop;

/// <summary>
/// The real "Main" in a window against the embedded service, for a registered player who has won
/// enough coins: the upgrade screen opened from the home screen, an arrow, a skill level and a lift
/// level bought by scripted pointer input, a picture of each tab and of the shop screen, and at the
/// end the loadout the next battle will read.
/// Started as a child process: dotnet Quellmoor.Window.Tests.dll shop-tour DATA_DIR SHOTS_DIR
/// </summary>
public sealed class ShopTour
{
    public const string Verb = "shop-tour";

    /// <summary>The pictures the tour takes, in order.</summary>
    public static readonly string[] Shots = ["arrows-before", "arrow-bought", "arrows", "skills", "lifts", "shop"];

    public static int Run(string dataDir, string shotsDir)
    {
        var log = new GameLog();
        using var prefs = FilePreferenceStore.Open(dataDir, log);
        var deviceId = DeviceIdentity.Load(dataDir, null, log);
        var service = GameServiceConnection.ConnectAsync(null, dataDir, () => prefs.GetString(StoreKeys.Token), TimeProvider.System).GetAwaiter().GetResult();
        try
        {
            var earned = Earn(prefs, deviceId, 1000);
            Console.WriteLine($"earned {earned}");
            using var audio = new RaylibAudio();
            var world = new World(new WorldOptions { Prefs = prefs, Audio = audio, DeviceId = deviceId, Log = log });
            GameScenes.Register(world);
            world.LoadSceneNow(Scenes.Main);

            var tour = new ShopTour(world, shotsDir);
            var steps = tour.Steps();
            using var host = new WindowHost(world);
            var code = host.Run(new WindowRunOptions
            {
                QuitAfterSeconds = 90,
                ScriptInput = (_, f) =>
                {
                    tour._input = f;
                    if (!steps.MoveNext()) world.Quit();
                },
                ScreenshotAfterFrame = _ =>
                {
                    var s = tour._shot;
                    tour._shot = null;
                    return s;
                },
            });
            if (world.Log.Recent.FirstOrDefault(l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains("Exception", StringComparison.Ordinal)) is { } error)
            {
                Console.Error.WriteLine(error);
                return 3;
            }
            Console.WriteLine($"loadout {prefs.GetString(StoreKeys.ArrowType)}, lift {prefs.GetInt(StoreKeys.LiftSpeed)}, fire {prefs.GetInt(StoreKeys.FireArrowLevel)}, spent {prefs.GetInt(StoreKeys.CoinsSpent)}");
            return code;
        }
        finally
        {
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Registers the device as the game does and wins levels with full marks until it has the coins.</summary>
    private static int Earn(IPreferenceStore prefs, string deviceId, int atLeast)
    {
        var root = WebTransport.ServiceRoot!;
        var token = Json.Parse(Send(WebRequest.PostForm(root + Paths.Register,
            [new(Members.GrantType, Members.PasswordGrant), new(Members.DeviceId, deviceId), new(Members.FacebookId, "")]), null));
        var authorization = token.GetText(Members.TokenType) + " " + token.GetText(Members.AccessToken);
        prefs.SetString(StoreKeys.Token, authorization);
        Send(WebRequest.PostRaw(root + Paths.UpdateUserName, new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.UserName, "Robin").ToString()), authorization);
        var coins = 0;
        for (var level = 1; coins < atLeast; level++)
        {
            var score = LevelRules.MaxScore(level);
            var body = new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.Score, score).Add(Members.Coin, score).Add(Members.Level, level).ToString();
            if (Json.Parse(Send(WebRequest.PostRaw(root + Paths.SaveLevelResult, body).SetRequestHeader("content-type", ContentTypes.Json), authorization)).GetInt(Members.Status) != Members.Accepted)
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

    private readonly World _world;
    private readonly string _shotsDir;
    private InputFrame _input = null!;
    private string? _shot;

    private ShopTour(World world, string shotsDir)
    {
        _world = world;
        _shotsDir = shotsDir;
    }

    // The picture is of the frame that follows; the step after it must wait one frame.
    private void shot(string name) => _shot = Path.Combine(_shotsDir, name + ".png");

    private IEnumerator<object?> Steps()
    {
        var w = _world;
        var shop = w.FindObjectOfType<shoapScript>(includeInactive: true)!;
        foreach (var _ in Until(() => Shown(w, "HomeScreen") && shop.skillholder.ChildCount > 0)) yield return null;
        foreach (var s in Quiet()) yield return s;
        foreach (var s in Click(w, "HomeScreen/UpgradeButton")) yield return s;
        foreach (var s in Picture("arrows-before")) yield return s;

        foreach (var s in Buy(w, Card(shop.skillarrowholder, "Name", ArrowNames.Stone))) yield return s;
        foreach (var s in Picture("arrow-bought")) yield return s;
        foreach (var s in Click(w, "alert/Card/OkButton")) yield return s;
        foreach (var s in Picture("arrows")) yield return s;

        foreach (var s in Click(w, "Upgrade/Card/SkillTab")) yield return s;
        foreach (var s in Buy(w, Card(shop.skillholder, "Name", SkillNames.FireArrow))) yield return s;
        foreach (var s in Click(w, "alert/Card/OkButton")) yield return s;
        foreach (var s in Picture("skills")) yield return s;

        foreach (var s in Click(w, "Upgrade/Card/LiftTab")) yield return s;
        foreach (var s in Buy(w, Card(shop.liftuiholder, "Level", "Level 2"))) yield return s;
        foreach (var s in Click(w, "alert/Card/OkButton")) yield return s;
        foreach (var s in Picture("lifts")) yield return s;

        foreach (var s in Click(w, "Upgrade/Card/CloseButton")) yield return s;
        foreach (var s in Click(w, "HomeScreen/ShopButton")) yield return s;
        foreach (var s in Picture("shop")) yield return s;
        Console.WriteLine("tour done");
    }

    private static Transform Card(Transform holder, string label, string text) =>
        holder.Children.First(c => !c.GameObject.IsDestroyPending && c.Find(label)?.GameObject.GetComponent<Label>()?.Text == text);

    /// <summary>Presses a card's price and waits for the purchase, the details and the lists it brings.</summary>
    private IEnumerable<object?> Buy(World w, Transform card)
    {
        foreach (var s in Press(card.Find("CoinBase")!.GameObject.GetComponent<Button>()!)) yield return s;
        foreach (var _ in Until(() => Shown(w, "alert"))) yield return null;
        foreach (var s in Quiet()) yield return s;
    }

    /// <summary>Until no request has been under way for a few frames: an answer that starts others starts them at once.</summary>
    private static IEnumerable<object?> Quiet()
    {
        var quiet = 0;
        for (var i = 0; i < 900 && quiet < 5; i++)
        {
            quiet = WebTransport.RequestsInFlight == 0 ? quiet + 1 : 0;
            yield return null;
        }
        if (quiet < 5) throw new TimeoutException("requests never stopped");
    }

    private IEnumerable<object?> Picture(string name)
    {
        foreach (var _ in Frames(10)) yield return null;
        // The pointer off every control in the pictured frame too, so no hover look is in it.
        _input.Pointer = new Vector2(640, 712);
        yield return null;
        shot(name);
        _input.Pointer = new Vector2(640, 712);
        yield return null;
    }

    private IEnumerable<object?> Click(World w, string path) =>
        Press(Find(w, path).GetComponent<Widget>()!);

    private IEnumerable<object?> Press(Widget widget)
    {
        _input.Pointer = widget.Center;
        yield return null;
        _input.Pointer = widget.Center;
        _input.PointerHeld = true;
        _input.PointerWentDown = true;
        yield return null;
        _input.Pointer = widget.Center;
        yield return null;
        _input.Pointer = widget.Center;
        _input.PointerWentUp = true;
        yield return null;
    }

    private static IEnumerable<object?> Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    private static IEnumerable<object?> Until(Func<bool> condition)
    {
        for (var i = 0; i < 900 && !condition(); i++) yield return null;
        if (!condition()) throw new TimeoutException("the shop never got there");
    }

    private static GameObject Find(World w, string path) =>
        w.Objects.FirstOrDefault(o => !o.IsDestroyed && o.ActiveInHierarchy && PathOf(o).EndsWith(path, StringComparison.Ordinal))
        ?? throw new InvalidOperationException("nothing shown at " + path);

    private static bool Shown(World w, string name) => w.Objects.Any(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    private static string PathOf(GameObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
