using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;
using Quellmoor.Game;

namespace Quellmoor.Window.Tests.Menus;

/// <summary>
/// The real "Main" in a window against the embedded service, driven through every screen by scripted
/// pointer and key input that goes the same way as the mouse's, with a picture of each screen.
/// Started as a child process: dotnet Quellmoor.Window.Tests.dll menu-tour DATA_DIR SHOTS_DIR
/// </summary>
public sealed class MenuTour
{
    public const string Verb = "menu-tour";

    /// <summary>The pictures the tour takes, in order.</summary>
    public static readonly string[] Shots =
    [
        "register", "empty-name", "home", "levels", "levels-scrolled", "upgrade", "upgrade-skills", "shop",
        "leaderboard", "highscore", "achievements", "settings", "settings-muted", "profile", "profile-edit",
        "delete-confirm", "exit-popup",
    ];

    public static int Run(string dataDir, string shotsDir)
    {
        var log = new GameLog();
        using var prefs = FilePreferenceStore.Open(dataDir, log);
        var deviceId = DeviceIdentity.Load(dataDir, null, log);
        var service = GameServiceConnection.ConnectAsync(null, dataDir, () => prefs.GetString(StoreKeys.Token), TimeProvider.System).GetAwaiter().GetResult();
        try
        {
            using var audio = new RaylibAudio();
            var world = new World(new WorldOptions { Prefs = prefs, Audio = audio, DeviceId = deviceId, Log = log });
            GameScenes.Register(world);
            world.LoadSceneNow(Scenes.Main);

            var tour = new MenuTour(world, shotsDir);
            var steps = tour.Steps();
            using var host = new WindowHost(world);
            var code = host.Run(new WindowRunOptions
            {
                QuitAfterSeconds = 120,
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
            // A behaviour that threw is logged as an error with its exception; the game's own error lines are diagnostics.
            if (world.Log.Recent.FirstOrDefault(l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains("Exception", StringComparison.Ordinal)) is { } error)
            {
                Console.Error.WriteLine(error);
                return 3;
            }
            return code;
        }
        finally
        {
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private readonly World _world;
    private readonly string _shotsDir;
    private InputFrame _input = null!;
    private string? _shot;

    private MenuTour(World world, string shotsDir)
    {
        _world = world;
        _shotsDir = shotsDir;
    }

    private InputFrame Current => _input;

    // The picture is of the frame that follows; the step after it must wait one frame.
    private void shot(string name) => _shot = Path.Combine(_shotsDir, name + ".png");

    private IEnumerator<object?> Steps()
    {
        var w = _world;
        // The first start: the register panel, an empty name refused, then a name.
        foreach (var _ in Until(() => Shown(w, "RegisterPanel"))) yield return null;
        yield return null;
        shot("register");
        yield return null;
        foreach (var s in Click(w, "RegisterPanel/Card/RegisterButton")) yield return s;
        foreach (var _ in Frames(8)) yield return null;
        shot("empty-name");
        yield return null;
        foreach (var s in Click(w, "alert/Card/OkButton")) yield return s;
        foreach (var s in Click(w, "RegisterPanel/Card/user_name_field")) yield return s;
        Current.TypedText = "Robin";
        yield return null;
        foreach (var s in Click(w, "RegisterPanel/Card/RegisterButton")) yield return s;
        foreach (var _ in Until(() => Label(w, "HomeScreen/PlayerCard/PlayerName") == "Robin" && w.Routines.Count == 0)) yield return null;
        foreach (var _ in Frames(8)) yield return null;
        shot("home");
        yield return null;

        // Four levels won with 0 to 3 stars; the menu opened again shows them.
        var token = w.Prefs.GetString(StoreKeys.Token);
        foreach (var (level, score) in new[] { (1, 30), (2, 26), (3, 19), (4, 5) })
        {
            var body = new JsonWriter().Add("DeviceID", w.DeviceId).Add("Score", score).Add("Coin", score).Add("Lvl", level).ToString();
            var result = WebRequest.PostRaw(WebTransport.ServiceRoot + "api/HomeApi/SaveSingleLevelDetail", body).SetRequestHeader("Authorization", token);
            result.SetRequestHeader("content-type", "application/json");
            result.Send();
            while (!result.IsDone) yield return null;
        }
        w.LoadScene(Scenes.Main);
        yield return null;
        yield return null;
        foreach (var _ in Until(() => w.FindObjectOfType<levelSelect>()?.Buttons.Count == 350 && w.Routines.Count == 0)) yield return null;
        foreach (var s in Open(w, "HomeScreen/PlayButton", "levels")) yield return s;
        var list = w.FindObjectOfType<levelSelect>()!.scroll!;
        for (var i = 0; i < 30; i++)
        {
            Current.Pointer = list.Center;
            Current.Scroll = -1;
            yield return null;
        }
        foreach (var _ in Frames(10)) yield return null;
        shot("levels-scrolled");
        yield return null;
        foreach (var s in Click(w, "Levels/Card/CloseButton")) yield return s;

        foreach (var s in Open(w, "HomeScreen/UpgradeButton", "upgrade")) yield return s;
        foreach (var s in Click(w, "Upgrade/Card/SkillTab")) yield return s;
        foreach (var _ in Frames(10)) yield return null;
        shot("upgrade-skills");
        yield return null;
        foreach (var s in Click(w, "Upgrade/Card/CloseButton")) yield return s;

        foreach (var s in Open(w, "HomeScreen/ShopButton", "shop")) yield return s;
        foreach (var s in Click(w, "Shop/Card/CloseButton")) yield return s;
        foreach (var s in Open(w, "HomeScreen/LeaderboardButton", "leaderboard")) yield return s;
        foreach (var s in Click(w, "Leaderboard/Card/CloseButton")) yield return s;
        foreach (var s in Open(w, "HomeScreen/HighScoreButton", "highscore")) yield return s;
        foreach (var s in Click(w, "HighScore/Card/CloseButton")) yield return s;
        foreach (var s in Open(w, "HomeScreen/AchievementsButton", "achievements")) yield return s;
        foreach (var s in Click(w, "Achevement/Card/CloseButton")) yield return s;

        foreach (var s in Open(w, "HomeScreen/SettingsButton", "settings")) yield return s;
        // Drag the music slider all the way to the left.
        var music = Find(w, "Settings/Card/music").GetComponent<Slider>()!;
        var (mx, my, _, mh) = music.Rect;
        Current.Pointer = music.Center;
        Current.PointerHeld = true;
        Current.PointerWentDown = true;
        yield return null;
        for (var i = 1; i <= 10; i++)
        {
            Current.Pointer = new Vector2(music.Center.X - i * 30, my + mh / 2);
            Current.PointerHeld = true;
            yield return null;
        }
        Current.Pointer = new Vector2(mx - 20, my + mh / 2);
        Current.PointerWentUp = true;
        foreach (var _ in Frames(10)) yield return null;
        shot("settings-muted");
        yield return null;
        foreach (var s in Click(w, "Settings/Card/CloseButton")) yield return s;

        foreach (var s in Open(w, "HomeScreen/ProfileButton", "profile")) yield return s;
        foreach (var s in Click(w, "Profile/Card/EditButton")) yield return s;
        foreach (var _ in Frames(10)) yield return null;
        shot("profile-edit");
        yield return null;
        foreach (var s in Click(w, "Profile/Card/DeleteButton")) yield return s;
        foreach (var _ in Frames(10)) yield return null;
        shot("delete-confirm");
        yield return null;
        foreach (var s in Click(w, "DeleteConfirm/Card/NoButton")) yield return s;
        foreach (var s in Click(w, "Profile/Card/CloseButton")) yield return s;

        // Escape opens the exit popup and closes it again; its Leave button ends the program.
        foreach (var s in Press(Quellmoor.Engine.Key.Escape)) yield return s;
        foreach (var _ in Frames(10)) yield return null;
        shot("exit-popup");
        yield return null;
        foreach (var s in Press(Quellmoor.Engine.Key.Escape)) yield return s;
        if (Shown(w, "ExitPopup")) throw new InvalidOperationException("Escape left the exit popup open");
        foreach (var s in Click(w, "HomeScreen/ExitButton")) yield return s;
        Console.WriteLine("tour done");
        foreach (var s in Click(w, "ExitPopup/Card/ExitButton")) yield return s;
        throw new InvalidOperationException("the exit popup's Leave did not end the program");
    }

    private IEnumerable<object?> Open(World w, string button, string name)
    {
        foreach (var s in Click(w, button)) yield return s;
        foreach (var _ in Until(() => w.Routines.Count == 0)) yield return null;
        foreach (var _ in Frames(8)) yield return null;
        Current.Pointer = new Vector2(640, 712);
        yield return null;
        shot(name);
        yield return null;
    }

    private IEnumerable<object?> Click(World w, string path)
    {
        var widget = Find(w, path).GetComponent<Widget>()!;
        Current.Pointer = widget.Center;
        yield return null;
        Current.Pointer = widget.Center;
        Current.PointerHeld = true;
        Current.PointerWentDown = true;
        yield return null;
        Current.Pointer = widget.Center;
        yield return null;
        Current.Pointer = widget.Center;
        Current.PointerWentUp = true;
        yield return null;
    }

    private IEnumerable<object?> Press(Key k)
    {
        Current.Held.Add(k);
        Current.WentDown.Add(k);
        yield return null;
        Current.WentUp.Add(k);
        yield return null;
    }

    private static IEnumerable<object?> Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    private static IEnumerable<object?> Until(Func<bool> condition)
    {
        for (var i = 0; i < 600 && !condition(); i++) yield return null;
        if (!condition()) throw new TimeoutException("the menu never got there");
    }

    private static GameObject Find(World w, string path) =>
        w.Objects.FirstOrDefault(o => !o.IsDestroyed && o.ActiveInHierarchy && PathOf(o).EndsWith(path, StringComparison.Ordinal))
        ?? throw new InvalidOperationException("nothing shown at " + path + ": " + string.Join(", ", w.Objects.Where(o => PathOf(o).Contains("Register")).Select(o => PathOf(o) + (o.ActiveInHierarchy ? "+" : "-"))));

    private static bool Shown(World w, string name) => w.Objects.Any(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    private static string Label(World w, string path) => Find(w, path).GetComponent<Label>()!.Text;

    private static string PathOf(GameObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
