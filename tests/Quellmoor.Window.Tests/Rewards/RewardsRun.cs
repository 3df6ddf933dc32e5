/*
 * Plays a scripted session in a real window and leaves pictures and console lines for a test to
 * check. Run builds a world on in-memory preferences, the service connection and short house
 * adverts, then hands it to a window host. Before the first frame a Director object is added,
 * whose coroutine presses the buttons, waits on the game's state and takes the pictures. Its three
 * sections build on each other: the first registers the player, the second starts level 1, the
 * third moves on from that level.
 */
using System.Collections;
using System.Diagnostics;
using Quellmoor.Game;

namespace Quellmoor.Window.Tests.Rewards;

/// <summary>
/// The game in its window with the built-in service, driven through the home reward, the continue
/// after a loss and an interstitial, with a picture of each: dotnet Quellmoor.Window.Tests.dll rewards OUT_DIR.
/// Prints one line per step for the test to check.
/// </summary>
public static class RewardsRun
{
    public const string Verb = "rewards";

    /// <summary>
    /// Takes the output folder from args[1], which must be given, and returns the window host's
    /// result. The preferences live in memory, so each run begins as a new player without a token.
    /// </summary>
    public static int Run(string[] args)
    {
        var outDir = args[1];
        var dataDir = Path.Combine(outDir, "data");
        Directory.CreateDirectory(dataDir);
        var log = new GameLog { Echo = Environment.GetEnvironmentVariable("QUELLMOOR_LOG") == "1" };
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(StoreKeys.Instructions1, 1);
        // The token is handed over as a function because none is stored yet: the script registers
        // the player later.
        var (client, embedded) = Quellmoor.GameServiceConnection.ConnectAsync(null, dataDir, () => prefs.GetString(StoreKeys.Token), TimeProvider.System)
            .GetAwaiter().GetResult();
        try
        {
            using var analytics = new JsonLinesAnalytics(Path.Combine(dataDir, JsonLinesAnalytics.FileName), log: log);
            // The advert times are kept short so that loading and the countdown fit well inside
            // the script's ten-second waits.
            var adverts = new HouseAdverts(HouseAds.All, new HouseAdvertsOptions { LoadDelaySeconds = 0.5f, RewardedSeconds = 2 });
            var world = new World(new WorldOptions
            {
                Prefs = prefs,
                Service = client,
                Audio = new SilentAudio(),
                DeviceId = "window-rewards-" + Guid.NewGuid().ToString("N"),
                // The service registers a new device only with its secret.
                DeviceSecret = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
                Log = log,
                Seed = 3,
                Platform = new PlatformServices { Adverts = adverts, Analytics = analytics, Clipboard = new RaylibClipboard() },
            });
            // The scenes must be registered before one is loaded by name.
            GameScenes.Register(world);
            world.LoadSceneNow(Scenes.Main);
            using var host = new WindowHost(world);
            // The script quits by itself; the 80 seconds end a run that got stuck, which then
            // lacks the closing line "done".
            return host.Run(new WindowRunOptions
            {
                QuitAfterSeconds = 80,
                BeforeFirstFrame = w =>
                {
                    var o = new GameObject("Director");
                    // The script goes on from the menu into the levels, so its object has to
                    // outlive the scene loads.
                    o.KeepAcrossLoads();
                    var d = o.AddComponent<Director>();
                    d.OutDir = outDir;
                    d.Adverts = adverts;
                },
            });
        }
        finally
        {
            // Runs after the usings inside the try have closed the host and then the analytics, so
            // the service stops last. It is null when no service was started here.
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Waits by a stopwatch and not by game time, so a changed time scale cannot stretch or freeze
    /// it. The clock starts when the step is created, just as the script yields it.
    /// </summary>
    private sealed class RealSeconds(double seconds) : IWait
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        public bool KeepWaiting => _clock.Elapsed.TotalSeconds < seconds;
    }

    /// <summary>
    /// Waits for a condition, up to a limit. Running out of time throws nothing: the script simply
    /// goes on, and the failure shows in its next step or printed line.
    /// </summary>
    private sealed class Until(Func<bool> done, double seconds) : IWait
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        public bool TimedOut { get; private set; }

        public bool KeepWaiting
        {
            get
            {
                // Asked before the clock, so a condition that has come true counts even if the
                // limit passed since the last look.
                if (done()) return false;
                TimedOut = _clock.Elapsed.TotalSeconds > seconds;
                return !TimedOut;
            }
        }
    }

    private sealed class Director : Behaviour
    {
        public string OutDir = "";
        public HouseAdverts Adverts = null!;

        protected override void Start() => StartCoroutine(Script());

        private static void Say(string line) => Console.WriteLine(line);

        /// <summary>The picture is of this frame as drawn; yielding the answer keeps the next step out of it.</summary>
        private object? Capture(string name)
        {
            World.RequestCapture(Path.Combine(OutDir, name));
            return null;
        }

        /// <summary>
        /// The button must be in the scene: a missing one ends in a null reference, so wait for its
        /// panel first.
        /// </summary>
        private static Button ButtonNamed(string name) => World.Current.Find(name)!.GetComponent<Button>()!;

