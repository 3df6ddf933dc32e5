using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Engine.Tests.Physics;

public class PhysicsTests
{
    private sealed class Contacts : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => Seen.Add("enter " + other.Name);
        protected internal override void OnTriggerExit2D(Collider2D other) => Seen.Add("exit " + other.Name);
        protected internal override void OnCollisionEnter2D(Collision2D c) => Seen.Add("hit " + c.GameObject.Name);
    }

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
    public void A_trigger_reports_enter_and_exit_as_a_body_passes_through()
    {
        var (host, ball, log) = Setup(zoneIsTrigger: true);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -5);
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "enter zone", "exit zone" }, log.Seen);
        Assert.True(ball.Transform.Position.Y < -3);
    }

    [Fact]
    public void A_solid_stops_a_falling_body_until_the_body_becomes_a_trigger()
    {
        var (host, ball, log) = Setup(zoneIsTrigger: false);
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 1;
        host.StepSeconds(1.5f);
        Assert.Contains("hit zone", log.Seen);
        Assert.InRange(ball.Transform.Position.Y, 0.8f, 1.2f);

        // Re-evaluated at once: the resting body now sinks through as a trigger.
        ball.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        host.StepSeconds(1.5f);
        Assert.True(ball.Transform.Position.Y < -1);
        Assert.Equal("exit zone", log.Seen[^1]);
    }

    [Fact]
    public void A_body_that_is_not_simulated_stays_put_and_time_scale_zero_stops_the_world()
    {
        var (host, ball, _) = Setup(zoneIsTrigger: true);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 1;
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
        area.Radius = 3f;
        host.Step(3);
        Assert.Equal(new[] { "enter bl1" }, fireLog.Seen);
        Assert.Equal(new[] { "enter fire" }, enemyLog.Seen);
    }
}
