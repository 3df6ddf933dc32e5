using System.Numerics;

namespace Quellmoor.Game;

/// <summary>Physics layers of the battle; which pairs meet is set once per scene in <see cref="BattleLayers.Apply"/>.</summary>
public static class BattleLayers
{
    public const int Decor = 0;
    public const int Ground = 1;
    public const int Path = 2;
    public const int Ladder = 3;
    public const int Enemy = 4;
    public const int Arrow = 5;
    public const int Axe = 6;
    public const int EmptyBalloon = 7;
    public const int Stone = 8;
    public const int Archer = 9;
    public const int StoneTrack = 10;

    public static void Apply(PhysicsWorld physics)
    {
        int[] all = [Decor, Ground, Path, Ladder, Enemy, Arrow, Axe, EmptyBalloon, Stone, Archer, StoneTrack];
        void Only(int layer, params int[] meets)
        {
            foreach (var other in all)
            {
                if (!meets.Contains(other)) physics.IgnoreLayerCollision(layer, other);
            }
        }
        // Enemies never push each other; axes only land or hit the archer; empty balloons only meet arrows.
        Only(Enemy, Ground, Path, Ladder, Arrow, Stone);
        Only(Axe, Ground, Archer);
        Only(EmptyBalloon, Arrow);
        Only(Arrow, Ground, Path, Ladder, Enemy, EmptyBalloon);
        Only(Stone, Ground, Path, Ladder, Enemy, StoneTrack);
        Only(StoneTrack, Stone);
        Only(Archer, Axe);
    }
}

/// <summary>The battle's templates: enemies, arrows, axes, empty balloons and effects.</summary>
public static class BattleTemplates
{
    public const float EnemyRadius = 0.7f;
    /// <summary>The enemy's body circle sits low so its bottom is the figure's feet.</summary>
    public static readonly Vector2 EnemyColliderOffset = new(0, -0.4f);
    public const float EnemyHalfHeight = 1.1f;
    public const float BalloonHeight = 2.2f;
    public const float ArrowSpeed = 22f;
    public const float SkillArrowSpeed = 20f;

    public static Template EnemyTemplate(Look look, Template axe) => new("Enemy", () =>
    {
        var go = new GameObject("Enemy") { Tag = "Enemy", Layer = BattleLayers.Enemy };
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = EnemyRadius;
        circle.Offset = EnemyColliderOffset;
        var fig = Art.EnemyFigure(go, look);
        fig.SortingOrder = 8;

        // One, two or three balloons by mode; the hit area covers the whole bunch.
        BalloonBunch(go, "bl1", new Vector2(0, BalloonHeight), []);
        BalloonBunch(go, "bl2", new Vector2(-0.35f, BalloonHeight), [new Vector2(0.75f, 0.2f)]);
        BalloonBunch(go, "bl3", new Vector2(-0.6f, BalloonHeight - 0.1f), [new Vector2(0.6f, 0.4f), new Vector2(1.2f, 0.05f)]);

        var ai = go.AddComponent<EnemyAI>();
        ai.speed = 3.0f;
        ai.axe = axe;
        return go;
    });

    private static void BalloonBunch(GameObject enemy, string name, Vector2 at, Vector2[] extras)
    {
        var bl = new GameObject(name) { Tag = "Balloon", Layer = BattleLayers.Enemy };
        bl.Transform.SetParent(enemy.Transform);
        bl.Transform.LocalPosition = new Vector3(at, 0);
        var sr = bl.AddComponent<SpriteRenderer>();
        sr.Sprite = Art.Balloon(0.55f);
        sr.SortingOrder = 9;
        var min = Vector2.Zero;
        var max = Vector2.Zero;
        foreach (var e in extras)
        {
            var extra = new GameObject(name + " extra") { Layer = BattleLayers.Enemy };
            extra.Transform.SetParent(bl.Transform);
            extra.Transform.LocalPosition = new Vector3(e, 0);
            var esr = extra.AddComponent<SpriteRenderer>();
            esr.Sprite = Art.Balloon(0.55f);
            esr.SortingOrder = 9;
            min = Vector2.Min(min, e);
            max = Vector2.Max(max, e);
        }
        var box = bl.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = max - min + new Vector2(1.1f, 1.2f);
        box.Offset = (min + max) / 2;
        bl.SetActive(false);
    }

    public static Template AxeTemplate() => new("Axe", () =>
    {
        var go = new GameObject("Axe") { Tag = "Axe", Layer = BattleLayers.Axe };
        go.AddComponent<Rigidbody2D>().GravityScale = 1;
        go.AddComponent<CircleCollider2D>().Radius = 0.35f;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Art.Axe();
        sr.SortingOrder = 14;
        go.AddComponent<AxeManager>();
        return go;
    });

