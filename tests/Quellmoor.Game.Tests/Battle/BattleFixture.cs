using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>
/// A battle on the headless host with an in-memory store. Its requests go to <c>service</c>
/// (a <see cref="FakeService"/> or an <see cref="InProcessService"/>'s handler); without one the
/// service cannot be reached.
/// </summary>
internal sealed class BattleRun
{
    public BattleRun(int level, Action<IPreferenceStore>? prefs = null, HttpMessageHandler? service = null, bool tutorialDone = true, PlatformServices? platform = null, int? seed = null, bool mixed = false)
    {
        Prefs = new MemoryPreferenceStore();
        if (tutorialDone) Prefs.SetInt(StoreKeys.Instructions1, 1);
        Prefs.SetString(StoreKeys.ArrowType, "Wooden Arrow");
        // A registered device, so the battle makes no registration request of its own.
        Prefs.SetString(StoreKeys.Token, "bearer test-token");
        prefs?.Invoke(Prefs);
        Audio = new SilentAudio();
        World? world = null;
        if (mixed) Mixer = new MixingAudio(() => world!.Time.UnscaledTime);
        Host = new HeadlessHost(new WorldOptions { Prefs = Prefs, Audio = mixed ? Mixer : Audio, DeviceId = "device-0001", Platform = platform, Seed = seed });
        world = Host.World;
        Seam.Use(World, service ?? FakeService.Unreachable());
        BattleScenes.Register(World);
        Assert.True(BattleStart.Level(World, level));
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryPreferenceStore Prefs { get; }
    public SilentAudio Audio { get; }

    /// <summary>What the player hears, when the run was made <c>mixed</c>.</summary>
    public MixingAudio? Mixer { get; }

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

    /// <summary>Steps until the condition holds, waiting for requests under way; false when it never did.</summary>
    public bool StepUntil(Func<bool> condition, float seconds) =>
        Host.StepUntilAnswered(condition, (int)(seconds / Host.FrameTime));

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

}
