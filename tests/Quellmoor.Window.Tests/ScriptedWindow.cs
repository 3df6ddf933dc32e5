using System.Numerics;

namespace Quellmoor.Window.Tests;

/// <summary>
/// A world run in the real window by a script of steps instead of a person: each step sets the
/// frame's pointer and keys, which then go the same way as the mouse's and the keyboard's, and may ask
/// for a picture of the frame. A tour subclasses it with its <see cref="Steps"/>; one frame passes per
/// step yielded.
/// </summary>
public abstract class ScriptedWindow(World world, string shotsDir)
{
    private InputFrame _input = null!;
    private string? _shot;

    protected World World { get; } = world;

    protected InputFrame Input => _input;

    protected abstract IEnumerator<object?> Steps();

    /// <summary>Runs the script to its end (or to the game quitting). 3 when a behaviour threw.</summary>
    public int Run(float quitAfterSeconds)
    {
        var steps = Steps();
        using var host = new WindowHost(World);
        var code = host.Run(new WindowRunOptions
        {
            QuitAfterSeconds = quitAfterSeconds,
            Width = TourSize(0),
            Height = TourSize(1),
            ScriptInput = (_, f) =>
            {
                _input = f;
                if (!steps.MoveNext()) World.Quit();
            },
            ScreenshotAfterFrame = _ =>
            {
                var s = _shot;
                _shot = null;
                return s;
            },
        });
        // A behaviour that threw is logged as an error with its exception; the game's own error lines are diagnostics.
        if (World.Log.Recent.FirstOrDefault(l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains("Exception", StringComparison.Ordinal)) is { } error)
        {
            Console.Error.WriteLine(error);
            return 3;
        }
        return code;
    }

    /// <summary>A tour at another window size, for a person to look at: QUELLMOOR_TOUR_SIZE=800x600.</summary>
    private static int? TourSize(int part) =>
        Environment.GetEnvironmentVariable("QUELLMOOR_TOUR_SIZE")?.Split('x') is [var w, var h] ? int.Parse(part == 0 ? w : h) : null;

    /// <summary>A picture of the current frame. The step after it must wait one frame, or its input is in the picture.</summary>
    protected void Shot(string name) => _shot = Path.Combine(shotsDir, name + ".png");

    /// <summary>Waits, moves the pointer off every control so no hover look shows, and takes the picture.</summary>
    protected IEnumerable<object?> Picture(string name, int settleFrames = 10)
    {
        foreach (var _ in Frames(settleFrames)) yield return null;
        _input.Pointer = new Vector2(640, 712);
        yield return null;
        Shot(name);
        _input.Pointer = new Vector2(640, 712);
        yield return null;
    }

    /// <summary>A press and release at the centre of a shown widget, found by the end of its path.</summary>
    protected IEnumerable<object?> Click(string path) => Click(Find(path).GetComponent<Widget>()!);

    protected IEnumerable<object?> Click(Widget widget)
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

    protected IEnumerable<object?> Press(Key k)
    {
        _input.Held.Add(k);
        _input.WentDown.Add(k);
        yield return null;
        _input.WentUp.Add(k);
        yield return null;
    }

    /// <summary>Wins levels at once through the service, with the stored token, as a player's past; fails on any refusal.</summary>
    protected IEnumerable<object?> SaveResults(params (int Level, int Score)[] results)
    {
        var w = World;
        var token = w.Prefs.GetString(Quellmoor.Game.StoreKeys.Token);
        foreach (var (level, score) in results)
        {
            var body = new JsonWriter().Add("DeviceID", w.DeviceId).Add("Score", score).Add("Coin", score).Add("Lvl", level).ToString();
            var result = w.Service.PostRaw(w.Service.Root + "api/HomeApi/SaveSingleLevelDetail", body).SetRequestHeader("Authorization", token);
            result.SetRequestHeader("content-type", "application/json");
            result.Send();
            while (!result.IsDone) yield return null;
            if (!result.Text.Contains("\"Status\":1", StringComparison.Ordinal)) throw new InvalidOperationException($"level {level} was not saved: {result.Text}");
        }
    }

    protected static IEnumerable<object?> Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    protected static IEnumerable<object?> Until(Func<bool> condition, int maxFrames = 900)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) yield return null;
        if (!condition()) throw new TimeoutException("the script waited in vain");
    }

    protected GameObject Find(string path) =>
        World.Objects.FirstOrDefault(o => !o.IsDestroyed && o.ActiveInHierarchy && PathOf(o).EndsWith(path, StringComparison.Ordinal))
        ?? throw new InvalidOperationException("nothing shown at " + path);

    protected bool Shown(string name) => World.Objects.Any(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    protected string Label(string path) => Find(path).GetComponent<Label>()!.Text;

    private static string PathOf(GameObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
