/*
 * Drives an enemy through its route as a set of flags that Update reads every frame and collisions
 * switch. It walks toward the spawner's end point, and FallDown hangs it under balloons once it is
 * near enough; touching the ground, the ground's end, the ladder or its top then picks the next
 * leg. Walking and climbing set the position directly through enemyMove, while sinking is done by
 * the rigidbody's velocity. The spawner and the level data must be in place before an enemy is
 * created.
 */
using System.Numerics;

namespace Quellmoor.Game;

/// <summary>One enemy: walks in, sinks under balloons, walks to the ladder, climbs, and stops on a rung or goes on.</summary>
public class EnemyAI : Behaviour
{
    public float speed = 3.0f;
    public Template axe = null!;
    public bool lastenemy;
    public float baloonEnergy;
    public bool isBalloon;
    /// <summary>
    /// Drawn per enemy, so they leave the walkway at different points, 0.5 to 4 units short of the
    /// target.
    /// </summary>
    public float dropdistance;
    /// <summary>
    /// The point enemyMove heads for; Update replaces it as each new leg begins.
    /// </summary>
    public Vector2 TargetPos;
    public Vector2 endPos;
    public Vector2 ladderEndPos;
    public Vector2 newPos;
    public bool reachground;
    public bool moveUp;
    public bool moveLeft;
    public bool falling;
    public bool isfire;
    public Rigidbody2D rb = null!;
    public AudioManager? audioManager;

    /// <summary>Stopped on a rung for good; no longer under way.</summary>
    public bool isStopped;

    private CircleCollider2D _circle = null!;

    protected override void Awake()
    {
        dropdistance = Random.Range(0.5f, 4.0f);
        isBalloon = false;
        var spawner = InstantiateEnemies.ienm!;
        TargetPos = spawner.endPoint.Transform.Position.AsVector2();
        endPos = spawner.GroundEnd.Transform.Position.AsVector2();
        ladderEndPos = spawner.secondLastPos.Transform.Position.AsVector2();
        newPos = spawner.FinalPos.Transform.Position.AsVector2();
        rb = GetComponent<Rigidbody2D>()!;
        _circle = GetComponent<CircleCollider2D>()!;
        GameObject.GetComponentInChildren<Animator>()?.Play("Walk");
        audioManager = AudioManager.instance;
    }

    protected override void Update()
    {
        // FallDown sets isBalloon and nothing here clears it, so this first walk cannot resume.
        if (!isBalloon)
        {
            enemyMove();
            if (Vector2.Distance(Transform.Position.AsVector2(), TargetPos) <= dropdistance) FallDown();
        }
        if (reachground)
        {
            TargetPos = endPos;
            enemyMove();
        }
        if (moveUp)
        {
            TargetPos = ladderEndPos;
            enemyMove();
        }
        if (moveLeft)
        {
            TargetPos = newPos;
            enemyMove();
        }
        if (falling)
        {
            var drop = LoadLevelData.LvlData!.droprate;
            // Frost replaces the velocity with a slow straight descent: a droprate of 2 gives 0.2
            // units a second downward.
            if (move.playermove is { isFrostHit: true })
            {
                rb.Velocity = new Vector2(0, -0.1f * drop);
            }
            else
            {
                var v = rb.Velocity;
                // Keeps the direction physics gave but fixes the speed at droprate, so gravity
                // cannot build it up. A zero vector is left alone because normalizing it would
                // divide by zero.
                rb.Velocity = v == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(v) * drop;
            }
        }
    }

    public void enemyMove()
    {
        // The level's droprate speeds up walking and climbing as well as sinking: speed 3,
        // droprate 2 and a 0.02 second frame give a step of 0.1.
        var step = (speed + LoadLevelData.LvlData!.droprate) * Time.deltaTime;
        var p = Transform.Position.AsVector2();
        var to = TargetPos - p;
        var d = to.Length();
        // Lands exactly on the target when it is within one step, which avoids overshooting and
        // jittering around it.
        var next = d <= step || d == 0 ? TargetPos : p + to / d * step;
        Transform.Position = new Vector3(next, 0);
    }

