using System.Runtime.InteropServices;
using Quellmoor.Contract;
using Quellmoor.Game;
using Quellmoor.Service;

namespace Quellmoor;

public static class Program
{
    /// <summary>The game's own log (in the data folder, on Linux the state folder), appended to and moved aside as ".1" at 1 MiB.</summary>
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
        var attached = OperatingSystem.IsWindows() && AttachConsole(AttachParentProcess);
        using var log = new GameLog { Echo = Environment.GetEnvironmentVariable("QUELLMOOR_LOG") == "1" };
        var failure = new StartFailure(log, StartFailure.ShouldShowDialog(attached));
        var dataDir = "";
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            failure.Crash(e.ExceptionObject as Exception ?? new InvalidOperationException($"{e.ExceptionObject}"), dataDir);
            log.Dispose();
            Environment.Exit(1);
        };
        if (!Settings.TryLoad(args, null, out var settings, out var error))
        {
            return failure.ReportUsage(error);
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
            return failure.ReportUsage($"there is no level {asked}; levels go from 1 to {LevelTable.MaxLevel}.");
        }
        if (Requirements.Problem() is { } unmet)
        {
            return failure.Report(unmet, Requirements.Text, 2);
        }

        // Where this machine's conventions put the files; an earlier version's folder comes along first.
        var isDefault = settings.DataDir == Path.GetFullPath(DataFolder.DefaultPath());
        var moved = new List<string>();
        if (isDefault && DataFolder.FormerDefaultPath() is { } former) moved.AddRange(DataFolder.MoveFormer(former, settings.DataDir));
        try
        {
            dataDir = DataFolder.Ensure(settings.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return failure.Report($"the data folder {settings.DataDir} cannot be used: {e.Message}",
                "Start the game with --data-dir on a folder you can write to, or move away what is in that folder's place.", 2);
        }

        SingleCopy? running;
        try
        {
            running = SingleCopy.TryClaim(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return failure.Report($"the data folder {dataDir} cannot be used: {e.Message}",
                "Start the game with --data-dir on a folder you can write to.", 2);
        }
        if (running == null) return AlreadyRunning(dataDir, failure);
        using var _ = running;

        var logDir = dataDir;
        if (isDefault && DataFolder.DefaultLogPath() is { } stateDir)
        {
            try
            {
                logDir = DataFolder.Ensure(stateDir);
                moved.AddRange(DataFolder.MoveFormerFiles(dataDir, logDir, LogFileName, LogFileName + ".1"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The data folder still takes the log.
                moved.Add($"the log folder {stateDir} cannot be used ({e.Message}); the log stays in {dataDir}");
            }
        }
        log.WriteToFile(Path.Combine(logDir, LogFileName));
        log.Info($"{GameVersion.Banner} on {RuntimeInformation.OSDescription} {RuntimeInformation.ProcessArchitecture}, .NET {Environment.Version}");
        foreach (var line in moved) log.Info(line);

        // Check before anything native starts: raylib ends the process without a display.
        if (WindowHost.DisplayProblem() is { } problem)
        {
            return failure.Report(problem.Replace("Quellmoor: ", ""), "", 2);
        }

        return Play(settings, dataDir, log, failure, running);
    }

    /// <summary>A second start on a data folder in use: the running copy's window comes forward, or the player hears why nothing opens.</summary>
    private static int AlreadyRunning(string dataDir, StartFailure failure)
    {
        if (SingleCopy.AskToShow(dataDir, TimeSpan.FromSeconds(3)))
        {
            Console.WriteLine($"Quellmoor is already running with the data folder {dataDir}; its window has been brought forward.");
            return 0;
        }
        var message = $"Quellmoor is already running with the data folder {dataDir}. Switch to its window, or close it before starting the game again.";
        Console.Error.WriteLine("Quellmoor: " + message);
        if (failure.ShowsDialog) ErrorDialog.Show("Quellmoor is already running", message);
        return 1;
    }

    private static int Play(Settings settings, string dataDir, GameLog log, StartFailure failure, SingleCopy running)
    {
        // The window's icon is drawn in software; it is ready by the time the window opens.
        var icon = Task.Run(() => GameIcon.Render(WindowIconSize));

        // One wall clock for the store, the embedded service and the game.
        var clock = TimeProvider.System;
        FilePreferenceStore? prefs = null;
        RaylibAudio? audio = null;
        JsonLinesAnalytics? analytics = null;
        PosixSignalRegistration? sigint = null, sigterm = null;
        Task<RunningService>? embedded = null;
        Task<World>? making = null;
        try
        {
            // This thread opens the window (raylib's, on llvmpipe a tenth of a second) while another reads
            // the store and makes the world with its first scene; the frames begin once both are done.
            making = Task.Run(() =>
            {
                prefs = FilePreferenceStore.Open(dataDir, log, clock: clock);
                var store = prefs;
                var device = DeviceIdentity.Load(dataDir, settings.DeviceId, log, clock);
                // The built-in service starts beside the window; the menu's first requests wait for it.
                (var service, embedded) = GameServiceConnection.Connect(settings.ServerUrl, dataDir, () => store.GetString(StoreKeys.Token), clock, logLine: log.Info);
                embedded?.ContinueWith(t =>
                {
                    log.Error($"the built-in game service did not start: {t.Exception!.GetBaseException().Message}");
                    Console.Error.WriteLine($"Quellmoor: the built-in game service did not start: {t.Exception!.GetBaseException().Message}");
                }, TaskContinuationOptions.OnlyOnFaulted);

                audio = new RaylibAudio();
                analytics = new JsonLinesAnalytics(Path.Combine(dataDir, JsonLinesAnalytics.FileName), log: log);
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
                sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
                sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
                void Stop(PosixSignalContext context)
                {
                    context.Cancel = true;
                    log.Info($"{context.Signal}: quitting");
                    world.Quit();
                }
                return world;
            });

            int code;
            World played;
            using (var host = new WindowHost(making))
            {
                running.OnShow = host.BringToFront;
                var marks = new StartupMarks();
                code = host.Run(new WindowRunOptions
                {
                    Width = settings.WindowWidth,
                    Height = settings.WindowHeight,
                    StatePath = Path.Combine(dataDir, WindowState.FileName),
                    Icon = icon,
                    QuitAfterSeconds = settings.QuitAfter,
                    ScreenshotPath = settings.ScreenshotPath,
                    FrameStatsPath = Environment.GetEnvironmentVariable("QUELLMOOR_FRAME_STATS"),
                    BeforeFirstFrame = settings.Autoplay ? w => BattleAutoplay.Attach(w) : null,
                    AfterFrame = w =>
                    {
                        failure.Started = true;
                        marks.AfterFrame(w);
                    },
                });
                played = host.World;
            }
            // Answers on their way (a result, a purchase, a reward, a name) are settled now, so what the
            // service accepted is in the store and the next start does not send it again.
            played.Service.Finish(TimeSpan.FromSeconds(3), log);
            return code;
        }
        catch (Exception e)
        {
            return failure.Crash(e, dataDir);
        }
        finally
        {
            // A window that did not open leaves the world perhaps still being made: it finishes first.
            try
            {
                making?.Wait();
            }
            catch (AggregateException)
            {
                // Said already, by the window's run or the crash report.
            }
            sigterm?.Dispose();
            sigint?.Dispose();
            analytics?.Dispose();
            audio?.Dispose();
            if (embedded is { IsFaulted: false, IsCanceled: false })
            {
                embedded.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            prefs?.Dispose();
        }
    }
}
