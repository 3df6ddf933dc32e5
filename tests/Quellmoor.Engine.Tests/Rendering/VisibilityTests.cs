/*
 * Builds small scenes in a HeadlessHost and checks what components report after a stretch of
 * simulated time: the invisible callback of a moving object, and how a particle burst and an
 * animation state end. The host is created first and the objects after it; the test then steps the
 * host and reads the results.
 */
using System.Numerics;

namespace Quellmoor.Engine.Tests.Rendering;

public class VisibilityTests
{
    private sealed class Flyer : Behaviour
    {
        public int Gone;
        /// <summary>
        /// In the 1.5 s of the test this moves an object 45 units to the left: from 0 to about -45,
        /// and from -100 to about -145.
        /// </summary>
        protected internal override void Update() => Transform.Position += new Vector3(-30 * Time.deltaTime, 0, 0);
        protected internal override void OnBecameInvisible() => Gone++;
    }

    [Fact]
    public void An_object_whose_child_sprite_leaves_the_view_is_told_once_and_nothing_starts_invisible_told()
    {
        var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>().OrthographicSize = 5;
        Flyer Make(float x)
        {
            // The renderer sits on the child and the Flyer on the parent, so the count rises only
            // if the child's visibility reaches the parent's behaviour.
            var arrow = new GameObject("arrow").At(x, 0);
            var look = new GameObject("sprite");
            look.Transform.SetParent(arrow.Transform);
            look.AddComponent<SpriteRenderer>().Sprite = new Sprite("s", Vector2.One, (_, _) => { });
            return arrow.AddComponent<Flyer>();
        }
        var inView = Make(0);
        var neverSeen = Make(-100);
        host.StepSeconds(1.5f);
        Assert.Equal(1, inView.Gone);
        Assert.Equal(0, neverSeen.Gone);
    }

    [Fact]
    public void A_burst_stops_by_itself_and_an_animator_restarts_a_state_and_moves_on_to_the_next()
    {
        var host = new HeadlessHost();
        var fx = new GameObject("fx");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Burst = 10;
        ps.Duration = 0.2f;
        ps.Lifetime = new Vector2(0.3f, 0.3f);
        var anim = new GameObject("archer").AddComponent<Animator>();
        anim.AddState(new AnimationClip("Idle", 1, true, (_, _) => { }));
        anim.AddState(new AnimationClip("Shot", 0.3f, false, (p, t) => p["arm"] = new PartPose(t * 100, Vector2.Zero), "Idle"));
        ps.Play();
        host.Step();
        Assert.True(ps.IsPlaying);
        anim.Play("Shot");
        // Shot lasts 0.3 s, so 0.2 s is still inside it. Played again it starts from 0, and the
        // next 0.4 s run past its end into Idle. By then the burst's 0.2 s and its particles' 0.3
        // s are over too.
        host.StepSeconds(0.2f);
        Assert.Equal("Shot", anim.CurrentState);
        anim.Play("Shot");
        Assert.Equal(0, anim.StateTime);
        host.StepSeconds(0.4f);
        Assert.True(ps.IsStopped);
        Assert.Equal("Idle", anim.CurrentState);
    }
}
