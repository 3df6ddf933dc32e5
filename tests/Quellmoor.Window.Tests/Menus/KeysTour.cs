using Quellmoor.Game;

namespace Quellmoor.Window.Tests.Menus;

/// <summary>
/// The real game in a window against the embedded service, played with keys alone from the first
/// start: register, the level list, level 1 with its tutorial, a pause, the win and back to the list,
/// then level 2 lost; through both ends the fire key is hammered.
/// The keys go into each frame's input as the keyboard's do; pictures show the focus ring on the way.
/// Started as a child process: dotnet Quellmoor.Window.Tests.dll keys-tour DATA_DIR SHOTS_DIR
/// </summary>
public sealed class KeysTour
{
    public const string Verb = "keys-tour";

    public static readonly string[] Shots = ["keys-register", "keys-home", "keys-levels", "keys-tutorial", "keys-pause", "keys-won", "keys-list", "keys-lost"];

    public static int Run(string dataDir, string shotsDir)
    {
        using var game = new TourGame(dataDir);
        var world = game.OpenMain();
        var tour = new KeysTour(world, shotsDir);
        var steps = tour.Steps();
        using var host = new WindowHost(world);
        var code = host.Run(new WindowRunOptions
        {
            QuitAfterSeconds = 260,
            ScriptInput = (_, f) =>
            {
                tour._input = f;
                // The keyboard's pointer is nowhere: the tour never touches the mouse.
                f.Pointer = null;
                f.PointerHeld = f.PointerWentDown = f.PointerWentUp = false;
                f.Scroll = 0;
                tour.HoldKeys(f);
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
        return tour._done ? code : 4;
    }

    private readonly World _world;
    private readonly string _shotsDir;
    private readonly HashSet<Key> _held = new();
    private InputFrame _input = null!;
    private string? _shot;
    private bool _done;

    private KeysTour(World world, string shotsDir)
    {
        _world = world;
        _shotsDir = shotsDir;
    }

    private void HoldKeys(InputFrame f)
    {
        foreach (var k in _held) f.Held.Add(k);
    }

    private void shot(string name) => _shot = Path.Combine(_shotsDir, name + ".png");

    private Widget? Focus => _world.Ui.KeyFocus;

    private IEnumerator<object?> Steps()
    {
        var w = _world;
        foreach (var _ in Until(() => Shown("RegisterPanel"), "the register panel")) yield return null;
        // The name field has the focus at once; the first key shows the ring.
        foreach (var s in Press(Key.Tab)) yield return s;
        _input.TypedText = "Robin";
        yield return null;
        foreach (var _ in Frames(6)) yield return null;
        shot("keys-register");
        yield return null;
        foreach (var s in Press(Key.Enter)) yield return s;
        foreach (var _ in Until(() => w.Prefs.GetString(StoreKeys.Username) == "Robin" && !Shown("RegisterPanel") && !Shown("LoadingScreen"), "registration")) yield return null;
        foreach (var _ in Until(() => w.FindObjectOfType<levelSelect>()?.Buttons.Count == 350 && w.Routines.Count == 0, "the level list")) yield return null;

        // Home: down through the bands to PLAY.
        var play = Find("HomeScreen/PlayButton");
        foreach (var s in Press(Key.Tab)) yield return s;
        for (var i = 0; i < 12 && Focus != play; i++)
        {
            foreach (var s in Press(Key.Tab)) yield return s;
        }
        if (Focus != play) throw new InvalidOperationException("Tab never reached PLAY: " + Focus?.Name);
        foreach (var _ in Frames(4)) yield return null;
        shot("keys-home");
        yield return null;
        foreach (var s in Press(Key.Enter)) yield return s;
        foreach (var s in CloseAdvert()) yield return s;
        foreach (var _ in Until(() => Shown("Levels"), "the level list")) yield return null;

        // Into the grid and to level 1.
        var list = w.FindObjectOfType<levelSelect>()!;
        for (var i = 0; i < 6 && !(Focus is Button b && list.Buttons.Contains(b)); i++)
        {
            foreach (var s in Press(Key.Down)) yield return s;
        }
        foreach (var s in Press(Key.Home)) yield return s;
        if (Focus != list.Buttons[0]) throw new InvalidOperationException("Home did not reach level 1: " + Focus?.Name);
        foreach (var _ in Frames(6)) yield return null;
        shot("keys-levels");
        yield return null;
        foreach (var s in Press(Key.Enter)) yield return s;
        foreach (var _ in Until(() => w.ActiveSceneName == Scenes.Level && move.playermove != null, "level 1")) yield return null;

        // The first battle's tutorial: the lift, a shot, then START by the focus.
        foreach (var s in CloseAdvert()) yield return s;
        foreach (var _ in Until(() => Shown("LiftMoveIns"), "the lift hint")) yield return null;
        _held.Add(Key.W);
        foreach (var _ in Frames(20)) yield return null;
        _held.Remove(Key.W);
        foreach (var _ in Until(() => Shown("FireIns"), "the fire hint", 300)) yield return null;
        foreach (var s in Press(Key.Space)) yield return s;
        foreach (var _ in Until(() => Shown("StartPanel"), "the tutorial's last panel", 300)) yield return null;
        foreach (var s in Press(Key.Down)) yield return s;
        // The panel takes no key for its first half second.
        foreach (var _ in Frames(40)) yield return null;
        shot("keys-tutorial");
        yield return null;
        foreach (var s in Press(Key.Enter)) yield return s;

        // A pause on the way: Escape, the ring on RESUME, Enter.
        foreach (var _ in Frames(90)) yield return null;
        foreach (var s in Press(Key.Escape)) yield return s;
        foreach (var s in Press(Key.Down)) yield return s;
        foreach (var s in Press(Key.Up)) yield return s;
        foreach (var _ in Frames(6)) yield return null;
        shot("keys-pause");
        yield return null;
        if (Focus?.Name != "ResumeButton") throw new InvalidOperationException("the pause panel's focus is on " + Focus?.Name);
        foreach (var s in Press(Key.Enter)) yield return s;
        if (PauseMenu.isGamePaused) throw new InvalidOperationException("Enter on RESUME left the battle paused");

        // Play it out with the arrows and Space.
        for (var frame = 0; frame < 60 * 100 && !Shown("LevelCompletedPanel"); frame++)
        {
            if (Shown("GameOverPanel")) throw new InvalidOperationException("level 1 was lost");
            Steer();
            yield return null;
        }
        if (!Shown("LevelCompletedPanel")) throw new TimeoutException("level 1 was never won");
        // Still firing for three seconds after the panel comes up: the fire key presses none of its buttons.
        foreach (var _ in Hammer(3)) yield return null;
        if (w.ActiveSceneName != Scenes.Level || !Shown("LevelCompletedPanel")) throw new InvalidOperationException("the fire key left the won panel");
        if (Focus?.Name != "NextButton") throw new InvalidOperationException("the won panel opened on " + Focus?.Name);
        foreach (var _ in Until(() => Find("LevelCompletedPanel/Card/MainButton") is Button { Interactable: true } && w.Routines.Count == 0, "the result", 600)) yield return null;
        foreach (var s in Press(Key.Left)) yield return s;
        foreach (var s in Press(Key.Left)) yield return s;
        foreach (var _ in Frames(10)) yield return null;
        shot("keys-won");
        yield return null;
        if (Focus?.Name != "MainButton") throw new InvalidOperationException("the won panel's focus is on " + Focus?.Name);
        foreach (var s in Press(Key.Enter)) yield return s;
        foreach (var s in CloseAdvert()) yield return s;

        // Back in the menu on the level list, level 2 now open.
        foreach (var _ in Until(() => w.ActiveSceneName == Scenes.Main && Shown("Levels") && w.FindObjectOfType<levelSelect>()?.Buttons.Count == 350 && w.Routines.Count == 0, "the list after the win")) yield return null;
        foreach (var _ in Frames(16)) yield return null;
        shot("keys-list");
        yield return null;
        var levels = w.FindObjectOfType<levelSelect>()!;
        if (!levels.Buttons[1].Interactable) throw new InvalidOperationException("level 2 did not open");
        // The keys were last used, so the ring shows at once, on the level to play next.
        if (Focus != levels.Buttons[1] || !w.Ui.FocusRingShown) throw new InvalidOperationException("back on the list the focus is on " + Focus?.Name);

        // Level 2 lost: no shot until an axe strikes, then fire hammered through the defeat and past it.
        foreach (var s in Press(Key.Enter)) yield return s;
        foreach (var _ in Until(() => w.ActiveSceneName == Scenes.Level && move.playermove != null && levelSelect.playlevelid == 2, "level 2")) yield return null;
        foreach (var _ in Until(() => w.FindObjectOfType<Player>() is { IsDying: true } || Shown("GameOverPanel"), "an axe on the archer", 60 * 90)) yield return null;
        foreach (var _ in Until(() => { Steer(); return Shown("GameOverPanel"); }, "the defeat panel", 180)) yield return null;
        foreach (var _ in Hammer(3)) yield return null;
        if (!Shown("GameOverPanel") || Shown("Advert")) throw new InvalidOperationException("the fire key left the defeat panel or started an advert");
        if (Focus?.Name != "ContinueButton") throw new InvalidOperationException("the defeat panel opened on " + Focus?.Name);
        shot("keys-lost");
        yield return null;
        // Out by the keys: down to the level list button, Enter.
        foreach (var s in Press(Key.Down)) yield return s;
        if (Focus?.Name != "MainButton") throw new InvalidOperationException("below CONTINUE the focus is on " + Focus?.Name);
        foreach (var s in Press(Key.Enter)) yield return s;
        foreach (var _ in Until(() => w.ActiveSceneName == Scenes.Main && Shown("Levels") && w.Routines.Count == 0, "the list after the defeat")) yield return null;
        _done = true;
        Console.WriteLine("keys tour done");
    }

    private int _fireFrames;

    /// <summary>Steers and fires on for <paramref name="seconds"/> of real time, as a player who has not looked up yet.</summary>
    private IEnumerable<object?> Hammer(float seconds)
    {
        var from = _world.Time.UnscaledTime;
        while (_world.Time.UnscaledTime - from < seconds)
        {
            Steer();
            yield return null;
        }
        _held.Clear();
    }

    /// <summary>Holds Up or Down toward the balloon of the enemy nearest the tower, and taps Space.</summary>
    private void Steer()
    {
        _held.Remove(Key.Up);
        _held.Remove(Key.Down);
        var archer = move.playermove;
        var spawner = InstantiateEnemies.ienm;
        if (archer == null || spawner == null) return;
        var y = archer.firePoint.Position.Y;
        var best = float.NegativeInfinity;
        float? aim = null;
        foreach (var e in spawner.EnemiesList)
        {
            if (!GameObject.Exists(e) || e.IsDestroyPending) continue;
            var ai = e.GetComponent<EnemyAI>();
            if (ai == null || !ai.isBalloon || ai.isStopped) continue;
            var p = e.Transform.Position;
            if (p.X <= best) continue;
            best = p.X;
            var flight = MathF.Abs(archer.firePoint.Position.X - p.X) / BattleTemplates.ArrowSpeed;
            aim = p.Y + BattleTemplates.BalloonHeight + ai.rb.Velocity.Y * flight;
        }
        if (aim is { } a)
        {
            if (a > y + 0.25f) _held.Add(Key.Up);
            else if (a < y - 0.25f) _held.Add(Key.Down);
        }
        // Space down one frame, up the next.
        if (_fireFrames++ % 2 == 0)
        {
            _input.WentDown.Add(Key.Space);
            _input.Held.Add(Key.Space);
        }
        else
        {
            _input.WentUp.Add(Key.Space);
        }
    }

    /// <summary>An advert that comes up on the way is closed with Escape, as its close control's key.</summary>
    private IEnumerable<object?> CloseAdvert()
    {
        foreach (var _ in Frames(30)) yield return null;
        if (!Shown("Advert")) yield break;
        foreach (var s in Press(Key.Escape)) yield return s;
        foreach (var _ in Until(() => !Shown("Advert"), "the advert's end")) yield return null;
        Console.WriteLine("closed an advert with Escape");
    }

    private IEnumerable<object?> Press(Key k)
    {
        _input.Held.Add(k);
        _input.WentDown.Add(k);
        yield return null;
        _input.WentUp.Add(k);
        yield return null;
    }

    private static IEnumerable<object?> Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    private IEnumerable<object?> Until(Func<bool> condition, string what, int frames = 900)
    {
        for (var i = 0; i < frames && !condition(); i++) yield return null;
        if (condition()) yield break;
        var shown = _world.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<Panel>() is { RaycastTarget: true }).Select(o => o.Name);
        throw new TimeoutException($"the game never got to {what}; scene {_world.ActiveSceneName}, focus {Focus?.Name}, panels shown: {string.Join(", ", shown)}");
    }

    private bool Shown(string name) => _world.Objects.Any(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    private Widget? Find(string path) =>
        _world.Objects.FirstOrDefault(o => !o.IsDestroyed && o.ActiveInHierarchy && PathOf(o).EndsWith(path, StringComparison.Ordinal))?.GetComponent<Widget>();

    private static string PathOf(GameObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
