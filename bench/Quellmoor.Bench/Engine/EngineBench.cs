using System.Diagnostics;
using System.Numerics;
using static Quellmoor.Bench.BenchArgs;

namespace Quellmoor.Bench;

/// <summary>
/// Frame cost of the headless host stepping a scene of moving objects with colliders: the engine's
/// own overhead, with no game rules in it.
/// </summary>
public static class EngineBench
{
    private sealed class Mover : Behaviour
    {
        public Vector2 Velocity;

        protected override void Update()
        {
            var p = Transform.Position;
            var next = p + new Vector3(Velocity * Time.deltaTime, 0);
            // Bounce inside the view so every object keeps moving and keeps its contacts changing.
            if (next.X is < -25 or > 25) Velocity.X = -Velocity.X;
            if (next.Y is < -14 or > 14) Velocity.Y = -Velocity.Y;
            Transform.Position = next;
        }
    }

    public static int Run(string[] args)
    {
        if (args.Contains("--ui")) return UiBench.Run(args);
        var count = Arg(args, "--objects", 2000);
        var frames = Arg(args, "--frames", 1200);
        var host = new HeadlessHost(new WorldOptions { Seed = 7 });
        host.World.RegisterScene("Bench", w =>
        {
            new GameObject("Main Camera").AddComponent<Camera>().OrthographicSize = 15;
            var rng = new System.Random(7);
            for (var i = 0; i < count; i++)
            {
                var o = new GameObject("mover" + i).At(rng.NextSingle() * 50 - 25, rng.NextSingle() * 28 - 14);
                if (!args.Contains("--no-physics"))
                {
                    var rb = o.AddComponent<Rigidbody2D>();
                    rb.GravityScale = 0;
                    var c = o.AddComponent<CircleCollider2D>();
                    c.Radius = 0.2f;
                    c.IsTrigger = i % 2 == 0;
                }
                o.AddComponent<Mover>().Velocity = new Vector2(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
            }
        });
        host.Load("Bench");
        host.Step(60); // warm up: bodies built, JIT done

        var (times, bytes) = Frames(frames, () => host.Step());
        Console.WriteLine($"engine: {count} moving objects with colliders, {frames} frames at 60 fps (physics every 0.02 s)");
        Console.WriteLine($"  frame cost  mean {times.Average():F0} us   p50 {P(times, 0.5):F0} us   p99 {P(times, 0.99):F0} us   max {times[^1]:F0} us");
        Console.WriteLine($"  allocated   {bytes:F0} bytes per frame");
        return 0;
    }

    /// <summary>Runs the frame this many times: each frame's microseconds, sorted, and the bytes allocated per frame.</summary>
    internal static (double[] Sorted, double BytesPerFrame) Frames(int frames, Action frame)
    {
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times, allocated / (double)frames);
    }

    internal static double P(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
