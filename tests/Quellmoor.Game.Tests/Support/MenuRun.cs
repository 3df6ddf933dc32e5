using Quellmoor.Contract;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Menus;

/// <summary>
/// "Main" on the headless host against the real game service in this process (the in-memory test
/// server over a throwaway SQLite file), reached through the game's own transport. A scenario:
/// <code>
/// await using var run = await MenuRun.StartAsync();
/// run.Registered("Robin");                 // or run.Service.RecordLevels(run.Device!, 5), ...
/// run.Open();                              // builds "Main", steps until its requests are answered
/// run.Click("HomeScreen/PlayButton");      // a shown button by name or the end of its path
/// run.Settle();
/// Assert.Equal("Robin", run.Text("HomeScreen/PlayerCard/PlayerName"));
/// Assert.Equal(45, run.Service.Details(run.Device!).Coins);
/// </code>
/// </summary>
internal sealed class MenuRun : IAsyncDisposable
{
    public const string DeviceId = "menu-device-0001";

    /// <summary>The secret of this device's identity file.</summary>
    public const string DeviceSecret = "5ec2e75ec2e75ec2e75ec2e75ec2e75ec2e75ec2e75ec2e75ec2e75ec2e75ec2";

    private readonly string _dir;

    private MenuRun(string dir, InProcessService? service, MemoryPreferenceStore prefs)
    {
        _dir = dir;
        Service = service;
        Prefs = prefs;
    }

    /// <summary>The service; null while offline.</summary>
    public InProcessService? Service { get; private set; }

    /// <summary>The root the game appends its paths to.</summary>
    public string Root => Seam.Root;

    public MemoryPreferenceStore Prefs { get; }
    public GameLog Log { get; } = new();
    public SilentAudio Audio { get; } = new();
    public HeadlessHost Host { get; private set; } = null!;

    /// <summary>A client of the service outside the game, as another install would speak to it.</summary>
    public ServiceClient Outside() => Service!.Outside();

    /// <summary>From now on the game's requests pass a <see cref="Support.Detour"/> on their way to the service.</summary>
    public Detour Detour()
    {
        var detour = new Detour(Service!.Handler);
        Seam.Use(World, detour);
        return detour;
    }

    /// <summary>The menu's world, made the current one, so the game's class-wide names read it (a test may hold more than one world).</summary>
    public World World
    {
        get
        {
            Host.World.MakeCurrent();
            return Host.World;
        }
    }

    /// <summary>This device as the service knows it; null until <see cref="Registered"/> (or <see cref="KnownDevice"/> after the game registered).</summary>
    public ServiceDevice? Device { get; private set; }

    /// <summary>A running service; <paramref name="offline"/> fails every request until <see cref="StartServiceAsync"/>.</summary>
    public static async Task<MenuRun> StartAsync(bool offline = false, MemoryPreferenceStore? prefs = null, TimeProvider? clock = null)
    {
        var dir = Directory.CreateTempSubdirectory("quellmoor-menu-").FullName;
        var service = offline ? null : await InProcessService.StartAsync(clock, dir);
        return new MenuRun(dir, service, prefs ?? new MemoryPreferenceStore());
    }

    /// <summary>Starts the service (again, over the same database) and sends the game's requests to it.</summary>
    public async Task StartServiceAsync(TimeProvider? clock = null)
    {
        Service ??= await InProcessService.StartAsync(clock, _dir);
        Attach();
    }

    /// <summary>Stops the service: from now on every request fails as with no network.</summary>
    public async Task StopServiceAsync()
    {
        var service = Service;
        Service = null;
        Attach();
        if (service != null) await service.DisposeAsync();
    }

    private void Attach()
    {
        if (Host is null) return;
        if (Service is { } service) service.Attach(World);
        else FakeService.Unreachable().Attach(World);
    }

    /// <summary>Registers this device with a name, as an earlier visit would have, and stores its token.</summary>
    public ServiceDevice Registered(string name = "Robin")
    {
        Device = Service!.Register(DeviceId, name);
        Prefs.SetString(StoreKeys.Token, Device.Authorization);
        return Device;
    }

    /// <summary>The device by the token the game stored (after it registered itself).</summary>
    public ServiceDevice KnownDevice()
    {
        var token = Prefs.GetString(StoreKeys.Token);
        Assert.False(string.IsNullOrWhiteSpace(token), "the device has no token");
        return Device = new ServiceDevice(DeviceId, token);
    }

    /// <summary>Builds "Main" and steps until its start requests are answered.</summary>
    public MenuRun Open(bool settle = true)
    {
        Host = new HeadlessHost(new WorldOptions { Prefs = Prefs, DeviceId = DeviceId, DeviceSecret = DeviceSecret, Log = Log, Audio = Audio });
        Attach();
        GameScenes.Register(World);
        Host.Load(Scenes.Main);
        if (settle) Settle();
        return this;
    }

    /// <summary>
    /// Steps, waiting for each request instead of sleeping, until no routine of the menu is left
    /// (a request may follow a timed wait) and no request is under way.
    /// </summary>
    public void Settle(int maxFrames = 1200)
    {
        World.MakeCurrent();
        Assert.True(Host.StepUntilAnswered(() => World.Routines.Count == 0, maxFrames), "the menu's routines never finished");
        Host.Settle(maxFrames);
    }

