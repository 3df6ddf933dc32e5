/*
 * Moves an arrow at a steady velocity and turns its trigger contacts into damage, score and
 * effects. A contact goes from OnTriggerEnter2D to the normal, fire or frost handler, chosen by
 * flags on the shared archer, and from there to DamageBalloon for an enemy or DamageEmptyBalloon
 * for a loose balloon. A fire hit also stops the arrow and lets FixedUpdate widen its collider, so
 * later contacts come from the burning area. Start has to run first, since it fills in the damage,
 * the speed factor and the components.
 */
using System.Numerics;

namespace Quellmoor.Game;

/// <summary>
/// Flies an arrow and handles its contacts by the kind of the archer's last shot, not by its own:
/// arrows still in flight follow whatever was fired last.
/// </summary>
public class ArrowFire : Behaviour
{
    public float speed = 10;
    public Rigidbody2D arrowRB = null!;
    public Template? BalloonBlastEffect;
    /// <summary>The flames drawn over the fire area from the moment it ignites.</summary>
    public Template? fireAreaTemplate;
    private float damage;
    private float attack_speed = 1;
    private int piercing_enemy_count;
    /// <summary>
    /// Set by a fire hit; cleared when the circle has outgrown its limit, when there is no circle
    /// to grow, or when the arrow's time is up.
    /// </summary>
    private bool isFireHit;
    private CircleCollider2D? fireArea;
    private AudioManager? audioManager;
    private GameObject? fireView;

    public float Damage => damage;
    public int PiercingCount => piercing_enemy_count;

    protected override void Start()
    {
        damage = StaticFunctions.DetermineArrowDamage(Prefs.GetString(StoreKeys.ArrowType));
        arrowRB = GetComponent<Rigidbody2D>()!;
        attack_speed = LoadLevelData.LvlData!.attack_speed;
        fireArea = GetComponent<CircleCollider2D>();
        audioManager = AudioManager.instance;
    }

    protected override void FixedUpdate()
    {
        // Written anew on each physics step, so gravity cannot bend the flight. The arrow travels
        // toward its own negative right; speed 10 with attack_speed 1.5 gives 15 units a second.
        arrowRB.Velocity = -Transform.Right.AsVector2() * speed * attack_speed;
        // The radius gains 0.2 per physics step (1.0, 1.2, 1.4) until it passes 20; the next step
        // then takes the else branch and ends the spreading.
        if (fireArea != null && isFireHit && fireArea.Radius <= 20)
        {
            fireArea.Radius += 0.2f;
        }
        else
        {
            isFireHit = false;
        }
    }

