using System.Numerics;

namespace Quellmoor.Game;

/// <summary>The archer: moves the lift, fires normal and skill arrows, and holds the shot-kind flags arrows consult.</summary>
public class move : Behaviour
{
    public Transform firePoint = null!;
    public Template? ArrowTemplate;
    public Template? StoneArrow;
    public Template? IronArrow;
    public Template? SteelArrow;
    public Template? SilverArrow;
    public Template? GoldArrow;
    public Template fireArrowTemplate = null!;
    public Template fireEffectTemplate = null!;
    public Template FrostArrowTemplate = null!;
    public Template FrostArrowEffectTemplate = null!;
    public Template stoneArrowTemplate = null!;
    public Template stoneArrowEffectTemplate = null!;
    public GameObject[] stonePath = [];
    private float initialYpos;
    public int duration = 1;
    public GameObject ground = null!;
    public float Liftspeed = 4f;
    public bool isUp;
    public bool isDown;
    private float firerate = 1;
    public bool isfire;
    private int multishot_count;
    /// <summary>The battle's archer; its scene's.</summary>
    public static move? playermove
    {
        get => World.Current.Published<move>();
        set => World.Current.Publish(value);
    }

    public Label? firerateDisplay;
    private float tempFireRate = 1;
    public bool isNormalArrow;
    public bool isFireArrow;
    public bool isForstArrow;
    public bool isStoneArrow;
    public bool isFrostHit;
    private readonly List<GameObject> frostEffects = [];
    private string arrowType = "";
    public Animator? Player;
    public AudioManager? audioManager;
    public int total_arrow_shot;

    /// <summary>Seconds left until the next normal shot may be fired.</summary>
    public float Cooldown => firerate;

    protected override void Awake() => playermove = this;

    protected override void Start()
    {
        arrowType = Prefs.GetString(StoreKeys.ArrowType);
        playermove = this;
        initialYpos = Transform.Position.Y;
        // Scales the configured speed by the stored upgrade, once per Start.
        Liftspeed *= StaticFunctions.DetermineLiftSpeed(Prefs.GetInt(StoreKeys.LiftSpeed));
        total_arrow_shot = Prefs.GetInt(StoreKeys.ArrowsShot);
    }

    protected override void FixedUpdate()
    {
        if (Controls.Held(BattleAction.LiftUp) || isUp) goUp();
        if (Controls.Held(BattleAction.LiftDown) || isDown) goDown();
        var down = Controls.Down(BattleAction.Shoot);
        var up = Controls.Up(BattleAction.Shoot);
        var held = Controls.Held(BattleAction.Shoot);
        if (_fireTakenByPanel)
        {
            // The press that closed a panel, held or not: no shot until it is let go.
            if (!held) _fireTakenByPanel = false;
            isfire = false;
            _tapEndsThisFrame = false;
            PadSkills();
            return;
        }
        if (down) isfire = true;
        // Pressed and released since the last step: a tap, which fires only if the cooldown is over now.
        if (up && down && !held) _tapEndsThisFrame = true;
        else if (up) isfire = false;
        PadSkills();
    }

    /// <summary>
    /// The skills' keys and buttons (by default the pad's X, Y and B, in the buttons' order on screen:
    /// stone, frost, fire) press the skill buttons, so a skill fires only when its button shows and has recharged.
    /// </summary>
    private void PadSkills()
    {
        if (GetComponent<SuperArrow>() is not { } super) return;
        if (Controls.Down(BattleAction.Stone)) super.StoneSkillButton?.Click();
        if (Controls.Down(BattleAction.Frost)) super.FrostSkillButton?.Click();
        if (Controls.Down(BattleAction.Fire)) super.FireSkillButton?.Click();
    }

    public void goUp()
    {
        // The limit is tested before the step, so the last step may end slightly above it.
        if (Transform.Position.Y <= initialYpos) Step(Liftspeed);
    }

    public void goDown()
    {
        if (Transform.Position.Y >= ground.Transform.Position.Y + 3.2f) Step(-Liftspeed);
    }

    private void Step(float by)
    {
        var p = Transform.Position.AsVector2();
        var target = new Vector2(p.X, p.Y + by);
        // The fraction scales by into a distance per step: a speed of 4, a delta of 0.02 and a
        // duration of 1 move the lift 0.08. The clamp keeps a long frame from moving it further
        // than by.
        var t = Math.Clamp(Time.deltaTime * duration, 0f, 1f);
        Transform.Position = new Vector3(Vector2.Lerp(p, target, t), 0);
    }

    public void upMove() => isUp = true;
    public void downMove() => isDown = true;

    public void StopMove()
    {
        isUp = false;
        isDown = false;
    }

    public void startFire()
    {
        isfire = true;
        // Remembered so stopFire can tell a tap within one frame from a longer press.
        _firePressFrame = Time.frameCount;
    }

    // A release in the frame of its own press (a tap quicker than a frame) still fires in this frame if
    // the cooldown is over; during the cooldown it is a press released before its end, which fires nothing.
    public void stopFire()
    {
        if (Time.frameCount != _firePressFrame) isfire = false;
        else _tapEndsThisFrame = true;
    }

    /// <summary>
    /// A fire-key press just closed a panel: drops the shot it asked for and ignores the key until it
    /// is released, so the press that closes a panel is not also a shot.
    /// </summary>
    public void FireKeyTakenByPanel()
    {
        _fireTakenByPanel = true;
        isfire = false;
        _tapEndsThisFrame = false;
    }

    private bool _fireTakenByPanel;
    private int _firePressFrame = -1;
    private bool _tapEndsThisFrame;

