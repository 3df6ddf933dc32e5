/*
 * Pins down when the engine calls into behaviours and when changes to objects take effect, using a
 * headless host that moves only when a test steps it. Behaviours write to lists or counters, and
 * the tests compare these between steps. Around that core there are checks of delayed destroys,
 * coroutines, template trees, scene loads, rotation and key reading. Recorder's list is static and
 * has to be cleared by each test that uses it, while Waiter's belongs to its instance.
 */
using System.Collections;
using System.Numerics;

namespace Quellmoor.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// One list for all instances, so the order of calls between different objects can be read
        /// off it.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Read at the time of each call, so it has to be set before Awake runs. Setting it right
        /// after AddComponent is early enough while a scene is being built or the object is
        /// inactive.
        /// </summary>
        public string Id = "";
        protected internal override void Awake() => Calls.Add($"{Id}.Awake");
        protected internal override void Start() => Calls.Add($"{Id}.Start");
        protected internal override void Update() => Calls.Add($"{Id}.Update");
        protected internal override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator Seconds(float s)
        {
            Log.Add("begin");
            yield return new WaitForSeconds(s);
            Log.Add($"after {Time.time:0.00}");
        }

        /// <summary>
        /// Adds one entry per resume, so the length of the log tells how many frames the routine
        /// has lived.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }
    }

    /// <summary>
    /// The builder has run by the time this returns, so variables that a test's lambda assigns are
    /// set from then on.
    /// </summary>
    private static HeadlessHost NewHost(Action<World> scene)
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("S", scene);
        host.Load("S");
        return host;
    }

    /// <summary>
    /// Calls are grouped by phase, not by object: b starts before a gets its first update, and
    /// within a phase the order of creation holds.
    /// </summary>
    [Fact]
    public void Creation_calls_of_a_scene_all_come_before_any_start_and_start_before_the_first_update()
    {
        Recorder.Calls.Clear();
        var host = NewHost(w =>
        {
            new GameObject("a").AddComponent<Recorder>().Id = "a";
            new GameObject("b").AddComponent<Recorder>().Id = "b";
        });
        // Designer fields are set before Awake runs, because creation waits for the whole scene.
        Assert.Equal(new[] { "a.Awake", "b.Awake" }, Recorder.Calls);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.Start", "b.Start", "a.Update", "b.Update" }, Recorder.Calls);
    }

    [Fact]
    public void An_object_created_inactive_is_created_on_its_first_activation_and_destroy_waits_for_the_frame_end()
    {
        Recorder.Calls.Clear();
        GameObject? late = null;
        var host = NewHost(w =>
        {
            late = new GameObject("late");
            late.SetActive(false);
            late.AddComponent<Recorder>().Id = "late";
        });
        host.Step();
        Assert.Empty(Recorder.Calls);
        late!.SetActive(true);
        // Activation runs Awake on the spot, without a step; Start and Update follow in the next
        // one.
        Assert.Equal(new[] { "late.Awake" }, Recorder.Calls);
        host.Step();
        Assert.Equal(new[] { "late.Awake", "late.Start", "late.Update" }, Recorder.Calls);

        Behaviour.Destroy(late);
        // Destroy only marks the object. Until the frame ends it can still be found and does not
        // count as destroyed.
        Assert.False(late.IsDestroyed);
        Assert.Same(late, host.World.Find("late"));
        host.Step();
        Assert.True(late.IsDestroyed);
        Assert.Null(host.World.Find("late"));
        // Only the last entry is compared, so it does not matter here whether the object was
        // updated once more before it went.
        Assert.Equal("late.OnDestroy", Recorder.Calls[^1]);
    }

    /// <summary>
    /// Game time adds up to 0.4, then 0 for the paused second, then 0.2. That makes 0.6, past the
    /// delay of 0.5, whereas a clock that ignored the pause would have removed the target at the
    /// second check.
    /// </summary>
    [Fact]
    public void An_object_destroyed_after_a_delay_stays_until_that_much_game_time_has_passed()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var target = new GameObject("Target");
        world.Destroy(target, 0.5f);

        host.StepSeconds(0.4f);
        Assert.False(target.IsDestroyed);
        // Paused, game time stands still and so does the destroy.
        world.Time.TimeScale = 0;
        host.StepSeconds(1f);
        Assert.False(target.IsDestroyed);
        world.Time.TimeScale = 1;
        host.StepSeconds(0.2f);
        Assert.True(target.IsDestroyed);
        Assert.Null(world.Find("Target"));
    }

    [Fact]
    public void Time_scale_zero_freezes_game_seconds_waits_but_not_frame_waits()
    {
        Waiter? w = null;
        var host = NewHost(_ => w = new GameObject("w").AddComponent<Waiter>());
        host.Step();
        w!.StartCoroutine(w.Seconds(0.5f));
        host.World.Time.TimeScale = 0;
        // Two real seconds at scale zero take nothing off the half-second wait, so the log holds
        // only what was written before the yield.
        host.StepSeconds(2);
        Assert.Equal(new[] { "begin" }, w.Log);
        host.World.Time.TimeScale = 1;
        host.StepSeconds(0.51f);
        Assert.Equal(2, w.Log.Count);
        // Comparing just the beginning leaves room for the frames that make game time run a little
        // past 0.5.
        Assert.StartsWith("after 0.5", w.Log[1]);
    }

    [Fact]
    public void A_routine_ends_with_its_object_and_when_the_object_is_deactivated()
    {
        Waiter? w = null;
        var host = NewHost(_ => w = new GameObject("w").AddComponent<Waiter>());
        host.Step();
        w!.StartCoroutine(w.EveryFrame());
        host.Step(3);
        var ticks = w.Log.Count;
        // Deactivation ends the routine for good rather than pausing it. If it resumed on
        // reactivation, two routines would be ticking and the last count would exceed ticks + 2.
        w.GameObject.SetActive(false);
        host.Step(3);
        Assert.Equal(ticks, w.Log.Count);
        w.GameObject.SetActive(true);
        w.StartCoroutine(w.EveryFrame());
        Behaviour.Destroy(w.GameObject);
        host.Step(3);
        // One tick at the start, one in the frame whose end removes the object.
        Assert.Equal(ticks + 2, w.Log.Count);
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void Templates_make_fresh_trees_found_by_path_tag_and_type_and_survivors_outlive_a_load()
    {
        var template = new Template("card", () =>
        {
            var root = new GameObject("card") { Tag = "Card" };
            var value = new GameObject("Value");
            value.Transform.SetParent(root.Transform);
            value.Transform.LocalPosition = new Vector3(1, 2, 0);
            new GameObject("ValueText").Transform.SetParent(value.Transform);
            return root;
        });
        var host = new HeadlessHost();
        var parent = new GameObject("holder");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        host.World.RegisterScene("A", _ => { });
        host.World.RegisterScene("B", _ => new GameObject("b-only"));

        // This overload hangs the copy under the holder without an offset of its own, so Value
        // ends up at (10,0,0) + (1,2,0) = (11,2,0). The other overload takes a position and Euler
        // angles in degrees.
        var a = Behaviour.Instantiate(template, parent.Transform);
        var b = Behaviour.Instantiate(template, new Vector3(5, 5, 0), new Vector3(0, 0, 30));
        Assert.NotSame(a, b);
        Assert.NotNull(a.Transform.Find("Value/ValueText"));
        Assert.Equal(new Vector3(11, 2, 0), a.Transform.Find("Value")!.Position);
        Assert.Equal(30, b.Transform.EulerAngles.Z, 3);
        Assert.Equal(2, host.World.FindAllWithTag("Card").Count);

        var keeper = new GameObject("keeper");
        // This call is what spares the keeper. The copy a goes with the load although it was made
        // before any scene was loaded.
        keeper.KeepAcrossLoads();
        host.World.LoadScene("B");
        host.Step();
        Assert.NotNull(host.World.Find("keeper"));
        Assert.NotNull(host.World.Find("b-only"));
        Assert.True(a.IsDestroyed);
    }

    /// <summary>
    /// Turning (1,0,0) by 180 degrees about y gives x = cos 180° = -1, and a child at local x = 1
    /// lands at -1 likewise. Four decimals absorb the rounding of the trigonometry.
    /// </summary>
    [Fact]
    public void A_half_turn_about_y_points_the_own_x_axis_the_other_way()
    {
        _ = new HeadlessHost();
        var o = new GameObject("enemy");
        o.Transform.EulerAngles = new Vector3(0, 180, 0);
        Assert.Equal(-1, o.Transform.Right.X, 4);
        var child = new GameObject("axe");
        child.Transform.SetParent(o.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(-1, child.Transform.Position.X, 4);
    }

    [Fact]
    public void Key_presses_read_in_a_physics_step_are_not_lost_in_frames_without_a_step()
    {
        // Frames of 1/240 s are shorter than a physics step, so some pass without FixedUpdate. The
        // key is down for just one of them, and the eight frames after its release, 1/30 s, give a
        // step time to come.
        var host = new HeadlessHost(frameTime: 1f / 240f);
        KeyProbe? probe = null;
        host.World.RegisterScene("S", _ => probe = new GameObject("p").AddComponent<KeyProbe>());
        host.Load("S");
        host.Step(8);
        host.KeyDown(Key.Space);
        host.Step();
        host.KeyUp(Key.Space);
        host.Step(8);
        Assert.Equal(1, probe!.FixedDowns);
        Assert.Equal(1, probe.FixedUps);
    }

    /// <summary>
    /// Counts rather than flags, so an edge reported in two physics steps shows as 2 and fails as
    /// surely as a lost one.
    /// </summary>
    private sealed class KeyProbe : Behaviour
    {
        public int FixedDowns;
        public int FixedUps;
        protected internal override void FixedUpdate()
        {
            if (Input.GetKeyDown(Key.Space)) FixedDowns++;
            if (Input.GetKeyUp(Key.Space)) FixedUps++;
        }
    }
}
