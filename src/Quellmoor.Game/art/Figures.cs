/*
 * Builds two animated characters, the archer and the raider, out of small vector-drawn parts. Each
 * builder adds a Figure to the given object, fills it with FigureParts that hang from one another
 * by name, then adds an Animator whose clips write a PartPose per part name for a time t. Parts
 * and clips share these names as plain strings, so a rename has to be made in both. The archer's
 * clips go through ArcherPose, which works out string, arrow and drawing arm from one pull value,
 * while the raider's clips write their poses directly.
 */
using System.Numerics;
using static Quellmoor.Game.Paint;

namespace Quellmoor.Game;

public static partial class Art
{
    private static readonly Color Skin = Color.Hex(0xF0C29A);
    private static readonly Color SkinShade = Color.Hex(0xD49C74);
    /// <summary>
    /// Shapes are drawn in this colour first and then again a little smaller in their own colour,
    /// which leaves a dark rim around them.
    /// </summary>
    private static readonly Color Ink = Color.Hex(0x1E1712);

    // Archer rig, in torso space: the bow hand, the drawing shoulder and how far the string travels.
    private static readonly Vector2 BowShoulder = V(-0.05f, 0.72f);
    /// <summary>
    /// Shoulder to grip. The bow hand therefore sits at x -0.05 - 0.66 = -0.71 in torso space, and
    /// the bow's joint is worked out from that point.
    /// </summary>
    private const float BowArm = 0.66f;
    private static readonly Vector2 DrawShoulder = V(0.1f, 0.72f);
    /// <summary>
    /// With the forearm's 0.42 the drawing arm can reach from 0.12 (folded) to 0.72 (straight);
    /// ArcherPose clamps for distances outside that range.
    /// </summary>
    private const float UpperArm = 0.3f;
    private const float ForeArm = 0.42f;
    private const float BowTipX = 0.2f;
    /// <summary>
    /// Half the bow's height and also the resting length of each string half. Limb tips, string
    /// hinges and the stretch in ArcherPose all use it, so they stay joined when it changes.
    /// </summary>
    private const float BowHalf = 0.85f;
    /// <summary>
    /// The grip's x in the bow's own space. It lies at -x from the tips at 0.2, so the bow bulges
    /// toward the side the archer faces.
    /// </summary>
    private const float GripX = -0.17f;
    /// <summary>
    /// Moves the nock from x -0.34 to 0.02 in torso space, which is 0.08 short of the drawing
    /// shoulder.
    /// </summary>
    private const float FullDraw = 0.36f;