    protected override void OnBecameInvisible() => Destroy(GameObject);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var pm = move.playermove;
        if (pm == null) return;
        // The normal flag wins if several are set, and with none set the contact does nothing.
        if (pm.isNormalArrow) normalArrow(other);
        else if (pm.isFireArrow) FireSkillArrow(other);
        else if (pm.isForstArrow) FrostSkillArrow(other);
    }

    public void normalArrow(Collider2D collision)
    {
        if (collision.GameObject.Tag == "Balloon")
        {
            // Counted before the damage call, because DamageBalloon compares this count with the
            // level's to decide whether the arrow is spent.
            piercing_enemy_count += 1;
            DamageBalloon(collision.Transform.Parent?.GameObject.GetComponent<EnemyAI>());
        }
        else if (collision.GameObject.Tag == "EmptyBalloon")
        {
            DamageEmptyBalloon(collision.GameObject.GetComponent<Balloon>());
        }
    }

    public void FireSkillArrow(Collider2D collision)
    {
        // Added on each contact before the tag is looked at, so it accumulates: damage 10 with a
        // level value of 3 hits for 13 first, then 16.
        damage += LoadLevelData.LvlData!.fireArowLevel;
        var tag = collision.GameObject.Tag;
        if (tag == "Balloon" && !isFireHit)
        {
            Ignite(collision);
            DamageBalloon(collision.Transform.Parent?.GameObject.GetComponent<EnemyAI>());
        }
        else if (tag == "EmptyBalloon" && !isFireHit)
        {
            Ignite(collision);
            DamageEmptyBalloon(collision.GameObject.GetComponent<Balloon>());
        }
        else
        {
            // Balloons touched while the fire spreads take damage here without lighting a second
            // fire.
            normalArrow(collision);
        }
    }

    private void Ignite(Collider2D collision)
    {
        isFireHit = true;
        // A zero factor makes FixedUpdate write zero velocity, which pins the arrow where it
        // struck while its circle grows.
        attack_speed = 0;
        move.playermove!.FireEffectCall(Transform.Position);
        if (fireArea != null && fireAreaTemplate != null && fireView == null)
        {
            // A child, so the burning area keeps the stopped arrow in view once its shaft is hidden.
            fireView = Instantiate(fireAreaTemplate, Transform);
            fireView.GetComponent<FireAreaView>()!.area = fireArea;
            fireView.Transform.Position = new Vector3(FireAreaView.Burning(fireArea).Centre, 0);
        }
        // Hides only the sprite of the first child; the arrow object must live on, as it carries
        // the growing collider and the routine that removes it.
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } sr) sr.Enabled = false;
        StartCoroutine(DestroyFireArrow());
    }

    public void FrostSkillArrow(Collider2D collision)
    {
        // Accumulates per contact like the fire bonus. A frost arrow is not used up by its hits
        // and flies on until it leaves the view.
        damage += LoadLevelData.LvlData!.frostArrowLevel;
        var tag = collision.GameObject.Tag;
        if (tag == "Balloon")
        {
            move.playermove!.FrostEffectCall(Transform.Position);
            DamageBalloon(collision.Transform.Parent?.GameObject.GetComponent<EnemyAI>());
        }
        else if (tag == "EmptyBalloon")
        {
            move.playermove!.FrostEffectCall(Transform.Position);
            DamageEmptyBalloon(collision.GameObject.GetComponent<Balloon>());
        }
    }

    public void DamageBalloon(EnemyAI? enemy)
    {
        if (enemy == null) return;
        var scr = ScoreCal.scr!;
        enemy.baloonEnergy -= damage;
        // Read before the enemy is destroyed, since both the blast and the hit effect are placed
        // here.
        var at = enemy.Transform.Position;
        // The pending check keeps two hits in one frame from scoring the same kill twice. With
        // energy 20 and damage 15, the first hit leaves 5 and only sounds; the second leaves -10
        // and kills.
        if (enemy.baloonEnergy <= 0 && !enemy.GameObject.IsDestroyPending)
        {
            Destroy(enemy.GameObject);
            audioManager?.Play("EnemyDeath");
            scr.AddScore(2);
            scr.enemies_shot += 1;
            if (BalloonBlastEffect != null) Instantiate(BalloonBlastEffect, at, Vector3.Zero);
            if (enemy.lastenemy) scr.GameWin();
        }
        else if (enemy.baloonEnergy > 0)
        {
            audioManager?.Play("ArrowHit");
        }
        if (scr.hitEffect != null)
        {
            // Switching the one shared effect off and on again at the new place makes it start
            // over for each hit.
            scr.hitEffect.SetActive(false);
            scr.hitEffect.Transform.Position = at;
            scr.hitEffect.SetActive(true);
        }
        var pm = move.playermove!;
        // With a level value of 2, the first balloon leaves the arrow flying and the second
        // removes it. Fire and frost arrows are exempt.
        if (piercing_enemy_count == LoadLevelData.LvlData!.piercing_enemy_count && pm.isNormalArrow)
        {
            Destroy(GameObject);
            ClearShotFlags(pm);
        }
    }

    public void DamageEmptyBalloon(Balloon? bl)
    {
        if (bl == null || bl.GameObject.IsDestroyPending) return;
        var at = bl.Transform.Position;
        Destroy(bl.GameObject);
        ScoreCal.scr!.AddScore(1);
        if (BalloonBlastEffect != null) Instantiate(BalloonBlastEffect, at, Vector3.Zero);
        audioManager?.Play("EnemyDeath");
        var pm = move.playermove!;
        // A normal arrow ends at its first empty balloon, whatever its piercing count.
        if (pm.isNormalArrow)
        {
            Destroy(GameObject);
            ClearShotFlags(pm);
        }
    }

    private static void ClearShotFlags(move pm)
    {
        // These flags belong to the archer, so clearing them makes other arrows in flight ignore
        // contacts until one is set again.
        pm.isNormalArrow = false;
        pm.isFireArrow = false;
        pm.isForstArrow = false;
    }

    private IEnumerator DestroyFireArrow()
    {
        yield return new WaitForSeconds(5);
        isFireHit = false;
        Destroy(GameObject);
    }
}
