/*
 * Exercises the reuse of destroyed template copies. Each test instantiates a template through a
 * headless host's world, destroys the copy, steps the host so that the destroy takes effect, then
 * instantiates again and looks at what comes back. Reuse shows as the same reference, a higher
 * Incarnation and a count in World.RecycledCopies; a refusal shows as a different object and a
 * count of zero. The nested behaviours hold the kinds of state that a reuse has to reset or that
 * rule it out.
 */
using System.Collections;
using System.Numerics;

namespace Quellmoor.Engine.Tests.Core;

public class CopyRecyclingTests
{
    /// <summary>
    /// Holds one value the recipe sets, one left at its default, two flags set by lifecycle calls
    /// and a component looked up in Awake, so a reused copy can be checked for each kind of state.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        public float speed = 3;
        public int hits;
        public bool awoke;
        public bool started;
        public Rigidbody2D? body;

        protected internal override void Awake()
        {
            awoke = true;
            body = GetComponent<Rigidbody2D>();
        }

        protected internal override void Start() => started = true;

        /// <summary>
        /// Has no end of its own, so hits goes on rising for as long as the routine lives. A
        /// routine that outlasted its object's destroy would show in the next life as a count above
        /// zero.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                hits++;
                yield return null;
            }
        }
    }

    /// <summary>Writes what it touches into the test's log, with the life of its object.</summary>
    private sealed class Toucher : Behaviour
    {
        /// <summary>
        /// Static, so it outlives objects and tests and has to be cleared before use. The number in
        /// front of each entry is read when the callback runs, not when the contact happened, so an
        /// event delivered late carries the number of the life it wrongly reached.
        /// </summary>
        public static readonly List<string> Log = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => Log.Add($"{GameObject.Incarnation} enter {other.Name}");
        protected internal override void OnTriggerExit2D(Collider2D other) => Log.Add($"{GameObject.Incarnation} exit {other.Name}");
    }

    /// <summary>
    /// The field is readonly but its content is not: adding to the list leaves the reference as it
    /// was while the state has changed.
    /// </summary>
    private sealed class Keeper : Behaviour
    {
        public readonly List<int> seen = new();
    }

    /// <summary>
    /// Its one plain int is the same kind of state as Walker.hits, so only the attribute sets this
    /// behaviour apart.
    /// </summary>
    [NotRecycled]
    private sealed class Marked : Behaviour
    {
        public int n = 1;
    }

    private static readonly Sprite Dot = new("dot", Vector2.One, static (_, _) => { });

    /// <summary>
    /// Each call makes a new Template, so a test keeps the one it got and passes it to every
    /// Instantiate that should share copies. The values set here are the ones the first test
    /// expects back after a reuse.
    /// </summary>
    private static Template WalkerTemplate() => new("Walker", () =>
    {
        var go = new GameObject("Walker") { Tag = "Enemy", Layer = 4 };
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = 0.5f;
        c.IsTrigger = true;
        var pic = new GameObject("Pic");
        pic.Transform.SetParent(go.Transform);
        pic.Transform.LocalPosition = new Vector3(0, 1, 0);
        pic.AddComponent<SpriteRenderer>().Sprite = Dot;
        pic.SetActive(false);
        go.AddComponent<Walker>().speed = 3;
        return go;
    });

    /// <summary>
    /// What the callback adds is part of the recipe, because it runs inside it; a change made to
    /// the finished copy is not.
    /// </summary>
    private static Template Plain(string name, Action<GameObject>? more = null) => new(name, () =>
    {
        var go = new GameObject(name);
        more?.Invoke(go);
        return go;
    });

    /// <summary>
    /// Without a callback the scene is empty. The builder stays registered under "S", so loading
    /// that name again counts as a scene change and runs the same builder.
    /// </summary>
    private static HeadlessHost NewHost(Action<World>? scene = null)
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("S", w => scene?.Invoke(w));
        host.Load("S");
        return host;
    }

    /// <summary>
    /// The references to walker and pic are taken in the first life and read again in the second,
    /// so the test also demands that the same component and child instances return, not just equal
    /// values.
    /// </summary>
    [Fact]
    public void A_destroyed_copy_comes_out_again_on_the_next_copy_as_its_recipe_left_it_and_is_created_and_started_anew()
    {
        var host = NewHost();
        var world = host.World;
        var template = WalkerTemplate();
        var first = world.Instantiate(template, new Vector3(1, 0, 0), Vector3.Zero);
        host.Step();

        // A life that changes everything a copy carries.
        var walker = first.GetComponent<Walker>()!;
        walker.speed = 9;
        walker.hits = 5;
        // Left running on purpose: if the destroy did not end it, hits would no longer be 0 after
        // the later steps.
        walker.StartCoroutine(walker.Forever());
        first.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4, 0);
        first.GetComponent<Rigidbody2D>()!.GravityScale = 1;
        first.GetComponent<CircleCollider2D>()!.IsTrigger = false;
        first.GetComponent<CircleCollider2D>()!.Radius = 2;
        var pic = first.Transform.Find("Pic")!.GameObject;
        pic.SetActive(true);
        pic.GetComponent<SpriteRenderer>()!.Color = Color.Black;
        first.Name = "Renamed";
        first.Tag = "Other";
        first.Transform.LocalScale = new Vector3(-1, 1, 1);
        first.Transform.EulerAngles = new Vector3(0, 0, 30);
        // A child the recipe never made. The reused copy must list only "Pic", so this one may not
        // come back with it.
        new GameObject("Foreign").Transform.SetParent(first.Transform);
        host.Step(3);
        Behaviour.Destroy(first);
        host.Step();
        Assert.True(first.IsDestroyed);

        var again = world.Instantiate(template, new Vector3(5, 5, 0), Vector3.Zero);
        Assert.Same(first, again);
        // The first life is number 0, so the first reuse reads 1 and the second, at the end of the
        // test, reads 2.
        Assert.Equal(1, again.Incarnation);
        Assert.False(again.IsDestroyed || again.IsDestroyPending);
        Assert.Contains(again, world.Objects);
        Assert.Equal(("Walker", "Enemy", 4), (again.Name, again.Tag, again.Layer));
        Assert.Equal(new Vector3(5, 5, 0), again.Transform.Position);
        Assert.Equal((Vector3.Zero, Vector3.One), (again.Transform.EulerAngles, again.Transform.LocalScale));
        Assert.Equal(["Pic"], again.Transform.Children.Select(c => c.Name));
        Assert.False(pic.ActiveSelf);
        // The root is at (5,5,0) and Pic's recipe offset is (0,1,0), which gives (5,6,0). A
        // leftover mirror scale, a 30 degree turn or an old offset would land it elsewhere.
        Assert.Equal(new Vector3(5, 6, 0), pic.Transform.Position);
        Assert.Equal(Color.White, pic.GetComponent<SpriteRenderer>()!.Color);
        // Instantiate runs Awake at once but leaves Start to the next step, hence true and false.
        // Speed is back from 9 to 3 and hits from at least 5 to 0.
        Assert.Equal((3f, 0, true, false), (walker.speed, walker.hits, walker.awoke, walker.started));
        Assert.Same(again.GetComponent<Rigidbody2D>(), walker.body);
        var rb = again.GetComponent<Rigidbody2D>()!;
        Assert.Equal((Vector2.Zero, 0f), (rb.Velocity, rb.GravityScale));
        var circle = again.GetComponent<CircleCollider2D>()!;
        Assert.Equal((true, 0.5f), (circle.IsTrigger, circle.Radius));

        // Several steps, so that a leftover velocity or gravity would have time to move the body
        // away from (5,5,0).
        host.Step(5);
        // Started again, no routine of the old life, and at rest at its new place with the physics.
        Assert.True(walker.started);
        Assert.Equal(0, walker.hits);
        Assert.Equal(0, world.Routines.Count);
        Assert.Equal(new Vector3(5, 5, 0), again.Transform.Position);
        Assert.Equal(1, world.RecycledCopies);

        // And again, life after life.
        Behaviour.Destroy(again);
        host.Step();
        Assert.Same(first, world.Instantiate(template, Vector3.Zero, Vector3.Zero));
        Assert.Equal(2, first.Incarnation);
    }

    /// <summary>
    /// Two destroys fall in the same frame and a third comes after the object is gone. Were the
    /// copy put back more than once, a and b would be the same object; as it is, a takes the one
    /// waiting copy, b is built, and the count stays at 1.
    /// </summary>
    [Fact]
    public void A_copy_destroyed_twice_goes_back_once_and_the_next_copy_after_it_is_built_fresh()
    {
        var host = NewHost();
        var world = host.World;
        var template = WalkerTemplate();
        var copy = world.Instantiate(template, Vector3.Zero, Vector3.Zero);
        host.Step();
        Behaviour.Destroy(copy);
        Behaviour.Destroy(copy);
        host.Step();
        Behaviour.Destroy(copy);
        host.Step();

        var a = world.Instantiate(template, Vector3.Zero, Vector3.Zero);
        var b = world.Instantiate(template, Vector3.Zero, Vector3.Zero);
        Assert.Same(copy, a);
        Assert.NotSame(a, b);
        Assert.Equal(1, world.RecycledCopies);
    }

    /// <summary>
    /// Only the parent is destroyed, and the child goes with it. Each then returns for its own
    /// template without the old link: Outer's recipe adds no children, so the count is 0, and the
    /// child's position is no longer relative to a parent.
    /// </summary>
    [Fact]
    public void A_copy_under_a_copy_that_is_destroyed_goes_with_it_and_both_come_back_apart()
    {
        var host = NewHost();
        var world = host.World;
        var outer = Plain("Outer");
        var inner = Plain("Inner", go => go.AddComponent<SpriteRenderer>().Sprite = Dot);
        var parent = world.Instantiate(outer, Vector3.Zero, Vector3.Zero);
        var child = world.Instantiate(inner, parent.Transform);
        host.Step();
        Behaviour.Destroy(parent);
        host.Step();
        Assert.True(child.IsDestroyed);

        var parentAgain = world.Instantiate(outer, Vector3.Zero, Vector3.Zero);
        var childAgain = world.Instantiate(inner, new Vector3(2, 0, 0), Vector3.Zero);
        Assert.Same(parent, parentAgain);
        Assert.Same(child, childAgain);
        Assert.Equal(0, parentAgain.Transform.ChildCount);
        Assert.Null(childAgain.Transform.Parent);
        Assert.Equal(new Vector3(2, 0, 0), childAgain.Transform.Position);
    }

    /// <summary>
    /// The step before the load lets the destroy finish, so the copy is already waiting for reuse
    /// when the scene changes.
    /// </summary>
    [Fact]
    public void A_scene_change_empties_the_pools()
    {
        var host = NewHost();
        var world = host.World;
        var template = WalkerTemplate();
        var copy = world.Instantiate(template, Vector3.Zero, Vector3.Zero);
        host.Step();
        Behaviour.Destroy(copy);
        host.Step();
        host.Load("S");

        Assert.NotSame(copy, world.Instantiate(template, Vector3.Zero, Vector3.Zero));
        Assert.Equal(0, world.RecycledCopies);
    }

    /// <summary>
    /// These strings are also the keys
    /// What_the_engine_cannot_put_back_as_its_recipe_left_it_is_never_recycled compares against. A
    /// wording changed here but not there falls through to the plain Walker path, which is
    /// recycled, and the case fails.
    /// </summary>
    public static TheoryData<string> NeverRecycled() =>
    [
        "an object made in code",
        "a copy whose child was destroyed before it",
        "a copy whose child lives on elsewhere",
        "a copy given a component after its recipe",
        "a copy whose behaviour fills a list",
        "a copy whose behaviour says it is not recycled",
        "a copy whose recipe draws random numbers",
        "a copy given a component while it waited",
        "a copy put under another object while it waited",
        "a copy that carries an interface",
        "a copy whose recipe hangs an object of the scene under it",
    ];

    /// <summary>
    /// A case can step in at three points: in the recipe, on the living copy, or after the destroy
    /// while the copy waits. All end in the same two checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(NeverRecycled))]
    public void What_the_engine_cannot_put_back_as_its_recipe_left_it_is_never_recycled(string what)
    {
        // Scenery is there for the recipe that hangs a scene object under its copy. The lookup in
        // that recipe allows for null, since Scenery can be gone along with the first copy when
        // the recipe runs again.
        var host = NewHost(_ => new GameObject("Scenery"));
        var world = host.World;
        var template = what switch
        {
            "a copy whose behaviour fills a list" => Plain("K", go => go.AddComponent<Keeper>()),
            "a copy whose behaviour says it is not recycled" => Plain("M", go => go.AddComponent<Marked>()),
            "a copy whose recipe draws random numbers" => Plain("R", go => go.Transform.LocalPosition = new Vector3(Engine.Core.Random.Range(0f, 1f), 0, 0)),
            "a copy that carries an interface" => Plain("L", go => go.AddComponent<VerticalLayout>()),
            "a copy whose recipe hangs an object of the scene under it" => Plain("H", go => world.Find("Scenery")?.Transform.SetParent(go.Transform)),
            _ => WalkerTemplate(),
        };
        // The object made in code bears the template's name, so a matching name must not be enough
        // to have it reused.
        var copy = what == "an object made in code" ? new GameObject("Walker") : world.Instantiate(template, Vector3.Zero, Vector3.Zero);
        host.Step();
        // Null for the Plain templates, which have no such child; only cases built on
        // WalkerTemplate use it.
        var pic = copy.Transform.Find("Pic")?.GameObject;
        switch (what)
        {
            case "a copy whose child was destroyed before it":
                Behaviour.Destroy(pic);
                // Needed so the child is really gone before its parent is destroyed, rather than
                // both going in one frame.
                host.Step();
                break;
            case "a copy whose child lives on elsewhere":
                // Now a root object, Pic outlives the copy. Reusing the copy whole would mean
                // pulling a living object out of the scene.
                pic!.Transform.SetParent(null);
                break;
            case "a copy given a component after its recipe":
                copy.AddComponent<SpriteRenderer>();
                break;
            case "a copy whose behaviour fills a list":
                copy.GetComponent<Keeper>()!.seen.Add(1);
                break;
        }
        Behaviour.Destroy(copy);
        host.Step();
        // A reference kept past the destroy still reaches it in the pool.
        if (what == "a copy given a component while it waited") copy.AddComponent<SpriteRenderer>();
        if (what == "a copy put under another object while it waited") copy.Transform.SetParent(new GameObject("holder").Transform);

        Assert.NotSame(copy, world.Instantiate(template, Vector3.Zero, Vector3.Zero));
        Assert.Equal(0, world.RecycledCopies);
    }

    [Fact]
    public void What_was_meant_for_a_copys_earlier_life_does_not_reach_its_next_one()
    {
        Toucher.Log.Clear();
        // The 2 by 2 box and the circle of radius 0.5 both sit at the origin, and the circle's
        // body has no gravity, so they overlap from the start and stay so.
        var host = NewHost(w =>
        {
            var zone = new GameObject("Zone");
            zone.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        });
        var world = host.World;
        var template = Plain("Feeler", go =>
        {
            go.AddComponent<Rigidbody2D>().GravityScale = 0;
            var c = go.AddComponent<CircleCollider2D>();
            c.IsTrigger = true;
            c.Radius = 0.5f;
            go.AddComponent<Toucher>();
        });
        var copy = world.Instantiate(template, Vector3.Zero, Vector3.Zero);
        host.Step(3);
        Assert.Equal(["0 enter Zone"], Toucher.Log);

        // A destroy asked for later, and the contact's end that its removal reports a frame on.
        Behaviour.Destroy(copy, 1f);
        // The immediate destroy overtakes the delayed one, which is still pending when the object
        // begins its next life.
        Behaviour.Destroy(copy);
        host.Step();
        // Back in the same place: it touches the zone anew, and only that reaches it.
        var again = world.Instantiate(template, Vector3.Zero, Vector3.Zero);
        Assert.Same(copy, again);
        // Two seconds outlast the one-second delay, so a delayed destroy that ignored the
        // incarnation would remove the reused copy within this time.
        host.StepSeconds(2);

        Assert.False(again.IsDestroyed);
        // Entries of life 0 are left aside. An old exit delivered late would read "1 exit Zone"
        // and break the match.
        Assert.Equal(["1 enter Zone"], Toucher.Log.Where(l => l.StartsWith("1 ")));
        Assert.True(GameObject.Exists(again, 1));
        Assert.False(GameObject.Exists(again, 0));
    }
}
