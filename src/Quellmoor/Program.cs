using System.Runtime.InteropServices;
using Quellmoor.Contract;
using Quellmoor.Game;
using Quellmoor.Service;

namespace Quellmoor;

public static class Program
{
    /// <summary>The game's own log, in the data folder; the previous one is kept as ".1".</summary>
    public const string LogFileName = "quellmoor.log";

    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);

    // Window systems scale the window's icon to what they show; 64 pixels look sharp in a task bar.
    private const int WindowIconSize = 64;

    public static int Main(string[] args)
    {
        // The Windows build has no console of its own: --version, --help and errors go to the one it was started from.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        if (!Settings.TryLoad(args, null, out var settings, out var error))
        {
            Console.Error.WriteLine($"Quellmoor: {error}");
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (settings.ShowHelp)
        {
            Console.WriteLine(Settings.HelpText);
            return 0;
        }
        if (settings.ShowVersion)
        {
            Console.WriteLine(GameVersion.Banner);
            return 0;
        }
        if (settings.WriteIconFolder is { } iconFolder)
        {
            try
            {
                foreach (var file in GameIcon.WriteFiles(iconFolder)) Console.WriteLine(file);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Quellmoor: could not write the icon into {iconFolder}: {e.Message}");
                return 1;
            }
        }
        // Every option is checked before the display: a wrong one is the first thing to hear about.
        if (settings.Level is { } asked && (asked < 1 || asked > LevelTable.MaxLevel))
        {
            Console.Error.WriteLine($"Quellmoor: there is no level {asked}; levels go from 1 to {LevelTable.MaxLevel}.");
            return 2;
        }
        string dataDir;
        try
        {
            dataDir = DataFolder.Ensure(settings.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quellmoor: the data folder {settings.DataDir} cannot be used: {e.Message}");
            return 2;
        }

        // Check before anything native starts: raylib ends the process without a display.
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        // The window's icon is drawn in software; it is ready by the time the window opens.
        var icon = Task.Run(() => GameIcon.Render(WindowIconSize));

        using var log = new GameLog { Echo = Environment.GetEnvironmentVariable("QUELLMOOR_LOG") == "1" };
        log.WriteToFile(Path.Combine(dataDir, LogFileName));
        log.Info($"{GameVersion.Banner} on {RuntimeInformation.OSDescription} {RuntimeInformation.ProcessArchitecture}, .NET {Environment.Version}");
        // One wall clock for the store, the embedded service and the game.
        var clock = TimeProvider.System;
        using var prefs = FilePreferenceStore.Open(dataDir, log, clock: clock);
        var device = DeviceIdentity.Load(dataDir, settings.DeviceId, log, clock);

        Task<RunningService>? embedded = null;
        try
        {
            // The built-in service starts beside the window; the menu's first requests wait for it.
            (var service, embedded) = GameServiceConnection.Connect(settings.ServerUrl, dataDir, () => prefs.GetString(StoreKeys.Token), clock, logLine: log.Info);
            embedded?.ContinueWith(t =>
            {
                log.Error($"the built-in game service did not start: {t.Exception!.GetBaseException().Message}");
                Console.Error.WriteLine($"Quellmoor: the built-in game service did not start: {t.Exception!.GetBaseException().Message}");
            }, TaskContinuationOptions.OnlyOnFaulted);

            using var audio = new RaylibAudio();
            using var analytics = new JsonLinesAnalytics(Path.Combine(dataDir, JsonLinesAnalytics.FileName), log: log);
            var world = new World(new WorldOptions
            {
                Platform = new PlatformServices
                {
                    Adverts = new HouseAdverts(HouseAds.All, new HouseAdvertsOptions { LoadDelaySeconds = settings.AdvertLoadDelay, FailLoads = settings.AdvertsFail }),
                    Analytics = analytics,
                    Clipboard = new RaylibClipboard(),
                },
                Prefs = prefs,
                Service = service,
                Audio = audio,
                DeviceId = device.Id,
                DeviceSecret = device.Secret,
                Log = log,
                Seed = settings.Seed,
                Clock = clock,
            });
            // The embedded service may set a damaged database aside after the menu is up: the home screen says so.
            embedded?.ContinueWith(t =>
            {
                if (t.Result.DamagedDatabase is { } aside)
                {
                    weapis.SetServiceNotice(world, $"The game's database was damaged: it is kept as {aside}, and a fresh one was started.");
                }
            }, TaskContinuationOptions.OnlyOnRanToCompletion);
            world.Own(new RewardSettings(settings.RewardedPlacement, settings.HomeRewardedPlacement, settings.InterstitialPlacement, settings.HomeInterstitialPlacement, settings.StoreLink));
            GameScenes.Register(world);
            if (settings.Level is { } level)
            {
                BattleStart.Level(world, level);
            }
            else
            {
                world.LoadSceneNow(Scenes.Splash);
            }

            // Ctrl+C, SIGINT and SIGTERM end the game as Quit does: store flushed, service stopped, exit 0.
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                log.Info($"{context.Signal}: quitting");
                world.Quit();
            }

            using var host = new WindowHost(world);
            var code = host.Run(new WindowRunOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                StatePath = Path.Combine(dataDir, WindowState.FileName),
                Icon = icon.GetAwaiter().GetResult(),
                QuitAfterSeconds = settings.QuitAfter,
                ScreenshotPath = settings.ScreenshotPath,
                FrameStatsPath = Environment.GetEnvironmentVariable("QUELLMOOR_FRAME_STATS"),
                BeforeFirstFrame = settings.Autoplay ? w => BattleAutoplay.Attach(w) : null,
                AfterFrame = new StartupMarks().AfterFrame,
            });
            // Answers on their way (a result, a purchase, a reward, a name) are settled now, so what the
            // service accepted is in the store and the next start does not send it again.
            world.Service.Finish(TimeSpan.FromSeconds(3), log);
            return code;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Quellmoor: could not start: {e.Message}");
            return 1;
        }
        finally
        {
            if (embedded is { IsFaulted: false, IsCanceled: false })
            {
                embedded.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }
}