    public void FallDown()
    {
        isBalloon = true;
        baloonEnergy = LoadLevelData.LvlData!.balloon_strength;
        // Harder modes show a larger balloon group; the number is how many child balloons get a
        // colour besides the group's own sprite.
        switch (levelSelect.mode)
        {
            case Modes.SuperEasy or Modes.Easy or Modes.Moderate:
                ShowBalloon("bl1", 0);
                break;
            case Modes.Hard:
                ShowBalloon("bl2", 1);
                break;
            case Modes.Expert:
                ShowBalloon("bl3", 2);
                break;
        }
        // As a trigger the body can sink through the ridge; OnTriggerExit2D makes it solid again,
        // which the ground and ladder collisions depend on.
        _circle.IsTrigger = true;
        rb.GravityScale = 0.15f;
        falling = true;
    }

    private void ShowBalloon(string name, int extra)
    {
        var bl = Transform.Find(name);
        if (bl == null) return;
        Tint(bl);
        // Bounded by the child count too, so a group with fewer children than asked for is still
        // shown.
        for (var i = 0; i < extra && i < bl.ChildCount; i++) Tint(bl.GetChild(i));
        bl.GameObject.SetActive(true);

        static void Tint(Transform t)
        {
            if (t.GameObject.GetComponent<SpriteRenderer>() is { } sr)
            {
                sr.Color = Art.RandomBalloonColor();
            }
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.GameObject.Name == "ridge") _circle.IsTrigger = false;
    }

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        var tag = c.GameObject.Tag;
        if (tag == "Ground")
        {
            // The balloons stay drawn: they are what arrows hit on the ground and what lifts the raider up the ladder.
            reachground = true;
            // Stops Update from rewriting the velocity once the walk along the ground begins.
            falling = false;
        }
        if (tag == "GroundEnd")
        {
            // Negative gravity lifts the body during the climb, and the mirrored x scale turns the
            // figure around.
            rb.GravityScale = -0.15f;
            var s = Transform.LocalScale;
            Transform.LocalScale = s with { X = -s.X };
            reachground = false;
            moveUp = true;
        }
        if (tag == "ladder")
        {
            moveUp = false;
            // A trigger raises no collision, so later climbers pass this occupied rung and stop at
            // a higher one.
            if (c.Collider is BoxCollider2D rung) rung.IsTrigger = true;
            // Takes the body out of physics so it stays on the rung and meets no further contacts.
            rb.Simulated = false;
            isStopped = true;
            GameObject.GetComponentInChildren<Animator>()?.Play("Idle");
            if (lastenemy) ScoreCal.scr?.GameWin();
            InstantiateEnemies.ienm?.EnemiesOnLadderList.Add(GameObject);
            // Limits each enemy to a single axe.
            if (!isfire)
            {
                fireAxe();
                isfire = true;
            }
        }
        if (tag == "LadderEnd")
        {
            // Cancels the climb's upward pull so the last leg toward newPos stays level.
            rb.GravityScale = 0;
            moveUp = false;
            moveLeft = true;
            InstantiateEnemies.ienm?.EnemiesOnLadderList.Add(GameObject);
        }
        if (tag == "Final")
        {
            InstantiateEnemies.ienm?.EnemiesOnLadderList.Add(GameObject);
            audioManager?.Play("CastleStruck");
            if (ScoreCal.scr is { } scr)
            {
                // Set before Gameover runs, so the reason is already there when the loss is
                // handled.
                scr.lossReason = ScoreCal.GateLoss;
                scr.Gameover();
            }
        }
    }

    public void fireAxe()
    {
        // The axe copies the enemy's rotation. With the spawner's half turn about y, negative
        // right points along world +x, and the mirrored scale does not change that.
        var a = Instantiate(axe, Transform.Position, Transform.EulerAngles);
        if (a.GetComponent<Rigidbody2D>() is { } body) body.AddForce(-a.Transform.Right.AsVector2() * 15f, ForceMode2D.Impulse);
        audioManager?.Play("Axe");
    }
}