    /// <summary>
    /// Adds the archer's layered figure (facing −x) and an animator with "Idle" (breathing loop),
    /// "Shot" (draw and release, then back to "Idle") and "Die" (falls and fades, then holds).
    /// The object's position is the figure's centre; the feet are at y −1.25.
    /// </summary>
    public static Figure ArcherFigure(GameObject go)
    {
        var f = go.AddComponent<Figure>();
        f.Size = new Vector2(2.0f, 2.7f);
        var tunic = Color.Hex(0x2F7A46);
        var tunicDark = Color.Hex(0x1F5A32);
        var hood = Color.Hex(0x3C8C50);
        var trousers = Color.Hex(0x6B4E34);
        var boot = Color.Hex(0x4A3222);
        var leather = Color.Hex(0x7A4A26);
        // The joint is the bow's origin, not its grip: -0.05 - 0.66 + 0.17 = -0.54, and the grip
        // at -0.17 from there lands on the hand at -0.71.
        var bowJoint = BowShoulder + V(-BowArm - GripX, 0);

        // The legs have no parent, so they don't follow the torso when it bobs or leans; a clip
        // that moves the whole body has to pose them as well. The far leg is darkened to set it
        // apart from the near one.
        f.Add(new FigurePart("legBack", LegSprite(trousers.Darker(0.8f), boot.Darker(0.8f)), V(0.09f, -0.25f), null, 1));
        f.Add(new FigurePart("legFront", LegSprite(trousers, boot), V(-0.07f, -0.25f), null, 2));
        f.Add(new FigurePart("torso", new Sprite("archer torso", V(0.8f, 1.2f), (d, tint) =>
        {
            // Cloak behind, tunic, belt.
            d.Triangle(V(0.05f, 0.86f), V(0.42f, -0.5f), V(0.1f, -0.45f), Ink.T(tint));
            d.Triangle(V(0.06f, 0.8f), V(0.37f, -0.45f), V(0.12f, -0.4f), tunicDark.Darker(0.85f).T(tint));
            Span<Vector2> body = [V(-0.33f, -0.32f), V(0.33f, -0.32f), V(0.27f, 0.84f), V(-0.24f, 0.84f)];
            OutlinedPoly(d, body, tunic.T(tint), Ink.T(tint), 0.06f);
            d.Quad(V(0.08f, -0.29f), V(0.3f, -0.29f), V(0.25f, 0.8f), V(0.1f, 0.8f), tunicDark.T(tint));
            d.Rect(-0.3f, 0.02f, 0.6f, 0.13f, leather.T(tint));
            d.Rect(-0.12f, 0.0f, 0.12f, 0.17f, Color.Hex(0xE8C050).T(tint));
            d.Line(V(-0.22f, 0.82f), V(0.28f, 0.1f), 0.07f, leather.Darker(0.8f).T(tint));
            d.Line(V(-0.04f, -0.3f), V(-0.04f, -0.05f), 0.04f, tunicDark.T(tint));
        }), V(0, -0.25f), null, 3));
        f.Add(new FigurePart("quiver", new Sprite("quiver", V(0.6f, 1f), (d, tint) =>
        {
            Span<Vector2> tube = [V(0.0f, -0.42f), V(0.2f, -0.38f), V(0.34f, 0.4f), V(0.12f, 0.44f)];
            // The arrows go first so that the tube, drawn after them, hides the lower ends of
            // their shafts.
            foreach (var (x, c) in QuiverFletchings)
            {
                d.Line(V(x - 0.02f, 0.3f), V(x + 0.05f, 0.68f), 0.04f, Wood.T(tint));
                d.Triangle(V(x + 0.0f, 0.5f), V(x + 0.12f, 0.62f), V(x + 0.06f, 0.78f), Color.Hex(c).T(tint));
            }
            OutlinedPoly(d, tube, leather.T(tint), Ink.T(tint), 0.05f);
            d.Line(V(0.05f, -0.2f), V(0.25f, -0.16f), 0.05f, Color.Hex(0xE8C050).T(tint));
            d.Line(V(0.1f, 0.25f), V(0.31f, 0.21f), 0.05f, Color.Hex(0xE8C050).T(tint));
        }), V(0.12f, 0.3f), "torso", 0));
        f.Add(new FigurePart("head", new Sprite("archer head", V(0.8f, 0.8f), (d, tint) =>
        {
            d.Rect(-0.09f, -0.02f, 0.18f, 0.16f, SkinShade.T(tint));
            // Hood with its point hanging behind.
            d.Triangle(V(0.05f, 0.55f), V(0.5f, 0.05f), V(0.2f, 0.12f), Ink.T(tint));
            d.Triangle(V(0.07f, 0.5f), V(0.45f, 0.08f), V(0.2f, 0.15f), hood.Darker(0.8f).T(tint));
            // The hood is an ink disc of radius 0.37 under a green one of 0.33, which leaves a rim
            // of 0.04. The face discs are shifted toward -x, so the head looks that way.
            d.Circle(V(0.03f, 0.3f), 0.37f, Ink.T(tint), 22);
            d.Circle(V(0.03f, 0.3f), 0.33f, hood.T(tint), 22);
            d.Circle(V(-0.08f, 0.26f), 0.25f, hood.Darker(0.6f).T(tint), 20);
            d.Circle(V(-0.1f, 0.25f), 0.22f, Skin.T(tint), 20);
            d.Triangle(V(-0.3f, 0.27f), V(-0.22f, 0.33f), V(-0.22f, 0.19f), Skin.T(tint));
            d.Circle(V(-0.19f, 0.3f), 0.045f, Ink.T(tint), 8);
            d.Line(V(-0.25f, 0.37f), V(-0.12f, 0.39f), 0.035f, Color.Hex(0x5A3A22).T(tint));
            d.Line(V(-0.22f, 0.14f), V(-0.14f, 0.13f), 0.03f, SkinShade.Darker(0.8f).T(tint));
            d.Circle(V(-0.04f, 0.18f), 0.05f, Color.Hex(0xF09A8A).A(0.6f).T(tint), 8);
            // Hood rim over the brow.
            d.Quad(V(-0.32f, 0.42f), V(0.0f, 0.6f), V(0.06f, 0.5f), V(-0.24f, 0.38f), hood.T(tint));
        }), V(-0.02f, 0.84f), "torso", 5));
        f.Add(new FigurePart("bow", new Sprite("bow", V(0.6f, 1.9f), (d, tint) =>
        {
            // Runs from the upper tip to the lower one through the grip. The end points use the
            // same constants as the string joints below, so the string stays tied to the limbs.
            Span<Vector2> limb = [V(BowTipX, BowHalf), V(0.02f, 0.72f), V(-0.12f, 0.45f), V(GripX, 0.15f), V(GripX, -0.15f), V(-0.12f, -0.45f), V(0.02f, -0.72f), V(BowTipX, -BowHalf)];
            Stroke(d, limb, 0.14f, Ink.T(tint));
            Stroke(d, limb, 0.075f, Color.Hex(0xB07A3E).T(tint));
            d.Rect(GripX - 0.06f, -0.14f, 0.12f, 0.28f, leather.T(tint));
            d.Circle(V(BowTipX, BowHalf), 0.05f, Color.Hex(0xE8C050).T(tint), 8);
            d.Circle(V(BowTipX, -BowHalf), 0.05f, Color.Hex(0xE8C050).T(tint), 8);
        }), bowJoint, "torso", 7));
        var str = Color.Hex(0xF2EEE0);
        // Each half is drawn from its own tip toward the middle, so turning it about its joint
        // swings the free end. At rest both halves end at (0.2, 0) in bow space, where the arrow's
        // joint is.
        f.Add(new FigurePart("stringTop", new Sprite("string", V(0.1f, 0.9f), (d, tint) => d.Line(V(0, 0), V(0, -BowHalf), 0.035f, str.T(tint))), V(BowTipX, BowHalf), "bow", 8));
        f.Add(new FigurePart("stringBottom", new Sprite("string", V(0.1f, 0.9f), (d, tint) => d.Line(V(0, 0), V(0, BowHalf), 0.035f, str.T(tint))), V(BowTipX, -BowHalf), "bow", 8));
        // The origin is the nock and the point lies at x -1.2, so offsetting the part by the pull
        // keeps the arrow's tail on the string.
        f.Add(new FigurePart("arrow", new Sprite("nocked arrow", V(1.2f, 0.3f), (d, tint) =>
        {
            d.Rect(-1.0f, -0.045f, 1.02f, 0.09f, Ink.T(tint));
            d.Rect(-0.99f, -0.022f, 1.0f, 0.044f, Color.Hex(0xB8824C).T(tint));
            d.Triangle(V(-0.12f, 0.03f), V(0.02f, 0.03f), V(0.04f, 0.14f), Color.Hex(0xD8383C).T(tint));
            d.Triangle(V(-0.12f, -0.03f), V(0.04f, -0.14f), V(0.02f, -0.03f), Color.Hex(0xF4F0E8).T(tint));
            Span<Vector2> tip = [V(-1.2f, 0), V(-0.98f, 0.1f), V(-0.95f, 0), V(-0.98f, -0.1f)];
            OutlinedPoly(d, tip, Color.Hex(0x9AA4AE).T(tint), Ink.T(tint), 0.035f);
        }), V(BowTipX, 0), "bow", 8));
        var sleeve = Color.Hex(0x8FC45A);
        f.Add(new FigurePart("armBow", ArmSprite(BowArm, sleeve, true), BowShoulder, "torso", 9));
        f.Add(new FigurePart("armDrawUpper", ArmSprite(UpperArm, sleeve.Darker(0.88f), false), DrawShoulder, "torso", 10));
        // Hangs from the end of the upper arm, so its angle is relative to that bone; ArcherPose
        // subtracts the upper angle for this reason.
        f.Add(new FigurePart("armDrawFore", ArmSprite(ForeArm, sleeve.Darker(0.88f), true), V(UpperArm, 0), "armDrawUpper", 11));

        var a = go.AddComponent<Animator>();
        a.AddState(new AnimationClip("Idle", 2.4f, true, (pose, t) =>
        {
            // One full sine wave per 2.4 second clip, so the end of the loop meets its start
            // without a jump. The clip length and this divisor must change together.
            var b = MathF.Sin(t / 2.4f * MathF.Tau);
            ArcherPose(pose, 0, V(0, 0.018f * b), 0);
            // Has to come after ArcherPose, which writes a still pose for the head.
            pose["head"] = new PartPose(1.5f * b, Vector2.Zero);
        }));
        a.AddState(new AnimationClip("Shot", 0.32f, false, (pose, t) =>
        {
            // Quick draw, release, the string shivers, then the next arrow is nocked.
            float pull;
            var recoil = 0f;
            // The draw eases in over 0.08 s, then the string runs back to zero in 0.02 s. At t =
            // 0.04 the pull is half of 0.36, so 0.18.
            if (t < 0.08f) pull = FullDraw * Smooth(t / 0.08f);
            else if (t < 0.1f) pull = FullDraw * (1 - (t - 0.08f) / 0.02f);
            else
            {
                // From 0.1 to 0.22 s the string swings about its rest line with a fading amplitude
                // of up to 0.05, while the recoil falls from 6 degrees to 0. Since k starts at 0,
                // the pull carries on from the release without a step.
                var k = (t - 0.1f) / 0.12f;
                pull = k < 1 ? -0.05f * MathF.Sin(k * 18) * (1 - k) : 0;
                recoil = k < 1 ? 6 * (1 - k) : 0;
            }
            // The nocked arrow vanishes halfway through the release and stays hidden until 0.24 s.
            // The next one then fades in over 0.06 s: at t = 0.27 its alpha is 0.5, and it is
            // solid from 0.30 s, before the clip ends at 0.32 s.
            var arrowShown = t < 0.09f || t > 0.24f;
            var arrowAlpha = !arrowShown ? 0 : t > 0.24f ? MathF.Min(1, (t - 0.24f) / 0.06f) : 1;
            ArcherPose(pose, pull, Vector2.Zero, recoil, 1, arrowAlpha);
        }, "Idle"));
        a.AddState(new AnimationClip("Die", 1.5f, false, (pose, t) =>
        {
            // The fall takes 0.55 s, and the fade runs from 0.8 s to the end of the clip, so the
            // body lies fully visible for a moment. At t = 1.15 alpha is 0.5.
            var k = Smooth(MathF.Min(1, t / 0.55f));
            var alpha = 1 - Math.Clamp((t - 0.8f) / 0.7f, 0, 1);
            // Torso and legs turn together about the hips, so the archer ends lying on his back.
            ArcherPose(pose, 0, V(0.1f * k, -0.78f * k), 0, alpha, 1, -84 * k);
            // These replace the still leg poses that ArcherPose has just written, so they must
            // follow it. The hips share the torso joint's height of -0.25, so the same angle and
            // drop keep them attached; the back leg differs slightly and stays visible behind the
            // front one.
            pose["legFront"] = new PartPose(-84 * k, V(0.1f * k, -0.78f * k), 1, alpha);
            pose["legBack"] = new PartPose(-78 * k, V(0.1f * k, -0.72f * k), 1, alpha);
        }));
        // Comes after the states are added, since it starts one of them by name.
        a.Play("Idle");
        return f;
    }

