using System.Globalization;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;
using Quellmoor.Game;
using Quellmoor.Service;

namespace Quellmoor.Window.Tests.Menus;

/// <summary>
/// A registered player starts the game in a window while nothing listens at the service's address:
/// the home screen and the level list come up from what the device knows, level 1 is played (by the
/// autoplayer) and won, and its win waits. Then the service starts at that address, and without a
/// restart or a press the win is credited and the list shows level 2 open.
/// Started as a child process: dotnet Quellmoor.Window.Tests.dll offline-tour DATA_DIR SHOTS_DIR
/// </summary>
public sealed class OfflineTour(World world, string shotsDir, string dataDir, int port) : ScriptedWindow(world, shotsDir)
{
    public const string Verb = "offline-tour";

    /// <summary>The pictures the tour takes, in order.</summary>
    public static readonly string[] Shots = ["offline-home", "offline-levels", "offline-win", "offline-levels-after", "online-levels"];

    private RunningService? _service;

    public static int Run(string dataDir, string shotsDir)
    {
        var port = FreePort();
        var log = new GameLog();
        var device = DeviceIdentity.Load(dataDir, null, log);
        using var prefs = FilePreferenceStore.Open(dataDir, log);
        RegisterBeforeStart(dataDir, port, prefs, device);
        // The tutorial and a loadout that wins level 1 surely: the tour is about the service, not the battle.
        BattleAutoplay.GiveFullLoadout(prefs);
        prefs.Save();

        var client = new ServiceClient(GameService.EmbeddedRoot(port), authorization: () => prefs.GetString(StoreKeys.Token));
        var world = new World(new WorldOptions { Prefs = prefs, Service = client, Audio = new SilentAudio(), DeviceId = device.Id, DeviceSecret = device.Secret, Log = log });
        GameScenes.Register(world);
        world.LoadSceneNow(Scenes.Main);
        var tour = new OfflineTour(world, shotsDir, dataDir, port);
        try
        {
            return tour.Run(300);
        }
        finally
        {
            tour._service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>An earlier start: the device registered as "Robin" with its secret; then the service went away.</summary>
    private static void RegisterBeforeStart(string dataDir, int port, IPreferenceStore prefs, DeviceKey device)
    {
        var service = GameService.StartAsync(new ServiceOptions { DataFolder = dataDir, Urls = GameService.EmbeddedUrls(port) }).GetAwaiter().GetResult();
        try
        {
            var client = new ServiceClient(service.RootUrl);
            var token = Json.Parse(Send(client.PostForm(client.Root + Paths.Register,
                [new(Members.GrantType, Members.PasswordGrant), new(Members.DeviceId, device.Id), new(Members.FacebookId, ""), new(Members.DeviceSecret, device.Secret)]), null));
            var authorization = token.GetText(Members.TokenType) + " " + token.GetText(Members.AccessToken);
            Send(client.PostRaw(client.Root + Paths.UpdateUserName, new JsonWriter().Add(Members.DeviceId, device.Id).Add(Members.UserName, "Robin").ToString()), authorization);
            prefs.SetString(StoreKeys.Token, authorization);
            prefs.SetString(StoreKeys.Username, "Robin");
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static string Send(WebRequest request, string? authorization)
    {
        if (authorization != null) request.SetRequestHeader("Authorization", authorization);
        if (!request.Send().Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException(request.Url);
        return request.Text;
    }

    private levelSelect List => World.FindObjectOfType<levelSelect>()!;

    private int OpenLevels => List.Buttons.Count(b => b.Interactable);

    protected override IEnumerator<object?> Steps()
    {
        var w = World;
        // No service: the home screen, usable, with the line along the bottom.
        foreach (var _ in Until(() => Shown("ServiceNotice") && Shown("HomeScreen") && !Shown("LoadingScreen"))) yield return null;
        foreach (var s in Picture("offline-home")) yield return s;
        Console.WriteLine("offline line: " + Label("ServiceNotice/Text"));
        Console.WriteLine("offline name: " + Label("HomeScreen/PlayerCard/PlayerName"));

        foreach (var s in Click("HomeScreen/PlayButton")) yield return s;
        foreach (var s in Picture("offline-levels")) yield return s;
        Console.WriteLine($"offline open levels: {OpenLevels}");

        // Level 1, played to its end; the win waits.
        BattleAutoplay.Attach(w);
        foreach (var s in Click(List.Buttons[0])) yield return s;
        foreach (var _ in Until(() => ScoreCal.scr?.resultFailedPanel is { ActiveSelf: true }, 60 * 150)) yield return null;
        foreach (var o in w.Objects.Where(o => o.Name == "BattleAutoplay").ToList()) w.Destroy(o);
        foreach (var s in Picture("offline-win", 70)) yield return s;
        Console.WriteLine("win panel: " + ScoreCal.scr!.resultFailedPanel!.Transform.Find("Card/Title")!.GameObject.GetComponent<Label>()!.Text);
        Console.WriteLine($"waiting wins: {ResultOutbox.Pending().Count}");

        foreach (var s in Click("ResultFailedPanel/Card/MainButton")) yield return s;
        // Back in the menu on the level list.
        foreach (var _ in Until(() => w.ActiveSceneName == Scenes.Main && w.FindObjectOfType<levelSelect>()?.Buttons.Count == 350 && Shown("Levels"))) yield return null;
        foreach (var s in Picture("offline-levels-after")) yield return s;
        Console.WriteLine($"offline open levels after the win: {OpenLevels}");

        // The service starts where the game has been asking; the frames go on meanwhile.
        var starting = GameService.StartAsync(new ServiceOptions { DataFolder = dataDir, Urls = GameService.EmbeddedUrls(port) });
        foreach (var _ in Until(() => starting.IsCompleted, 60 * 30)) yield return null;
        _service = starting.GetAwaiter().GetResult();
        foreach (var _ in Until(() => List.IsBuilt && !ResultOutbox.HasPending && w.Routines.Count == 0, 60 * 90)) yield return null;
        foreach (var s in Picture("online-levels", 5)) yield return s;
        Console.WriteLine($"online open levels: {OpenLevels}");
        Console.WriteLine("online notice: " + (Shown("ServiceNotice") ? Label("ServiceNotice/Text") : ""));
        // The line goes by itself.
        foreach (var _ in Frames((int)(60 * (weapis.BackLineSeconds + 1)))) yield return null;
        Console.WriteLine($"service notice shown: {Shown("ServiceNotice")}");

        // What the service holds now, asked as the game asks.
        var details = w.Service.UserDetails();
        while (!details.IsDone) yield return null;
        var body = details.Answer.Json[Members.Body];
        Console.WriteLine($"service coins {body.GetInt(Members.Coin).ToString(CultureInfo.InvariantCulture)} score {body.GetInt(Members.Score).ToString(CultureInfo.InvariantCulture)}");
        Console.WriteLine("tour done");
    }
}