    protected override void Update()
    {
        firerate -= Time.deltaTime;
        // A press made during the cooldown stays in isfire and fires when the time is up, provided
        // it has not been released by then.
        if (firerate <= 0 && isfire)
        {
            Shoot();
            // Cleared after the shot, so holding the control does not repeat; each further shot
            // needs a new press.
            isfire = false;
            var data = LoadLevelData.LvlData!;
            // Higher attack speed shortens the wait: a firerate of 3 with an attack_speed of 1.5
            // gives 2 seconds.
            firerate = data.firerate / data.attack_speed;
        }
        // Must come after the firing test: the tap has had its one chance this frame, and clearing
        // isfire keeps it from firing later.
        if (_tapEndsThisFrame)
        {
            _tapEndsThisFrame = false;
            isfire = false;
        }
    }

    public void Shoot()
    {
        if (ScoreCal.scr != null && ScoreCal.scr.isGameOver) return;
        Player?.Play("Shot");
        audioManager?.Play("Shoot");
        SetShotKind(normal: true);
        multishot_count = LoadLevelData.LvlData!.multi_shot_count;
        total_arrow_shot += 1;
        var n = multishot_count;
        if (n <= 0) return;
        var a = n == 2 ? -5 : -5 * (n / 2);
        for (var i = 0; i < n; i++)
        {
            var template = arrowType switch
            {
                ArrowNames.Wooden => ArrowTemplate,
                ArrowNames.Stone => StoneArrow,
                ArrowNames.Iron => IronArrow,
                ArrowNames.Steel => SteelArrow,
                ArrowNames.Silver => SilverArrow,
                ArrowNames.Gold => GoldArrow,
                _ => null,
            };
            if (template == null) continue;
            var arrow = Instantiate(template, firePoint.Position, firePoint.EulerAngles);
            arrow.Transform.EulerAngles = n == 1 ? Vector3.Zero : new Vector3(0, 0, a);
            if (n != 1) a += n == 2 ? 10 : 5;
        }
    }

    public void IncreaseFireRate() => TuneFireRate(0.1f);
    public void DecreaseFireRate() => TuneFireRate(-0.1f);

    private void TuneFireRate(float by)
    {
        tempFireRate += by;
        firerate = tempFireRate;
        if (firerateDisplay != null) firerateDisplay.Text = tempFireRate.ToString();
    }

    public void shootFireArrowSkill() => SkillShot("ShootFire", fire: true, template: fireArrowTemplate, cooldown: s => s.FireSkillCoolDown());
    public void shootFrostArrowSkill() => SkillShot("ShootIce", frost: true, template: FrostArrowTemplate, cooldown: s => s.FrostSkillCoolDown());

    public void shootStoneArrowSkill()
    {
        var arrow = SkillShot("ShootStone", stone: true, template: stoneArrowTemplate, cooldown: s => s.StoneSkillCoolDown());
        // Replaces the rotation SkillShot took from the fire point.
        arrow.Transform.EulerAngles = new Vector3(0, 0, -90);
        StartCoroutine(StoneArrowEffectCall());
    }

    /// <summary>
    /// Shared path of the three skills. Callers set just one of the kind flags and leave the others
    /// at false; the flags are written before the arrow is created, so it never starts under the
    /// previous shot's kind.
    /// </summary>
    private GameObject SkillShot(string sound, Template template, Action<SuperArrow> cooldown, bool fire = false, bool frost = false, bool stone = false)
    {
        Player?.Play("Shot");
        audioManager?.Play(sound);
        isNormalArrow = false;
        isFireArrow = fire;
        isForstArrow = frost;
        isStoneArrow = stone;
        if (GetComponent<SuperArrow>() is { } super) cooldown(super);
        return Instantiate(template, firePoint.Position, firePoint.EulerAngles);
    }

    private void SetShotKind(bool normal)
    {
        isNormalArrow = normal;
        isFireArrow = false;
        isForstArrow = false;
        isStoneArrow = false;
    }

    public void FireEffectCall(Vector3 pos)
    {
        Instantiate(fireEffectTemplate, pos, Vector3.Zero);
        audioManager?.Play("FireBoom");
    }

    public void FrostEffectCall(Vector3 pos)
    {
        isFrostHit = true;
        // Drops effects destroyed in the meantime, so the list holds only live ones.
        frostEffects.RemoveAll(e => !GameObject.Exists(e));
        frostEffects.Add(Instantiate(FrostArrowEffectTemplate, new Vector3(-13.74f, 5.9f, 0), Vector3.Zero));
        audioManager?.Play("FrostBoom");
        StartCoroutine(StopForstEffect());
    }

    private IEnumerator StoneArrowEffectCall()
    {
        yield return new WaitForSeconds(2);
        // Needs at least one entry in stonePath; its position is read after the wait, not when the
        // arrow was fired.
        var p = stonePath[0].Transform.Position;
        Instantiate(stoneArrowEffectTemplate, new Vector3(p.X, p.Y, 0), Vector3.Zero);
        audioManager?.Play("StoneBoom");
    }

    private IEnumerator StopForstEffect()
    {
        yield return new WaitForSeconds(5);
        isFrostHit = false;
        // The snow stops falling when the frost ends, whichever hit started it.
        foreach (var e in frostEffects)
        {
            // An effect may have been destroyed during the five seconds, hence the existence test
            // before its particles are touched.
            if (GameObject.Exists(e) && e.GetComponent<ParticleSystem>() is { } ps) ps.Stop();
        }
        frostEffects.Clear();
    }
}