    /// <summary>
    /// Horizontal place and feather colour of each spare arrow. The two colours match the feathers
    /// on the nocked arrow, so change them together.
    /// </summary>
    private static readonly (float X, uint Colour)[] QuiverFletchings = [(0.14f, 0xD8383C), (0.24f, 0xF4F0E8), (0.32f, 0xD8383C)];

    /// <summary>
    /// Eases from 0 to 1 with no speed at either end: 0.25 gives about 0.16 and 0.5 gives 0.5. It
    /// doesn't clamp, and past 1 it turns back (1.5 gives 0), so callers must keep x within 0 to 1.
    /// </summary>
    private static float Smooth(float x) => x * x * (3 - 2 * x);

    // Parts that only fade with the figure; posed every frame, so the list is made once.
    private static readonly string[] StillParts = ["legBack", "legFront", "quiver", "head"];

    /// <summary>
    /// Writes a pose for each of the archer's parts, so alpha fades the whole figure and a clip
    /// needs to add only what differs afterwards. Pull is the nock's distance behind its resting
    /// place and may be slightly negative while the string shivers. Recoil and lean are in degrees.
    /// </summary>
    private static void ArcherPose(Pose pose, float pull, Vector2 bob, float recoil, float alpha = 1, float arrowAlpha = 1, float lean = 0)
    {
        // The torso carries the quiver, head, bow and both arms, so its lean and bob reach them
        // without being repeated in their own poses.
        pose["torso"] = new PartPose(lean + recoil * 0.3f, bob, 1, alpha);
        foreach (var part in StillParts)
        {
            pose[part] = new PartPose(0, Vector2.Zero, 1, alpha);
        }
        // The arm is drawn along +x, so half a turn points it at the bow. The bow hangs from the
        // torso, not from this arm, so the recoil added here doesn't turn the bow.
        pose["armBow"] = new PartPose(180 + recoil, Vector2.Zero, 1, alpha);
        pose["bow"] = new PartPose(0, V(0, 0), 1, alpha);
        // The string halves hinge at the tips and stretch to meet at the nock.
        var theta = MathF.Atan2(pull, BowHalf);
        // A slanted half must be longer to reach the nock: at full draw the angle is about 23
        // degrees and the stretch about 1.086, so 0.85 becomes 0.923, the distance from tip to
        // nock.
        var stretch = 1 / MathF.Cos(theta);
        var deg = theta * 180 / MathF.PI;
        pose["stringTop"] = new PartPose(deg, Vector2.Zero, stretch, alpha);
        pose["stringBottom"] = new PartPose(-deg, Vector2.Zero, stretch, alpha);
        // A negative pull is cut to 0, so the arrow doesn't shake with the string.
        pose["arrow"] = new PartPose(0, V(MathF.Max(0, pull), 0), 1, alpha * arrowAlpha);
        // Two-bone reach from the drawing shoulder to the nock.
        var hand = BowShoulder + V(-BowArm - GripX + BowTipX + pull, 0);
        var dv = hand - DrawShoulder;
        // The floor keeps the division in the next step away from zero if the hand meets the
        // shoulder.
        var dist = MathF.Max(0.01f, dv.Length());
        // Law of cosines for the angle at the shoulder. The clamp matters at full draw: the
        // distance is 0.08, below the 0.12 the bones can fold to, and the ratio of about -1.67
        // would make Acos return NaN.
        var cos = Math.Clamp((UpperArm * UpperArm + dist * dist - ForeArm * ForeArm) / (2 * UpperArm * dist), -1f, 1f);
        // Adding the angle, not subtracting it, picks the solution with the elbow below the arm
        // line. At rest the hand is 0.44 away at 180 degrees, the angle is about 66, and the upper
        // arm points to 246 degrees, down and forward.
        var upper = MathF.Atan2(dv.Y, dv.X) + MathF.Acos(cos);
        var elbow = DrawShoulder + UpperArm * new Vector2(MathF.Cos(upper), MathF.Sin(upper));
        var fore = MathF.Atan2(hand.Y - elbow.Y, hand.X - elbow.X);
        pose["armDrawUpper"] = new PartPose(upper * 180 / MathF.PI, Vector2.Zero, 1, alpha);
        pose["armDrawFore"] = new PartPose((fore - upper) * 180 / MathF.PI, Vector2.Zero, 1, alpha);
    }

