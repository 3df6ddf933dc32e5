/*
 * Start reads the stone's level, turns gravity off and pushes it sideways; from then on trigger
 * contacts, told apart by tag, decide what happens. A fall-down zone swaps the push for a drop,
 * balloons cost their enemies' lives, and Burst ends the roll. Start enables the StoneLadder
 * collider and Burst disables it again.
 */
using System.Numerics;

namespace Quellmoor.Game;

/// <summary>The stone skill: rolls out, drops at a fall-down zone and crushes the enemies whose balloons it touches.</summary>
public class StoneRoll : Behaviour
{
    private Rigidbody2D stoneRb = null!;
    private CircleCollider2D circleCollider = null!;
    public Template? blastFx;
    private int stoneLevel = 1;
    private int hitCount;

    public int StoneLevel => stoneLevel;

    protected override void Start()
    {
        stoneLevel = StaticFunctions.DetermineSoneArrowLevel(Prefs.GetInt(StoreKeys.StoneArrowLevel));
        stoneRb = GetComponent<Rigidbody2D>()!;
        circleCollider = GetComponent<CircleCollider2D>()!;
        circleCollider.IsTrigger = true;
        stoneRb.GravityScale = 0;
        stoneRb.AddForce(-Transform.Right.AsVector2() * 100f);
        if (FindWithTag("StoneLadder")?.GetComponent<BoxCollider2D>() is { } ladder) ladder.Enabled = true;
    }

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = e.Z + 250f * Time.deltaTime };
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Destruction is pending after Burst, so a further contact must not count a hit or burst
        // the stone twice.
        if (GameObject.IsDestroyPending) return;
        var tag = other.GameObject.Tag;
        if (tag == "FallDown") FallDown();
        if (tag == "Balloon")
        {
            // Counted before the enemy is checked: a balloon whose enemy is already being
            // destroyed still uses up a hit. At level 2 the first balloon lets the stone roll on
            // and the second bursts it.
            hitCount += 1;
            DamageEnemy(other.Transform.Parent?.GameObject.GetComponent<EnemyAI>());
            if (hitCount == stoneLevel)
            {
                Burst();
                return;
            }
        }
        if (tag == "ladder")
        {
            if (other is BoxCollider2D box) box.IsTrigger = false;
        }
        if (tag == "Ground") Burst();
    }

    public void FallDown()
    {
        // Clears the sideways speed first, so the stone drops straight down rather than in an arc.
        stoneRb.Velocity = Vector2.Zero;
        stoneRb.GravityScale = 0.5f;
    }

    public void DamageEnemy(EnemyAI? enemy)
    {
        if (enemy == null || enemy.GameObject.IsDestroyPending) return;
        if (blastFx != null) Instantiate(blastFx, enemy.Transform.Position, Vector3.Zero);
        Destroy(enemy.GameObject);
    }

    private void Burst()
    {
        if (blastFx != null) Instantiate(blastFx, Transform.Position, Vector3.Zero);
        if (FindWithTag("StoneLadder")?.GetComponent<BoxCollider2D>() is { } ladder) ladder.Enabled = false;
        Destroy(GameObject);
    }
}
