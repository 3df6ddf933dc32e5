using Quellmoor.Engine;
using Quellmoor.Engine.Net;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Menus;

/// <summary>
/// "Main" on the headless host against the real game service in this process, on a throwaway
/// SQLite file. A scenario: <c>await using var run = await MenuRun.StartAsync();</c>, then
/// <see cref="Click"/>, <see cref="Type"/>, <see cref="Text"/>, <see cref="Prefs"/> and
/// <see cref="Service"/>; every action steps until the requests it caused are answered.
/// </summary>
internal sealed class MenuRun : IAsyncDisposable
{
    public const string DeviceId = "6c1d2e3f4a5b46c7980a1b2c3d4e5f60";

    private MenuRun(InProcessService service, MemoryPreferenceStore prefs, ServiceDevice? device)
    {
        Service = service;
        Prefs = prefs;
        Device = device;
        Host = new HeadlessHost(new WorldOptions { Prefs = prefs, DeviceId = DeviceId, Log = Log, Audio = Audio });
    }

    public InProcessService Service { get; }
    public MemoryPreferenceStore Prefs { get; }
    public GameLog Log { get; } = new();
    public SilentAudio Audio { get; } = new();
    public HeadlessHost Host { get; }
    public World World => Host.World;

    /// <summary>This device at the service; null until registered (by <see cref="StartAsync"/> or the game).</summary>
    public ServiceDevice? Device { get; private set; }

    /// <summary>
    /// Starts the service, lets <paramref name="arrange"/> set up the store and the service first
    /// (register the device, give it coins, record levels), then builds "Main" and waits for its requests.
    /// </summary>
    /// <param name="registered">A device the service knows, its token in the store, as after a first start.</param>
    public static async Task<MenuRun> StartAsync(bool registered = true, Action<MenuRun>? arrange = null, TimeProvider? clock = null)
    {
        var service = await InProcessService.StartAsync(clock);
        var prefs = new MemoryPreferenceStore();
        var run = new MenuRun(service, prefs, registered ? service.RegisterInto(prefs, DeviceId) : null);
        arrange?.Invoke(run);
        service.Attach(prefs);
        ScoreCal.gameads = 0;
        PauseMenu.isGamePaused = false;
        ResultOutbox.Reset();
        GameScenes.Register(run.World);
        run.Host.Load(Scenes.Main);
        run.Settle();
        return run;
    }

    /// <summary>The device as the service knows it now (after the game registered it, say).</summary>
    public ServiceDevice Registered()
    {
        var token = Prefs.GetString(StoreKeys.Token);
        Assert.False(string.IsNullOrWhiteSpace(token), "the device has no token");
        return Device = new ServiceDevice(DeviceId, token);
    }

    public void Settle(int maxFrames = 600) => Host.Settle(maxFrames);

    // ------------------------------------------------------------------ finding what is on screen

    /// <summary>
    /// A shown object by name or by path of names ("LevelScreen/Levels/Level 12"): the first name is
    /// any shown object's, the rest go down through its children.
    /// </summary>
    public GameObject Obj(string path)
    {
        var found = TryObj(path);
        Assert.True(found is not null, $"nothing shown is named \"{path}\"; shown: {string.Join(", ", Shown().Take(60))}");
        return found!;
    }

    public GameObject? TryObj(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var o in World.Objects)
        {
            if (o.Name != parts[0] || o.IsDestroyed || o.IsDestroyPending || !o.ActiveInHierarchy) continue;
            if (parts.Length == 1) return o;
            if (o.Transform.Find(parts[1]) is { } t && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    public bool IsShown(string path) => TryObj(path) is not null;

    public T Get<T>(string path) where T : Component =>
        Obj(path).GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}");

    /// <summary>A label's text.</summary>
    public string Text(string path) => Get<Label>(path).Text;

    /// <summary>Every shown label's text, in drawing order: what the player reads.</summary>
    public IReadOnlyList<string> Labels() =>
        World.FindObjectsOfType<Label>().Where(l => l.Enabled && l.GameObject.ActiveInHierarchy && l.Text.Length > 0).Select(l => l.Text).ToList();

    private IEnumerable<string> Shown() =>
        World.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy).Select(o => o.Name).Distinct();

    // ------------------------------------------------------------------ acting as the player

    /// <summary>
    /// Clicks a shown, pressable button through the pointer at its centre, as a player would, then
    /// steps until the requests it caused are answered. Fails when something covers the button.
    /// </summary>
    public void Click(string path)
    {
        var button = Get<Button>(path);
        Assert.True(button.Interactable, $"\"{path}\" cannot be pressed");
        Assert.Same(button, World.Ui.HitTest(button.Center));
        Host.Click(button);
        Settle();
    }

    /// <summary>Clicks an input field to focus it and types into it.</summary>
    public void Type(string path, string text, bool clear = true)
    {
        var field = Get<InputField>(path);
        Assert.Same(field, World.Ui.HitTest(field.Center));
        Host.Click(field);
        Assert.True(field.IsFocused, $"\"{path}\" did not take the focus");
        if (clear) field.Text = "";
        var expected = field.Text + text;
        Host.Type(text);
        Host.Step();
        Assert.Equal(expected.Length > field.CharacterLimit ? expected[..field.CharacterLimit] : expected, field.Text);
    }

    public async ValueTask DisposeAsync()
    {
        WebTransport.Reset();
        await Service.DisposeAsync();
    }
}