    public static Template EmptyBalloonTemplate() => new("EmptyBalloon", () =>
    {
        var go = new GameObject("EmptyBalloon") { Tag = "EmptyBalloon", Layer = BattleLayers.EmptyBalloon };
        go.AddComponent<Rigidbody2D>().GravityScale = 0;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = 0.6f;
        c.IsTrigger = true;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Art.Balloon(0.6f);
        sr.SortingOrder = 7;
        go.AddComponent<Balloon>();
        return go;
    });

    /// <summary>
    /// Every arrow is built at this scale, its picture scaled back up: the fire area grows to a radius
    /// of 20 in the arrow's own units, which is 4 world units here, a patch of the field about two
    /// raiders wide rather than most of it. Normal arrows share it, since a fire shot makes arrows
    /// still in flight burn too.
    /// </summary>
    public const float ArrowScale = 0.2f;

    /// <summary>The tip's radius in world units; the fire area starts from it.</summary>
    public const float ArrowTipRadius = 0.2f;

    /// <summary>A normal arrow of one type; its picture is its first child.</summary>
    public static Template ArrowTemplate(string arrowType, Template blast, Template fireArea) =>
        Arrow("Arrow " + arrowType, Art.Arrow(arrowType), ArrowSpeed, blast, fireArea);

    /// <summary>A skill arrow: "fire", "frost" or "stone".</summary>
    public static Template SkillArrowTemplate(string skill, Template blast, Template fireArea) =>
        Arrow("Arrow " + skill, Art.SkillArrow(skill), SkillArrowSpeed, blast, fireArea);

    private static Template Arrow(string name, Sprite sprite, float speed, Template blast, Template fireArea) => new(name, () =>
    {
        var go = new GameObject(name) { Layer = BattleLayers.Arrow };
        go.Transform.LocalScale = new Vector3(ArrowScale, ArrowScale, 1);
        // An arrow only flies and hits: a light body, with no place in the solver.
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.Light = true;
        var tip = go.AddComponent<CircleCollider2D>();
        tip.IsTrigger = true;
        tip.Radius = ArrowTipRadius / ArrowScale;
        // Offsets are in world units; only the radius follows the scale.
        tip.Offset = new Vector2(-0.6f, 0);
        var pic = new GameObject("Sprite") { Layer = BattleLayers.Arrow };
        pic.Transform.SetParent(go.Transform);
        pic.Transform.LocalScale = new Vector3(1 / ArrowScale, 1 / ArrowScale, 1);
        var sr = pic.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = 12;
        var arrow = go.AddComponent<ArrowFire>();
        arrow.speed = speed;
        arrow.BalloonBlastEffect = blast;
        arrow.fireAreaTemplate = fireArea;
        return go;
    });

    /// <summary>The flames over a fire arrow's burning area, created when it ignites.</summary>
    public static Template FireAreaTemplate() => new("FireArea", () =>
    {
        var go = new GameObject("FireArea");
        var ps = go.AddComponent<ParticleSystem>();
        ps.SortingOrder = 40;
        Art.FireArea(ps);
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(go.Transform);
        var sr = glow.AddComponent<SpriteRenderer>();
        sr.Sprite = Art.FireGlow();
        sr.SortingOrder = 38;
        go.AddComponent<FireAreaView>().glow = sr;
        return go;
    });

    /// <summary>A one-shot particle effect that removes itself.</summary>
    public static Template Effect(string name, Action<ParticleSystem> preset, float destroyTime) => new(name, () =>
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        preset(ps);
        go.AddComponent<DestroyEffect>().destroyTime = destroyTime;
        return go;
    });

    public static Template BalloonBlastTemplate() => Effect("BalloonBlast", Art.BalloonBlast, 1.2f);
    public static Template FireEffectTemplate() => Effect("FireEffect", Art.FireBurst, 1.5f);
    public static Template FrostEffectTemplate() => Effect("FrostEffect", Art.FrostWave, 7.5f);
    public static Template StoneBlastTemplate() => Effect("StoneBlast", Art.StoneBurst, 1.5f);

    /// <summary>The rolling stone of the stone skill.</summary>
    public static Template RollingStoneTemplate(Template blast) => new("RollingStone", () =>
    {
        var go = new GameObject("RollingStone") { Layer = BattleLayers.Stone };
        // Its mass sets its pace: the skill's single push rolls it at 5 units a second, slow enough to
        // sweep up the raiders that land and walk toward it while it rolls.
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = 0.4f;
        go.AddComponent<CircleCollider2D>().Radius = BattleScene.StoneRadius;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Art.Stone(BattleScene.StoneRadius);
        sr.SortingOrder = 13;
        var dust = new GameObject("Dust");
        dust.Transform.SetParent(go.Transform);
        dust.Transform.LocalPosition = new Vector3(0, 0.2f - BattleScene.StoneRadius, 0);
        Art.StoneDust(dust.AddComponent<ParticleSystem>());
        go.AddComponent<StoneRoll>().blastFx = blast;
        return go;
    });
}
