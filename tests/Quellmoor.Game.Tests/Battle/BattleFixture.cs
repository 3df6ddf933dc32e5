using System.Net;
using System.Net.Sockets;
using System.Text;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;
using Quellmoor.Game;

// Battle behaviours publish their live instances in class-wide fields: one battle at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quellmoor.Game.Tests.Battle;

/// <summary>A battle on the headless host with an in-memory store.</summary>
internal sealed class BattleRun
{
    public BattleRun(int level, Action<IPreferenceStore>? prefs = null, string? serverUrl = null, bool tutorialDone = true, PlatformServices? platform = null)
    {
        Prefs = new MemoryPreferenceStore();
        if (tutorialDone) Prefs.SetInt(StoreKeys.Instructions1, 1);
        Prefs.SetString(StoreKeys.ArrowType, "Wooden Arrow");
        // A registered device, so the battle makes no registration request of its own.
        Prefs.SetString(StoreKeys.Token, "bearer test-token");
        prefs?.Invoke(Prefs);
        Audio = new SilentAudio();
        Host = new HeadlessHost(new WorldOptions { Prefs = Prefs, Audio = Audio, DeviceId = "device-0001", Platform = platform });
        WebTransport.Reset();
        weapis.serverurl = serverUrl ?? ClosedPortUrl();
        ScoreCal.gameads = 0;
        RewardedFBAdHomeScreen.Reward = false;
        PauseMenu.isGamePaused = false;
        BattleScenes.Register(World);
        Assert.True(BattleScenes.StartLevel(World, level));
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryPreferenceStore Prefs { get; }
    public SilentAudio Audio { get; }

    public move Archer => move.playermove!;
    public InstantiateEnemies Spawner => InstantiateEnemies.ienm!;
    public ScoreCal Score => ScoreCal.scr!;
    public LoadLevelData Data => LoadLevelData.LvlData!;

    public GameObject Obj(string name) => World.Objects.First(o => o.Name == name && !o.IsDestroyed);

    public List<EnemyAI> Enemies => World.FindObjectsOfType<EnemyAI>();

    /// <summary>Past the 2-second start panel, with the battle running.</summary>
    public BattleRun Started()
    {
        Host.StepSeconds(2.1f);
        return this;
    }

    public bool StepUntil(Func<bool> condition, float seconds, int sleepMs = 0) =>
        Host.StepUntil(condition, (int)(seconds / Host.FrameTime), sleepMs);

    /// <summary>Holds the spawner's own countdown so a test makes its enemies itself.</summary>
    public BattleRun NoCountdown()
    {
        Spawner.instantiateTime = float.MaxValue;
        return this;
    }

    /// <summary>Makes one enemy now instead of waiting for the countdown.</summary>
    public EnemyAI Spawn()
    {
        Spawner.instantiateEnemies();
        return Spawner.enemy1!.GetComponent<EnemyAI>()!;
    }

    public static string ClosedPortUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/Quellmoor/";
    }
}

/// <summary>A loopback HTTP server that records what it is sent and answers with a fixed text.</summary>
internal sealed class CaptureServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Thread _thread;

    public CaptureServer(string answer = "{\"Status\":1,\"Body\":\"Result saved\"}", int status = 200)
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                RootUrl = $"http://127.0.0.1:{port}/Quellmoor/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _thread = new Thread(() =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = _listener.GetContext(); }
                catch { return; }
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                lock (Requests)
                {
                    Requests.Add(new Captured(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", ctx.Request.ContentType ?? "", reader.ReadToEnd()));
                }
                var bytes = Encoding.UTF8.GetBytes(answer);
                ctx.Response.StatusCode = status;
                ctx.Response.OutputStream.Write(bytes);
                ctx.Response.Close();
            }
        }) { IsBackground = true };
        _thread.Start();
    }

    public string RootUrl { get; } = "";
    public List<Captured> Requests { get; } = new();

    public void Dispose() => _listener.Close();

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public sealed record Captured(string Method, string Path, string ContentType, string Body);
}