    /// <summary>
    /// The origin is the hip, so the leg swings from there. The sole at -1.0 plus the joint's -0.25
    /// gives the feet's height of -1.25.
    /// </summary>
    private static Sprite LegSprite(Color cloth, Color boot) => new("leg", V(0.5f, 1.1f), (d, tint) =>
    {
        Capsule(d, V(0, 0), V(0, -0.72f), 0.3f, Ink.T(tint));
        Capsule(d, V(0, 0), V(0, -0.72f), 0.23f, cloth.T(tint));
        d.RoundedRect(-0.26f, -1.03f, 0.43f, 0.3f, 0.1f, Ink.T(tint));
        d.RoundedRect(-0.23f, -1.0f, 0.37f, 0.24f, 0.08f, boot.T(tint));
        d.Rect(-0.13f, -0.8f, 0.27f, 0.06f, boot.Lighter(0.2f).T(tint));
    });

    /// <summary>An arm lying along +x from its shoulder; a hand at the far end.</summary>
    private static Sprite ArmSprite(float length, Color sleeve, bool hand) => new("arm", V(length * 2, 0.4f), (d, tint) =>
    {
        Capsule(d, V(0, 0), V(length, 0), 0.2f, Ink.T(tint));
        Capsule(d, V(0, 0), V(length, 0), 0.14f, sleeve.T(tint));
        // The upper arm stops here, as its far end is the elbow, where the forearm begins.
        if (!hand) return;
        d.Rect(length - 0.16f, -0.08f, 0.1f, 0.16f, Color.Hex(0x7A4A26).T(tint));
        d.Circle(V(length, 0), 0.1f, Ink.T(tint), 10);
        d.Circle(V(length, 0), 0.075f, Skin.T(tint), 10);
    });

