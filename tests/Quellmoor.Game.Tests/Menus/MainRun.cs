using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;
using Quellmoor.Game;
using Quellmoor.Service;

namespace Quellmoor.Game.Tests.Menus;

/// <summary>"Main" on the headless host against the game service in this process, over a fresh SQLite file.</summary>
internal sealed class MainRun : IAsyncDisposable
{
    public const string DeviceId = "menu-device-0001";
    private readonly string _dir;

    private MainRun(string dir, RunningService? service, string root, MemoryPreferenceStore prefs)
    {
        _dir = dir;
        Service = service;
        Root = root;
        Prefs = prefs;
    }

    public RunningService? Service { get; private set; }
    public string Root { get; }
    public MemoryPreferenceStore Prefs { get; }
    public GameLog Log { get; } = new();
    public HeadlessHost Host { get; private set; } = null!;
    /// <summary>The menu's world, made the current one: after an await the test may go on on another thread.</summary>
    public World World
    {
        get
        {
            Host.World.MakeCurrent();
            return Host.World;
        }
    }

    /// <summary>A running service; <paramref name="offline"/> gives a root where nothing listens, until <see cref="StartServiceAsync"/>.</summary>
    public static async Task<MainRun> StartAsync(bool offline = false, MemoryPreferenceStore? prefs = null)
    {
        var dir = Directory.CreateTempSubdirectory("quellmoor-menu-").FullName;
        RunningService? service = null;
        string root;
        if (offline)
        {
            root = $"http://127.0.0.1:{FreePort()}/Quellmoor/";
        }
        else
        {
            service = await GameService.StartAsync(Options(dir, "http://127.0.0.1:0"));
            root = service.RootUrl;
        }
        return new MainRun(dir, service, root, prefs ?? new MemoryPreferenceStore());
    }

    /// <summary>Starts the service at the root an offline run was given.</summary>
    public async Task StartServiceAsync()
    {
        var uri = new Uri(Root);
        Service = await GameService.StartAsync(Options(_dir, $"http://127.0.0.1:{uri.Port}"));
    }

    public async Task StopServiceAsync()
    {
        if (Service != null) await Service.DisposeAsync();
        Service = null;
    }

    private static ServiceOptions Options(string dir, string urls) => new()
    {
        DataFolder = dir,
        Urls = urls,
        RateLimit = { Enabled = false },
        Leaderboard = { CacheSeconds = 0 },
    };

    /// <summary>Builds "Main" and steps until its start requests are answered.</summary>
    public MainRun Open(bool settle = true)
    {
        levelSelect.playlevelid = 0;
        weapis.startMessage = "";
        Host = new HeadlessHost(new WorldOptions { Prefs = Prefs, DeviceId = DeviceId, Log = Log, Audio = new SilentAudio() });
        WebTransport.Reset();
        WebTransport.SetServiceRoot(Root);
        WebTransport.Authorization = () => Prefs.GetString(StoreKeys.Token);
        weapis.serverurl = Root;
        GameScenes.Register(World);
        Host.Load(Scenes.Main);
        if (settle) Settle();
        return this;
    }

    /// <summary>Steps until no request is on its way.</summary>
    public void Settle()
    {
        Host.Step();
        Assert.True(Until(() => World.Routines.Count == 0), "requests still waiting");
    }

    public bool Until(Func<bool> condition, float seconds = 15) => Host.StepUntil(condition, (int)(seconds * 60), sleepMs: 2);

    public GameObject Obj(string name) => World.Objects.First(o => o.Name == name && !o.IsDestroyed);

    public bool Shown(string name) => World.Objects.Any(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    public T Get<T>() where T : class => World.FindObjectOfType<T>(includeInactive: true)!;

    public weapis Account => Get<weapis>();

    public Navigation Nav => Get<Navigation>();

    public string Text(string path) => World.Objects.First(o => !o.IsDestroyed && Path(o).EndsWith(path, StringComparison.Ordinal)).GetComponent<Label>()!.Text;

    /// <summary>Clicks a shown button through the pointer, found by the end of its path ("Card/OkButton").</summary>
    public void Click(string path)
    {
        var b = World.Objects.First(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<Button>() != null && Path(o).EndsWith(path, StringComparison.Ordinal));
        Host.Click(b.GetComponent<Button>()!);
    }

    public void TypeInto(InputField field, string text)
    {
        Host.Click(field);
        Host.Type(text);
        Host.Step();
    }

    /// <summary>Registers this run's device with a name through the service's own endpoints, as an earlier visit would have.</summary>
    public void Registered(string name = "Robin") => Prefs.SetString(StoreKeys.Token, Seed.Register(Root, DeviceId, name));

    private static string Path(GameObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        await StopServiceAsync();
        WebTransport.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Players and results put in place through the service's endpoints.</summary>
internal static class Seed
{
    public static string Register(string root, string deviceId, string name)
    {
        var answer = Send(WebRequest.PostForm(root + "token", [new("grant_type", "password"), new("DeviceID", deviceId), new("FacebookID", "")]), null);
        var token = Json.Parse(answer).GetText("token_type") + " " + Json.Parse(answer).GetText("access_token");
        Send(WebRequest.PostRaw(root + "api/HomeApi/UpdateUserName", new JsonWriter().Add("DeviceID", deviceId).Add("UserName", name).ToString()), token);
        return token;
    }

    /// <summary>Wins levels 1 to n in order with the given scores (coins equal to score, as the battle sends).</summary>
    public static void Won(string root, string deviceId, string token, params int[] scores)
    {
        for (var i = 0; i < scores.Length; i++)
        {
            var body = new JsonWriter().Add("DeviceID", deviceId).Add("Score", scores[i]).Add("Coin", scores[i]).Add("Lvl", i + 1).ToString();
            var answer = Send(WebRequest.PostRaw(root + "/api/HomeApi/SaveSingleLevelDetail", body).SetRequestHeader("content-type", "application/json"), token);
            Assert.Equal(1, Json.Parse(answer).GetInt("Status"));
        }
    }

    public static string Send(WebRequest request, string? token)
    {
        if (token != null) request.SetRequestHeader("Authorization", token);
        Assert.True(request.Send().Wait(TimeSpan.FromSeconds(10)));
        return request.Text;
    }
}