    /// <summary>Steps until the condition holds, waiting for requests under way; false when it never did.</summary>
    public bool Until(Func<bool> condition, float seconds = 15)
    {
        World.MakeCurrent();
        return Host.StepUntilAnswered(condition, (int)(seconds * 60));
    }

    // ------------------------------------------------------------------ what is on screen

    /// <summary>An object by name or by the end of its path ("Card/OkButton"), shown ones first.</summary>
    public GameObject Obj(string path)
    {
        var found = Find(path, shownOnly: true) ?? Find(path, shownOnly: false);
        Assert.True(found is not null, $"nothing is named \"{path}\"; shown: {string.Join(", ", ShownNames().Take(60))}");
        return found!;
    }

    /// <summary>Whether an object of that name or path end is shown.</summary>
    public bool Shown(string path) => Find(path, shownOnly: true) is not null;

    public T Get<T>(string path) where T : Component =>
        Obj(path).GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}");

    /// <summary>The one behaviour of a kind, shown or not ("GameManager"'s parts).</summary>
    public T Get<T>() where T : class => World.FindObjectOfType<T>(includeInactive: true)!;

    public weapis Account => Get<weapis>();

    public Navigation Nav => Get<Navigation>();

    /// <summary>A label's text.</summary>
    public string Text(string path) => Get<Label>(path).Text;

    /// <summary>Every shown label's text: what the player can read.</summary>
    public IReadOnlyList<string> Labels() =>
        World.FindObjectsOfType<Label>().Where(l => l.Enabled && l.Text.Length > 0).Select(l => l.Text).ToList();

    private GameObject? Find(string path, bool shownOnly)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        foreach (var o in World.Objects)
        {
            if (o.Name != name || o.IsDestroyed || o.IsDestroyPending || (shownOnly && !o.ActiveInHierarchy)) continue;
            if (name.Length == path.Length || PathOf(o).EndsWith("/" + path, StringComparison.Ordinal)) return o;
        }
        return null;
    }

    private static string PathOf(GameObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return "/" + string.Join("/", parts);
    }

    private IEnumerable<string> ShownNames() =>
        World.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy).Select(o => o.Name).Distinct();

    // ------------------------------------------------------------------ acting as the player

    /// <summary>
    /// Clicks a shown, pressable button at its centre through the pointer, as a player would; fails
    /// when something else would take the click. Requests it sends are under way afterwards: <see cref="Settle"/>.
    /// </summary>
    public void Click(string path)
    {
        var button = Find(path, shownOnly: true)?.GetComponent<Button>();
        Assert.True(button is not null, $"no shown button \"{path}\"; shown: {string.Join(", ", ShownNames().Take(60))}");
        Assert.True(button!.Interactable, $"\"{path}\" cannot be pressed");
        Assert.Same(button, World.Ui.HitTest(button.Center));
        Host.Click(button);
    }

    /// <summary>Clicks an input field to focus it and types into it, after what it holds.</summary>
    public void TypeInto(InputField field, string text)
    {
        Host.Click(field);
        Assert.True(field.IsFocused, $"\"{field.GameObject.Name}\" did not take the focus");
        var expected = field.Text + text;
        Host.Type(text);
        Host.Step();
        Assert.Equal(expected.Length > field.CharacterLimit ? expected[..field.CharacterLimit] : expected, field.Text);
    }

    public void Type(string path, string text) => TypeInto(Get<InputField>(path), text);

    public async ValueTask DisposeAsync()
    {
        if (Service != null) await Service.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Players and results put in place through the service's endpoints, over the game's own transport.</summary>
internal static class Seed
{
    public static string Register(MenuRun run, string deviceId, string name)
    {
        var client = run.Outside();
        var root = client.Root;
        var answer = Send(client.PostForm(root + Paths.Register, [new(Members.GrantType, Members.PasswordGrant), new(Members.DeviceId, deviceId), new(Members.FacebookId, ""), new(Members.DeviceSecret, MenuRun.DeviceSecret)]), null);
        var token = Json.Parse(answer).GetText(Members.TokenType) + " " + Json.Parse(answer).GetText(Members.AccessToken);
        Send(client.PostRaw(root + Paths.UpdateUserName, new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.UserName, name).ToString()), token);
        return token;
    }

    /// <summary>Wins levels 1 to n in order with the given scores (coins equal to score, as the battle sends).</summary>
    public static void Won(MenuRun run, string deviceId, string token, params int[] scores)
    {
        var client = run.Outside();
        var root = client.Root;
        for (var i = 0; i < scores.Length; i++)
        {
            var body = new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.Score, scores[i]).Add(Members.Coin, scores[i]).Add(Members.Level, i + 1).ToString();
            var answer = Send(client.PostRaw(root + Paths.SaveLevelResult, body).SetRequestHeader("content-type", ContentTypes.Json), token);
            Assert.Equal(Members.Accepted, Json.Parse(answer).GetInt(Members.Status));
        }
    }

    public static string Send(WebRequest request, string? token)
    {
        if (token != null) request.SetRequestHeader("Authorization", token);
        Assert.True(request.Send().Wait(TimeSpan.FromSeconds(10)));
        return request.Text;
    }
}