    /// <summary>
    /// Adds a raider's layered figure (facing its own −x; the scene's half turn about y sends it toward
    /// the tower) with "Walk", "Idle" (the throw's follow-through, then "Stand") and "Die". Dressed for the
    /// look: furs in the snow.
    /// The object's position is the figure's centre; the feet are at y −1.1.
    /// </summary>
    public static Figure EnemyFigure(GameObject go, Look look)
    {
        // The palette supplies only the night and snow flags; the colours below are picked from
        // the look itself, with the last case of each switch serving every look not named.
        var p = Palette(look);
        var f = go.AddComponent<Figure>();
        f.Size = new Vector2(1.6f, 2.3f);
        var skin = look switch
        {
            Look.Forest => Color.Hex(0x8FA444),
            Look.Snow => Color.Hex(0x9CC27A),
            Look.SnowNight => Color.Hex(0x7FA88A),
            _ => Color.Hex(0x7DB446),
        };
        var coat = look switch
        {
            Look.Forest => Color.Hex(0x5B4A7A),
            Look.Snow => Color.Hex(0x9A5A3A),
            Look.SnowNight => Color.Hex(0x6A4A6A),
            _ => Color.Hex(0xB0453A),
        };
        var pants = look is Look.Snow or Look.SnowNight ? Color.Hex(0x4A4048) : Color.Hex(0x5A4430);
        var fur = p.Night ? Color.Hex(0xC8CCE0) : Color.Hex(0xF0E8DA);
        var snowy = p.Snowy;

        f.Add(new FigurePart("legBack", RaiderLeg(pants.Darker(0.8f)), V(0.1f, -0.4f), null, 1));
        f.Add(new FigurePart("legFront", RaiderLeg(pants), V(-0.08f, -0.4f), null, 2));
        // Names a parent that is added only afterwards, as the axe does with armFront, so this
        // list is not in parent-first order.
        f.Add(new FigurePart("armBack", RaiderArm(coat.Darker(0.75f), skin.Darker(0.8f)), V(0.12f, 0.55f), "body", 0));
        f.Add(new FigurePart("body", new Sprite("raider body", V(1f, 1.2f), (d, tint) =>
        {
            d.Ellipse(V(0, 0.3f), 0.42f, 0.46f, Ink.T(tint), 22);
            d.Ellipse(V(0, 0.3f), 0.37f, 0.41f, coat.T(tint), 22);
            d.Ellipse(V(0.1f, 0.25f), 0.22f, 0.32f, coat.Darker(0.82f).T(tint), 18);
            d.Ellipse(V(-0.14f, 0.36f), 0.1f, 0.16f, coat.Lighter(0.2f).T(tint), 12);
            d.Rect(-0.38f, 0.08f, 0.76f, 0.12f, Color.Hex(0x3A2A1E).T(tint));
            d.Rect(-0.1f, 0.06f, 0.14f, 0.16f, Color.Hex(0xB8B0A0).T(tint));
            // Snowy looks get a fur collar and hem, each a row of five discs from x -0.3 to 0.3;
            // the others get a patch and a pointed coat tail instead.
            if (snowy)
            {
                for (var i = 0; i < 5; i++) d.Circle(V(-0.3f + i * 0.15f, 0.66f), 0.11f, fur.T(tint), 10);
                for (var i = 0; i < 5; i++) d.Circle(V(-0.3f + i * 0.15f, -0.08f), 0.08f, fur.T(tint), 8);
            }
            else
            {
                d.Rect(0.12f, 0.35f, 0.14f, 0.14f, coat.Lighter(0.25f).T(tint));
                d.Line(V(0.12f, 0.35f), V(0.26f, 0.49f), 0.025f, Ink.T(tint));
                d.Triangle(V(-0.32f, 0.0f), V(0.34f, 0.0f), V(0.0f, -0.2f), coat.Darker(0.7f).T(tint));
            }
        }), V(0, -0.4f), null, 3));
        f.Add(new FigurePart("head", new Sprite("raider head", V(1f, 1f), (d, tint) =>
        {
            // Ear sticking out behind, big head, long nose toward the front (−x).
            d.Triangle(V(0.18f, 0.34f), V(0.22f, 0.14f), V(0.62f, 0.46f), Ink.T(tint));
            d.Triangle(V(0.2f, 0.31f), V(0.23f, 0.18f), V(0.55f, 0.43f), skin.T(tint));
            d.Triangle(V(0.24f, 0.28f), V(0.25f, 0.22f), V(0.45f, 0.38f), skin.Darker(0.75f).T(tint));
            d.Circle(V(0, 0.28f), 0.36f, Ink.T(tint), 22);
            d.Circle(V(0, 0.28f), 0.32f, skin.T(tint), 22);
            d.Circle(V(0.08f, 0.2f), 0.2f, skin.Darker(0.9f).T(tint), 16);
            d.Triangle(V(-0.26f, 0.34f), V(-0.26f, 0.16f), V(-0.52f, 0.2f), Ink.T(tint));
            d.Triangle(V(-0.25f, 0.31f), V(-0.25f, 0.18f), V(-0.47f, 0.21f), skin.Lighter(0.1f).T(tint));
            d.Circle(V(-0.15f, 0.36f), 0.08f, Color.Hex(0xFFF6C0).T(tint), 10);
            d.Circle(V(-0.17f, 0.36f), 0.04f, Ink.T(tint), 8);
            d.Line(V(-0.26f, 0.47f), V(-0.06f, 0.42f), 0.05f, Ink.T(tint));
            d.Line(V(-0.24f, 0.08f), V(-0.06f, 0.1f), 0.035f, Ink.T(tint));
            d.Triangle(V(-0.16f, 0.09f), V(-0.12f, 0.09f), V(-0.14f, 0.15f), Color.White.T(tint));
            // Snow is tested before the forest look, and the bandana is what remains for the rest.
            if (snowy)
            {
                // Fur hat with a tail.
                d.Circle(V(0.0f, 0.56f), 0.3f, Ink.T(tint), 18);
                d.Circle(V(0.0f, 0.56f), 0.26f, Color.Hex(0x8A5A3A).T(tint), 18);
                d.Circle(V(0.32f, 0.42f), 0.12f, Color.Hex(0x8A5A3A).T(tint), 12);
                d.RoundedRect(-0.36f, 0.44f, 0.72f, 0.18f, 0.09f, fur.T(tint));
                d.Circle(V(0.0f, 0.86f), 0.08f, fur.T(tint), 10);
            }
            else if (look == Look.Forest)
            {
                // Leather cap with a feather.
                Span<Vector2> cap = [V(-0.36f, 0.42f), V(0.34f, 0.42f), V(0.22f, 0.7f), V(-0.1f, 0.72f)];
                OutlinedPoly(d, cap, Color.Hex(0x6A4A2A).T(tint), Ink.T(tint), 0.05f);
                d.Line(V(0.1f, 0.62f), V(0.42f, 0.98f), 0.06f, Color.Hex(0xD8383C).T(tint));
                d.Rect(-0.38f, 0.4f, 0.74f, 0.06f, Color.Hex(0x3A2A1E).T(tint));
            }
            else
            {
                // Bandana knotted at the back.
                Span<Vector2> band = [V(-0.33f, 0.4f), V(0.3f, 0.4f), V(0.22f, 0.6f), V(-0.08f, 0.64f), V(-0.26f, 0.56f)];
                OutlinedPoly(d, band, Color.Hex(0x2F4A8A).T(tint), Ink.T(tint), 0.05f);
                d.Triangle(V(0.24f, 0.5f), V(0.5f, 0.58f), V(0.46f, 0.4f), Color.Hex(0x2F4A8A).T(tint));
                d.Circle(V(-0.1f, 0.52f), 0.04f, Color.White.T(tint), 6);
                d.Circle(V(0.08f, 0.53f), 0.04f, Color.White.T(tint), 6);
            }
        }), V(-0.02f, 0.72f), "body", 5));
        // The joint is the centre of the front hand, with the handle's butt just above it, so the
        // axe turns in the fist and follows the arm.
        f.Add(new FigurePart("axe", new Sprite("raider axe", V(0.6f, 0.8f), (d, tint) =>
        {
            d.Line(V(0, 0.09f), V(0.02f, -0.45f), 0.09f, Ink.T(tint));
            d.Line(V(0, 0.08f), V(0.02f, -0.44f), 0.05f, Wood.T(tint));
            Span<Vector2> blade = [V(0.02f, -0.25f), V(0.02f, -0.43f), V(-0.2f, -0.5f), V(-0.26f, -0.33f), V(-0.2f, -0.19f)];
            OutlinedPoly(d, blade, Color.Hex(0x8C96A0).T(tint), Ink.T(tint), 0.04f);
            d.Line(V(-0.25f, -0.34f), V(-0.2f, -0.2f), 0.035f, Color.Hex(0xE4ECF2).T(tint));
        }), V(0, -0.45f), "armFront", 5));
        f.Add(new FigurePart("armFront", RaiderArm(coat, skin), V(-0.1f, 0.52f), "body", 6));

        var a = go.AddComponent<Animator>();
        a.AddState(new AnimationClip("Walk", 0.6f, true, (pose, t) =>
        {
            // One stride per loop: the legs swing 30 degrees opposite to each other, and each arm
            // goes against the leg on its side.
            var s = MathF.Sin(t / 0.6f * MathF.Tau);
            // The absolute value gives two rises per stride. The body is highest, by 0.06, as the
            // legs pass each other and lowest when they are furthest apart.
            var bob = MathF.Abs(MathF.Cos(t / 0.6f * MathF.Tau)) * 0.06f;
            pose["legFront"] = new PartPose(30 * s, Vector2.Zero);
            pose["legBack"] = new PartPose(-30 * s, Vector2.Zero);
            pose["body"] = new PartPose(4, V(0, bob));
            pose["armFront"] = new PartPose(-30 * s, Vector2.Zero);
            pose["armBack"] = new PartPose(30 * s, Vector2.Zero);
            pose["head"] = new PartPose(-3 * s, Vector2.Zero);
        }));
        // "Idle" is where a raider stops on a rung and throws: the arm follows through, the axe is gone,
        // and it goes on standing.
        a.AddState(new AnimationClip("Idle", 0.4f, false, (pose, t) =>
        {
            // The front arm starts raised at -150 degrees and comes down to -10. At k = 1 the arms
            // and body have just the values "Stand" has at t = 0 (-10, 8 and 0), so the change of
            // state doesn't show; keep both ends equal.
            var k = Smooth(t / 0.4f);
            pose["armFront"] = new PartPose(-150 + 140 * k, Vector2.Zero);
            pose["body"] = new PartPose(12 * (1 - k), Vector2.Zero);
            pose["armBack"] = new PartPose(25 * (1 - k) + 8 * k, Vector2.Zero);
            // Alpha 0 hides the axe; "Stand" repeats this so that it stays hidden.
            pose["axe"] = new PartPose(0, Vector2.Zero, 1, 0);
        }, "Stand"));
        a.AddState(new AnimationClip("Stand", 1.6f, true, (pose, t) =>
        {
            var s = MathF.Sin(t / 1.6f * MathF.Tau);
            pose["body"] = new PartPose(0, V(0, 0.02f * s));
            pose["armFront"] = new PartPose(-10 + 6 * s, Vector2.Zero);
            pose["armBack"] = new PartPose(8 - 5 * s, Vector2.Zero);
            pose["head"] = new PartPose(2 * s, Vector2.Zero);
            pose["axe"] = new PartPose(0, Vector2.Zero, 1, 0);
        }));
        a.AddState(new AnimationClip("Die", 1.0f, false, (pose, t) =>
        {
            // The fall ends at 0.45 s and the fade runs from 0.5 to 1.0 s, so alpha is 0.5 at t =
            // 0.75.
            var k = Smooth(MathF.Min(1, t / 0.45f));
            var alpha = 1 - Math.Clamp((t - 0.5f) / 0.5f, 0, 1);
            // Falls flat on its face: body and legs turn together about the hips.
            var drop = V(-0.05f * k, -0.5f * k);
            // Head and arms hang from the body, so their angles add to its 84 degrees. The legs
            // are separate and need the same drop to stay at the hips.
            pose["body"] = new PartPose(84 * k, drop, 1, alpha);
            pose["head"] = new PartPose(10 * k, Vector2.Zero, 1, alpha);
            pose["armFront"] = new PartPose(-120 * k, Vector2.Zero, 1, alpha);
            pose["armBack"] = new PartPose(110 * k, Vector2.Zero, 1, alpha);
            pose["legFront"] = new PartPose(80 * k, drop, 1, alpha);
            pose["legBack"] = new PartPose(88 * k, drop + V(0, 0.05f * k), 1, alpha);
            pose["axe"] = new PartPose(0, Vector2.Zero, 1, alpha);
        }));
        a.Play("Walk");
        return f;
    }

