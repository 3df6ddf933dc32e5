/*
 * Drives the 2D physics through a headless host: a test builds objects, steps the world, then
 * checks positions, body counts and the contact callbacks written down by a small logging
 * behaviour. Setup gives a ball above a box that is solid or a trigger, and Range gives a longer
 * course with several things in a row. The host is made before the objects, which are created
 * without being handed a world. Bodies and contacts change only as the world steps, so steps stand
 * between an action and the check on it.
 */
using System.Numerics;

namespace Quellmoor.Engine.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Keeps callbacks as strings in the order they arrive, so one comparison checks kind, partner
    /// and order together. A solid contact is written only when it begins, as "hit"; its end leaves
    /// no entry.
    /// </summary>
    private sealed class Contacts : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => Seen.Add("enter " + other.Name);
        protected internal override void OnTriggerExit2D(Collider2D other) => Seen.Add("exit " + other.Name);
        protected internal override void OnCollisionEnter2D(Collision2D c) => Seen.Add("hit " + c.GameObject.Name);
    }

    /// <summary>
    /// The box is 4 by 1 at the origin, so its top is at y 0.5 and a ball of radius 0.5 first
    /// touches it with its centre at y 1. Starting at y 3 without gravity, the ball touches nothing
    /// until a test gives it speed, gravity or a new position.
    /// </summary>
    private static (HeadlessHost Host, GameObject Ball, Contacts Log) Setup(bool zoneIsTrigger)
    {
        var host = new HeadlessHost();
        var ball = new GameObject("ball").At(0, 3);
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var log = ball.AddComponent<Contacts>();
        var zone = new GameObject("zone").At(0, 0);
        var box = zone.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4, 1);
        box.IsTrigger = zoneIsTrigger;
        host.Step();
        return (host, ball, log);
    }

    [Fact]
    public void A_destroyed_collider_without_a_rigid_body_takes_its_static_body_out_of_the_physics_world()
    {
        var (host, ball, _) = Setup(zoneIsTrigger: false);
        // Aether takes bodies in and out at its next step.
        host.Step();
        // The baseline is read after an extra step, so bodies still waiting to enter from the
        // setup are already counted and cannot blur the difference of three.
        var before = host.World.Physics.AetherBodyCount;
        var posts = Enumerable.Range(0, 3).Select(i => new GameObject("post").At(i * 2, 8)).ToList();
        foreach (var p in posts) p.AddComponent<BoxCollider2D>();
        host.Step(2);
        Assert.Equal(before + 3, host.World.Physics.AetherBodyCount);
        // Destroying the whole object must also take away the static body made for its collider.
        // The count has to come back to the baseline exactly, and the ball must outlive it.
        foreach (var p in posts) Behaviour.Destroy(p);
        host.Step(2);
        Assert.Equal(before, host.World.Physics.AetherBodyCount);
        Assert.False(ball.IsDestroyed);
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_as_a_body_passes_through()
    {
        var (host, ball, log) = Setup(zoneIsTrigger: true);
        // At 5 units a second for 1.5 seconds the ball travels 7.5 units, from y 3 to about -4.5.
        // It overlaps the zone between y 1 and y -1, so both the enter and the exit fall inside
        // the run.
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -5);
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "enter zone", "exit zone" }, log.Seen);
        Assert.True(ball.Transform.Position.Y < -3);
    }

    /// <summary>
    /// Pins down the order of callbacks when two contacts begin in the same step: the box made
    /// later is reported first. Game code may come to depend on that order, so a change in it shows
    /// here.
    /// </summary>
    [Theory]
    [InlineData(true, "enter zone,hit floor")]
    [InlineData(false, "hit floor,enter zone")]
    public void A_trigger_and_a_solid_met_in_one_step_report_the_pair_made_last_first(bool zoneLast, string order)
    {
        var host = new HeadlessHost();
        // The ball's lowest point is at y 0.7, 0.2 above both tops, and its centre is over the
        // seam at x 0 where the boxes meet. At speed 2 it covers the gap in about 0.1 seconds.
        var ball = new GameObject("ball").At(0, 1.2f);
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var log = ball.AddComponent<Contacts>();
        // Two boxes with the same top: the ball meets both in the same step.
        void Floor() => new GameObject("floor").At(-1, 0).AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);
        void Zone()
        {
            var zone = new GameObject("zone").At(1, 0).AddComponent<BoxCollider2D>();
            zone.Size = new Vector2(2, 1);
            zone.IsTrigger = true;
        }
        if (zoneLast) Floor(); else Zone();
        // Stepping between the two creations puts the first box into the world before the second
        // exists, so which one is last is certain.
        host.Step(3);
        if (zoneLast) Zone(); else Floor();
        host.Step(3);
        Assert.Empty(log.Seen);
        rb.Velocity = new Vector2(0, -2);
        host.StepSeconds(0.5f);
        // Only the first two entries matter here; whatever the ball touches or leaves after the
        // first meeting is not compared.
        Assert.Equal(order, string.Join(",", log.Seen.Take(2)));
    }

    [Fact]
    public void A_body_resting_in_a_trigger_is_tested_every_step_without_allocating()
    {
        var (host, ball, log) = Setup(zoneIsTrigger: true);
        // Places the ball inside the zone directly. The ten steps that follow let the enter be
        // reported and first-use allocations happen before the measurement starts.
        ball.Transform.Position = new Vector3(0, 0.2f, 0);
        host.Step(10);
        Assert.Equal(["enter zone"], log.Seen);
        // The counter covers the current thread only. Nothing but the stepping may stand between
        // the two readings, because an assertion or a new list there would be counted too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // And it still hears the end when the body moves out.
        ball.Transform.Position = new Vector3(0, 5, 0);
        host.Step(2);
        Assert.Equal(["enter zone", "exit zone"], log.Seen);
    }

    [Fact]
    public void A_solid_stops_a_falling_body_until_the_body_becomes_a_trigger()
    {
        var (host, ball, log) = Setup(zoneIsTrigger: false);
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 1;
        host.StepSeconds(1.5f);
        Assert.Contains("hit zone", log.Seen);
        // At rest the centre sits at y 1, the box top at 0.5 plus the radius of 0.5; the range
        // leaves 0.2 either way for the solver.
        Assert.InRange(ball.Transform.Position.Y, 0.8f, 1.2f);

        // Re-evaluated at once: the resting body now sinks through as a trigger.
        ball.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        host.StepSeconds(1.5f);
        // Below y -1 the ball is wholly clear of the box, whose underside is at -0.5, so the exit
        // must already be the last entry.
        Assert.True(ball.Transform.Position.Y < -1);
        Assert.Equal("exit zone", log.Seen[^1]);
    }

    [Fact]
    public void A_body_that_is_not_simulated_stays_put_and_time_scale_zero_stops_the_world()
    {
        var (host, ball, _) = Setup(zoneIsTrigger: true);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 1;
        // The body is simulated and has gravity here, so only the time scale can hold it still.
        // The next part swaps the two conditions: time runs, but the body is not simulated.
        host.World.Time.TimeScale = 0;
        host.StepSeconds(1);
        Assert.Equal(3, ball.Transform.Position.Y, 3);
        host.World.Time.TimeScale = 1;
        rb.Simulated = false;
        host.StepSeconds(1);
        Assert.Equal(3, ball.Transform.Position.Y, 3);
        rb.Simulated = true;
        host.StepSeconds(0.2f);
        Assert.True(ball.Transform.Position.Y < 3);
    }

    [Fact]
    public void A_child_collider_belongs_to_the_body_above_it_and_radius_changes_take_effect()
    {
        var host = new HeadlessHost();
        var enemy = new GameObject("enemy").At(0, 0);
        enemy.AddComponent<Rigidbody2D>().GravityScale = 0;
        var balloon = new GameObject("bl1") { Tag = "Balloon" };
        balloon.Transform.SetParent(enemy.Transform);
        balloon.Transform.LocalPosition = new Vector3(0, 2, 0);
        // This collider has no body on its own object and counts as part of the enemy's body. The
        // enemy's log therefore hears the contact, while the other side is told the name of the
        // collider's object, "bl1", not "enemy".
        balloon.AddComponent<CircleCollider2D>().IsTrigger = true;
        var enemyLog = enemy.AddComponent<Contacts>();

        var fire = new GameObject("fire").At(3, 2);
        fire.AddComponent<Rigidbody2D>().GravityScale = 0;
        var area = fire.AddComponent<CircleCollider2D>();
        area.Radius = 0.2f;
        area.IsTrigger = true;
        var fireLog = fire.AddComponent<Contacts>();
        host.Step(3);
        Assert.Empty(fireLog.Seen);
        // The centres are 3 units apart, so a radius of 3 reaches the balloon's centre while 0.2
        // fell well short. Nothing moves, so the contact can come only from the new radius.
        area.Radius = 3f;
        host.Step(3);
        Assert.Equal(new[] { "enter bl1" }, fireLog.Seen);
        Assert.Equal(new[] { "enter fire" }, enemyLog.Seen);
    }

    /// <summary>A trigger circle flying left through a trigger zone, a solid post and a body's child trigger.</summary>
    private static (HeadlessHost Host, GameObject Shot, Contacts Log, Rigidbody2D Body) Range(bool light)
    {
        var host = new HeadlessHost();
        // Must match the layers given below: the shot is on 5 and the last trigger on 6, so that
        // pair may not report anything.
        host.World.Physics.IgnoreLayerCollision(5, 6);
        new GameObject("zone").At(-3, 0).AddComponent<BoxCollider2D>().IsTrigger = true;
        new GameObject("post").At(-6, 0).AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 4);
        var walker = new GameObject("walker").At(-9, -1);
        walker.AddComponent<Rigidbody2D>().GravityScale = 0;
        var hit = new GameObject("hit");
        hit.Transform.SetParent(walker.Transform);
        // One unit above a walker at y -1 puts this trigger at y 0, in the shot's path.
        hit.Transform.LocalPosition = new Vector3(0, 1, 0);
        hit.AddComponent<CircleCollider2D>().IsTrigger = true;
        new GameObject("ignored") { Layer = 6 }.At(-12, 0).AddComponent<BoxCollider2D>().IsTrigger = true;

        var shot = new GameObject("shot") { Layer = 5 }.At(0, 0);
        var rb = shot.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        rb.Light = light;
        var tip = shot.AddComponent<CircleCollider2D>();
        tip.Radius = 0.2f;
        tip.IsTrigger = true;
        var log = shot.AddComponent<Contacts>();
        rb.Velocity = new Vector2(-10, 0);
        return (host, shot, log, rb);
    }

    /// <summary>
    /// The false case compares two dynamic runs, which shows that the course repeats frame for
    /// frame; the true case then holds the light body to that same record.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_light_body_meets_what_a_dynamic_body_meets_at_the_same_steps(bool light)
    {
        var (host, shot, log, _) = Range(light);
        var seen = new List<string>();
        for (var i = 0; i < 80; i++)
        {
            host.Step();
            // The log is emptied after every step, so the frame number put before an entry is the
            // frame in which it was heard.
            seen.AddRange(log.Seen.Select(s => $"{host.World.Time.FrameCount}: {s}"));
            log.Seen.Clear();
        }
        // Both kinds: the same enters and exits on the same frames, nothing from the ignored layer,
        // and the solid post never stops a trigger.
        var expected = Range(false);
        var dynamicSeen = new List<string>();
        for (var i = 0; i < 80; i++)
        {
            expected.Host.Step();
            dynamicSeen.AddRange(expected.Log.Seen.Select(s => $"{expected.Host.World.Time.FrameCount}: {s}"));
            expected.Log.Seen.Clear();
        }
        Assert.Equal(dynamicSeen, seen);
        // Cuts the frame number off at the first space, so "12: enter zone" becomes "enter zone"
        // and the order can be checked without fixing the frames.
        Assert.Equal(["enter zone", "exit zone", "enter post", "exit post", "enter hit", "exit hit"], seen.Select(s => s[(s.IndexOf(' ') + 1)..]));
        Assert.Equal(expected.Shot.Transform.Position.X, shot.Transform.Position.X, 3);
    }

    [Fact]
    public void A_light_body_falls_by_its_gravity_scale_like_a_dynamic_one_and_takes_forces()
    {
        var host = new HeadlessHost();
        // Both drops start at the same point with the same impulse, given before the first step,
        // and have no colliders, so any difference between them comes from how the two kinds of
        // body are moved.
        GameObject Drop(bool light)
        {
            var go = new GameObject("drop").At(0, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.Light = light;
            rb.GravityScale = 0.5f;
            rb.AddForce(new Vector2(2, 0), ForceMode2D.Impulse);
            return go;
        }
        var dynamicDrop = Drop(false);
        var lightDrop = Drop(true);
        host.StepSeconds(1);
        Assert.Equal(dynamicDrop.Transform.Position.X, lightDrop.Transform.Position.X, 3);
        Assert.Equal(dynamicDrop.Transform.Position.Y, lightDrop.Transform.Position.Y, 3);
        Assert.True(lightDrop.Transform.Position.Y < -2);
    }

    [Fact]
    public void A_light_body_hears_the_end_of_what_it_touches_when_that_goes_or_it_stops()
    {
        var host = new HeadlessHost();
        var balloon = new GameObject("balloon").At(0, 0);
        balloon.AddComponent<CircleCollider2D>().IsTrigger = true;
        var shot = new GameObject("shot").At(0, 0);
        var rb = shot.AddComponent<Rigidbody2D>();
        rb.Light = true;
        rb.GravityScale = 0;
        var area = shot.AddComponent<CircleCollider2D>();
        area.IsTrigger = true;
        area.Radius = 0.2f;
        var log = shot.AddComponent<Contacts>();
        var other = balloon.AddComponent<Contacts>();
        host.Step(2);
        Assert.Equal(["enter balloon"], log.Seen);
        Assert.Equal(["enter shot"], other.Seen);

        // Taking the body out of the simulation ends its contact, and putting it back starts a new
        // one, although neither object has moved.
        rb.Simulated = false;
        host.Step(2);
        rb.Simulated = true;
        host.Step(2);
        Assert.Equal(["enter balloon", "exit balloon", "enter balloon"], log.Seen);

        // A growing area keeps what it touches; the touched object's end is heard once.
        area.Radius = 2f;
        host.Step(2);
        host.World.Destroy(balloon);
        host.Step(2);
        Assert.Equal(["enter balloon", "exit balloon", "enter balloon", "exit balloon"], log.Seen);
    }

    [Theory]
    [InlineData(0f, "west")]
    [InlineData(90f, "south")]
    [InlineData(-90f, "north")]
    [InlineData(180f, "east")]
    public void A_turned_light_body_touches_what_its_turned_colliders_cover(float angle, string touched)
    {
        var host = new HeadlessHost();
        // Small targets two units out on each side, and one a long bar would reach only lying flat.
        foreach (var (name, x, y) in new[] { ("west", -2f, 0f), ("south", 0f, -2f), ("north", 0f, 2f), ("east", 2f, 0f) })
        {
            var target = new GameObject(name).At(x, y);
            var box = target.AddComponent<BoxCollider2D>();
            box.Size = new System.Numerics.Vector2(0.4f, 0.4f);
            box.IsTrigger = true;
        }
        var far = new GameObject("far").At(-3.5f, 0);
        far.AddComponent<CircleCollider2D>().Radius = 0.2f;
        far.GetComponent<CircleCollider2D>()!.IsTrigger = true;

        // An arrow: its tip two units along its own -x, and a bar along its shaft.
        var shot = new GameObject("shot").At(0, 0);
        shot.Transform.EulerAngles = new System.Numerics.Vector3(0, 0, angle);
        var rb = shot.AddComponent<Rigidbody2D>();
        rb.Light = true;
        rb.GravityScale = 0;
        var tip = shot.AddComponent<CircleCollider2D>();
        tip.IsTrigger = true;
        tip.Radius = 0.3f;
        // The offset turns with the object: at 90 degrees (-2, 0) becomes (0, -2), which is south,
        // and at -90 it becomes (0, 2), north. With radius 0.3 the tip covers one target and stays
        // clear of the far one.
        tip.Offset = new System.Numerics.Vector2(-2, 0);
        var tipLog = shot.AddComponent<Contacts>();
        host.Step(2);
        Assert.Equal(["enter " + touched], tipLog.Seen);

        // The same with a bar: lying flat it reaches the far target, turned it does not.
        tip.Enabled = false;
        var bar = shot.AddComponent<BoxCollider2D>();
        bar.IsTrigger = true;
        // Half the length is 3.7, past the far target's near edge at x -3.3. A half turn lays the
        // bar along the same line, so 180 degrees reaches it as well.
        bar.Size = new System.Numerics.Vector2(7.4f, 0.1f);
        host.Step(2);
        // Looks for one entry instead of the whole list, since the log still holds the tip's
        // contacts and the bar also crosses nearer targets.
        Assert.Equal(angle is 0f or 180f, tipLog.Seen.Contains("enter far"));
    }
}
