using System.Numerics;

namespace Quellmoor.Game;

/// <summary>
/// Plays a battle by itself through the archer's public controls: keeps fire held, rides the lift to the
/// balloon it can reach first and uses every skill as soon as it is ready. For benchmarks and scripted
/// runs; it survives scene loads and plays whatever battle is loaded.
/// </summary>
public class BattleAutoplay : Behaviour
{
    public bool useSkills = true;

    public static BattleAutoplay Attach(World world, bool useSkills = true)
    {
        var go = new GameObject("BattleAutoplay");
        go.KeepAcrossLoads();
        var a = go.AddComponent<BattleAutoplay>();
        a.useSkills = useSkills;
        return a;
    }

    /// <summary>The heaviest loadout: every skill and the lift at a level, the gold arrow, tutorial done.</summary>
    public static void GiveFullLoadout(IPreferenceStore prefs, int level = 5)
    {
        foreach (var key in new[] { StoreKeys.AttackSpeed, StoreKeys.Multishot, StoreKeys.PiercingArrow, StoreKeys.FireArrowLevel, StoreKeys.FrostArrowLevel, StoreKeys.StoneArrowLevel, StoreKeys.LiftSpeed })
        {
            prefs.SetInt(key, level);
        }
        prefs.SetString(StoreKeys.ArrowType, "Gold Arrow");
        prefs.SetInt(StoreKeys.Instructions1, 1);
    }

    private move? _archerSeen;
    private InstructionsManager? _tutorial;

    protected override void Update()
    {
        var archer = move.playermove;
        if (archer == null || !GameObject.Exists(archer.GameObject)) return;
        if (archer != _archerSeen)
        {
            // A new battle: its tutorial, if it has one, is looked up once.
            _archerSeen = archer;
            _tutorial = World.FindObjectOfType<InstructionsManager>();
        }
        if (_tutorial is { IsActiveAndEnabled: true }) TakeTutorial(_tutorial);
        var aim = Aim(TargetHeight(archer, out var hasTarget), ref hasTarget);
        // Skills wait for a balloon to hit, as a player would.
        if (hasTarget && useSkills && archer.GameObject.GetComponent<SuperArrow>() is { } super)
        {
            Use(super.FireSkillButton);
            Use(super.FrostSkillButton);
            Use(super.StoneSkillButton);
        }
        var y = archer.firePoint.Position.Y;
        archer.isfire = Fires(hasTarget, aim - y);
        archer.isUp = aim > y + 0.25f;
        archer.isDown = aim < y - 0.25f;
    }

    /// <summary>A first battle's tutorial is taken as a player takes it: each step done as it comes, then Start.</summary>
    private static void TakeTutorial(InstructionsManager tutorial)
    {
        tutorial.LiftMoveCompleted();
        tutorial.FireInsComplete();
        if (tutorial.startPanel is { ActiveInHierarchy: true }) tutorial.startPlaying();
    }

    /// <summary>Whether to hold fire down this frame; the autoplayer always does.</summary>
    protected virtual bool Fires(bool hasTarget, float aimAbove) => true;

    /// <summary>Where a less than perfect player aims instead: late, off, or not at all.</summary>
    protected virtual float Aim(float perfectAim, ref bool hasTarget) => perfectAim;

    private static void Use(Button? b)
    {
        if (b != null && b.Interactable && b.IsActiveAndEnabled) b.Click();
    }

    /// <summary>Height of the balloon of the enemy nearest the tower, led by how far it moves while the arrow flies.</summary>
    private static float TargetHeight(move archer, out bool found)
    {
        found = false;
        var from = archer.firePoint.Position.AsVector2();
        var best = float.NegativeInfinity;
        var aim = BattleScene.GroundWalkY + BattleTemplates.BalloonHeight;
        var spawner = InstantiateEnemies.ienm;
        if (spawner == null) return aim;
        foreach (var e in spawner.EnemiesList)
        {
            if (!GameObject.Exists(e) || e.IsDestroyPending) continue;
            var ai = e.GetComponent<EnemyAI>();
            if (ai == null || !ai.isBalloon || ai.isStopped) continue;
            var p = e.Transform.Position.AsVector2();
            if (p.X <= best) continue;
            best = p.X;
            found = true;
            var flight = MathF.Abs(from.X - p.X) / (BattleTemplates.ArrowSpeed * (LoadLevelData.LvlData?.attack_speed ?? 1));
            var vy = ai.rb.Velocity.Y;
            aim = p.Y + BattleTemplates.BalloonHeight + vy * flight;
        }
        return aim;
    }
}