    private static Sprite RaiderLeg(Color pants) => new("raider leg", V(0.5f, 0.8f), (d, tint) =>
    {
        Capsule(d, V(0, 0), V(0, -0.5f), 0.3f, Ink.T(tint));
        Capsule(d, V(0, 0), V(0, -0.5f), 0.23f, pants.T(tint));
        Span<Vector2> shoe = [V(-0.34f, -0.62f), V(-0.18f, -0.54f), V(0.14f, -0.52f), V(0.16f, -0.72f), V(-0.26f, -0.72f)];
        OutlinedPoly(d, shoe, Color.Hex(0x3A2A1E).T(tint), Ink.T(tint), 0.05f);
    });

    /// <summary>
    /// Hangs down along -y at angle 0, unlike the archer's arms, which lie along +x, so angles
    /// can't be carried over between the two rigs. The hand's centre at -0.45 is also the axe's
    /// joint.
    /// </summary>
    private static Sprite RaiderArm(Color sleeve, Color skin) => new("raider arm", V(0.8f, 1f), (d, tint) =>
    {
        Capsule(d, V(0, 0), V(0, -0.42f), 0.2f, Ink.T(tint));
        Capsule(d, V(0, 0), V(0, -0.42f), 0.14f, sleeve.T(tint));
        d.Circle(V(0, -0.45f), 0.1f, Ink.T(tint), 10);
        d.Circle(V(0, -0.45f), 0.075f, skin.T(tint), 10);
    });
}