        /// <summary>
        /// Each section's steps are passed on one by one, so the coroutine sees a single flat list
        /// of waits. "done" is printed after the last of them.
        /// </summary>
        private IEnumerator Script()
        {
            foreach (var step in Home()) yield return step;
            foreach (var step in Continue()) yield return step;
            foreach (var step in Interstitial()) yield return step;
            Say("done");
            World.Quit();
        }

        private IEnumerable<object?> Home()
        {
            // A new player: the menu asks for a name first.
            yield return new Until(() => World.Find("RegisterPanel") != null, 20);
            World.Find("user_name_field")!.GetComponent<InputField>()!.Text = "Window";
            ButtonNamed("RegisterButton").Click();
            // Registering is over when the token is stored and both panels are gone; the advert
            // must be loaded too, or the reward button below would have nothing to show.
            yield return new Until(() => Prefs.GetString(StoreKeys.Token).Length > 0 && World.Find("RegisterPanel") == null
                && World.Find("LoadingScreen") == null && RewardedFBAdHomeScreen.Live is { isLoaded: true }, 20);
            yield return new RealSeconds(0.5);
            yield return Capture("home.png");
            ButtonNamed("RewardButton").Click();
            // Shorter than the advert's 2 seconds, so the picture catches it with the countdown
            // still running.
            yield return new RealSeconds(1.2);
            yield return Capture("home-advert.png");
            Say($"home advert {Adverts.IsShowing}");
            yield return new Until(() => Adverts.Countdown?.Text == "Reward earned", 10);
            Adverts.CloseButton!.Click();
            // The coins must equal one reward exactly; a total of two would not end this wait
            // early.
            yield return new Until(() => World.Find("Rewardedpopup") != null && Prefs.GetInt(StoreKeys.Coin) == RewaredAdsScript.RewardCoins, 10);
            yield return new RealSeconds(0.4);
            yield return Capture("home-coins.png");
            Say($"home coins {Prefs.GetInt(StoreKeys.Coin)} popup {World.Find("Rewardedpopup") != null}");

            // The invitation goes on the system clipboard of the virtual screen.
            World.Find("Rewardedpopup")!.Transform.Find("Card/OkButton")!.GameObject.GetComponent<Button>()!.Click();
            ButtonNamed("ShareButton").Click();
            yield return new RealSeconds(0.3);
            yield return Capture("home-invite.png");
            Say($"clipboard {World.Platform.Clipboard.GetText()}");
        }

        private IEnumerable<object?> Continue()
        {
            BattleStart.Level(World, 1);
            // Waits for the level's spawner and score objects to replace the menu, and for the
            // continue advert to load before the defeat.
            yield return new Until(() => World.ActiveSceneName == Scenes.Level && InstantiateEnemies.ienm != null && RewardedFBAds.Live is { isLoaded: true }, 10);
            // Past the start panel, then a few raiders on the field, then the loss.
            yield return new RealSeconds(2.5);
            var spawner = InstantiateEnemies.ienm!;
            for (var i = 0; i < 3; i++) spawner.instantiateEnemies();
            yield return new RealSeconds(2.5);
            ScoreCal.scr!.Gameover();
            yield return new RealSeconds(0.5);
            yield return Capture("defeat.png");
            // The list can hold raiders already destroyed, so only those that still exist are
            // counted. The same count is printed after the continue, for comparison.
            Say($"defeat panel {ScoreCal.scr.gameoverpanel!.ActiveSelf} enemies {spawner.EnemiesList.Count(GameObject.Exists)}");
            ButtonNamed("ContinueButton").Click();
            yield return new Until(() => Adverts.Countdown?.Text == "Reward earned", 10);
            yield return Capture("continue-advert.png");
            Adverts.CloseButton!.Click();
            // Gives the game time to take up the battle again before its state is printed.
            yield return new RealSeconds(1);
            yield return Capture("continued.png");
            Say($"continued over {ScoreCal.scr.isGameOver} panel {ScoreCal.scr.gameoverpanel.ActiveSelf} enemies {spawner.EnemiesList.Count(GameObject.Exists)} timescale {Time.timeScale}");
        }

        private IEnumerable<object?> Interstitial()
        {
            // The first next-level press loads the interstitial and moves on; the second shows it.
            ScoreCal.scr!.NextLevel();
            // Level 2 shows that the first press moved on; the loaded advert is what the second
            // press needs.
            yield return new Until(() => LoadLevelData.LvlData?.Level_Number == 2 && InterstialFBAds.Live is { isLoaded: true }, 10);
            yield return new RealSeconds(0.5);
            ScoreCal.scr!.NextLevel();
            yield return new RealSeconds(1);
            yield return Capture("interstitial.png");
            Say($"interstitial {Adverts.IsShowing} level {LoadLevelData.LvlData!.Level_Number}");
            // With no advert on screen there is no button to press. The line above has then
            // reported False, and the script still reaches its end.
            Adverts.CloseButton?.Click();
            yield return new RealSeconds(0.3);
        }
    }
}
