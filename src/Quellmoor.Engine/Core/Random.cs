namespace Quellmoor.Engine.Core;

/// <summary>Uniform random numbers from the world's seeded generator.</summary>
public static class Random
{
    private static System.Random R
    {
        get
        {
            // Counted, so a template's recipe that draws is known to make a different copy each time.
            var world = World.Current;
            world.RandomDraws++;
            return world.Rng;
        }
    }

    /// <summary>Float from min to max, both included.</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    /// <summary>Integer from min included to max excluded.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    public static float value => (float)R.NextDouble();
}
