using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>Every sound of the game, synthesised in code once and kept.</summary>
public static partial class Sounds
{
    private const int Rate = 22050;
    private static readonly Dictionary<string, AudioClip> Cache = new();

    /// <summary>The battle's effects by name: "Shoot", "ShootFire", "ShootIce", "ShootStone", "FireBoom",
    /// "FrostBoom", "StoneBoom", "EnemyDeath", "Axe"; and the interface's "Click".</summary>
    public static AudioClip Effect(string name) => Cached(name, () => Tone(name, 0.15f, name.Length * 40 + 200));

    /// <summary>A seamless music loop for a battle look.</summary>
    public static AudioClip Music(Look look) => Cached("music " + look, () => Tone("music " + look, 2f, 220));

    public static AudioClip MenuMusic() => Cached("music menu", () => Tone("music menu", 2f, 262));

    private static AudioClip Cached(string key, Func<AudioClip> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var c)) Cache[key] = c = make();
            return c;
        }
    }

    private static AudioClip Tone(string name, float seconds, float hz)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            s[i] = 0.2f * MathF.Sin(MathF.Tau * hz * t) * (1 - t / seconds);
        }
        return new AudioClip(name, s, Rate);
    }
}
