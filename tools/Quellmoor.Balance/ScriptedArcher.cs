using Quellmoor.Game;

namespace Quellmoor.Balance;

/// <summary>How well the scripted archer plays.</summary>
public sealed record ArcherSkill(float ReactionSeconds, float AimError, bool UsesSkills, bool HoldsFire = false)
{
    /// <summary>Sees at once, aims true, shoots whenever a balloon is in sight and uses every skill as soon as one is.</summary>
    public static readonly ArcherSkill Perfect = new(0, 0, true);

    /// <summary>The report's default, a casual player: half a second late and off by about a balloon's width.</summary>
    public static readonly ArcherSkill Default = new(0.5f, 0.75f, true);

    /// <summary>Within this height of where it means to aim, the archer shoots.</summary>
    public const float FireWindow = 0.5f;

    public override string ToString() =>
        $"reaction {ReactionSeconds:0.###} s, aim error {AimError:0.###} m, skills {(UsesSkills ? "when ready" : "never")}, "
        + (HoldsFire ? "fire held" : "shoots when lined up");
}

/// <summary>
/// The autoplay archer made human: it acts on what it saw <see cref="ArcherSkill.ReactionSeconds"/> ago
/// and misjudges each height by a seeded, normally distributed error that it settles on anew every
/// reaction time (or every half second). It shoots while a balloon it sees is within
/// <see cref="ArcherSkill.FireWindow"/> of its aim, unless told to hold fire like the autoplayer.
/// </summary>
public sealed class ScriptedArcher : BattleAutoplay
{
    private readonly Queue<(double At, float Aim, bool HasTarget)> _seen = new();
    private ArcherSkill _skill = ArcherSkill.Perfect;
    private System.Random _rng = new(0);
    private (double At, float Aim, bool HasTarget)? _current;
    private float _error;
    private double _nextError;

    public static ScriptedArcher Attach(World world, ArcherSkill skill, int seed)
    {
        var go = new GameObject("ScriptedArcher");
        go.KeepAcrossLoads();
        var a = go.AddComponent<ScriptedArcher>();
        a.useSkills = skill.UsesSkills;
        a._skill = skill;
        a._rng = new System.Random(seed);
        return a;
    }

    protected override float Aim(float perfectAim, ref bool hasTarget)
    {
        double now = Time.time;
        _seen.Enqueue((now, perfectAim, hasTarget));
        // The newest sight that is at least a reaction time old; before that, the first one.
        while (_seen.Count > 0 && _seen.Peek().At <= now - _skill.ReactionSeconds)
        {
            _current = _seen.Dequeue();
        }
        _current ??= _seen.Peek();
        if (_skill.AimError > 0 && now >= _nextError)
        {
            _error = (float)(Gaussian() * _skill.AimError);
            _nextError = now + Math.Max(0.5, _skill.ReactionSeconds);
        }
        hasTarget = _current.Value.HasTarget;
        return _current.Value.Aim + _error;
    }

    /// <summary>A player shoots at a balloon it sees once the lift is near its height, not at an empty sky.</summary>
    protected override bool Fires(bool hasTarget, float aimAbove) =>
        _skill.HoldsFire || (hasTarget && MathF.Abs(aimAbove) <= ArcherSkill.FireWindow);

    private double Gaussian()
    {
        var u1 = 1.0 - _rng.NextDouble();
        var u2 = _rng.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
