using System.Numerics;

namespace Quellmoor.Game;

/// <summary>
/// The battle scene design, one recipe for the four looks. The field runs from the ridge on the left
/// (enemies walk in along its top) over the ground to the ladder, the lift and the tower on the right.
/// </summary>
public static class BattleScene
{
    // The fixed points the battle's rules name are placed so they land where they are meant to.
    public const float GroundTop = -6.5f;
    public const float RidgeTop = 2.0f;
    /// <summary>Where the ridge's rock ends; the jetty goes on from it to the walkers' end point.</summary>
    public const float RockEdge = -14.5f;
    public const float JettyTip = -8f;
    /// <summary>A boulder as tall as a raider under its balloon, so it meets every balloon low enough on its way.</summary>
    public const float StoneRadius = 3f;
    /// <summary>The boulder rolls just clear of the ground: touching it would burst the stone.</summary>
    public const float StoneY = GroundTop + StoneRadius + 0.1f;
    /// <summary>The walkers' end point; each takes its balloons 0.5 to 4 short of it.</summary>
    public const float WalkEndX = -8.5f;
    /// <summary>Where the stone drops: past the column where raiders sink, its edge at the rock's foot.</summary>
    public const float StoneDropX = RockEdge + StoneRadius + 0.3f;
    /// <summary>The tower's left wall, where its gate is.</summary>
    public const float TowerWall = 18.55f;
    public const float WalkY = RidgeTop + BattleTemplates.EnemyHalfHeight;
    public const float GroundWalkY = GroundTop + BattleTemplates.EnemyHalfHeight;
    public const float LadderX = 11f;
    public const float LadderTop = 9.6f;
    public const float ArcherX = 16f;
    public const float ArcherStartY = 7f;
    public const int RungCount = 7;
    public static float RungY(int i) => -2.5f + 1.8f * i;

    public static readonly string[] EffectNames =
        ["Shoot", "ShootFire", "ShootIce", "ShootStone", "FireBoom", "FrostBoom", "StoneBoom", "EnemyDeath", "Axe",
            "ArrowHit", "CastleStruck", "Win", "Lose", "Refused"];

    public static void Build(World world, Look look)
    {
        BattleLayers.Apply(world.Physics);
        var hud = BattleHud.Build();

        // Camera: the whole field in view, 53 by 30 units.
        var cam = new GameObject("Main Camera").At(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 15;
        camera.Background = Art.SkyBottom(look);

        var backdrop = new GameObject("Backdrop");
        Art.Backdrop(look, backdrop.Transform, camera.ViewRect);

        // Music: the settings screen finds this object by its name.
        Ui.BackgroundMusic(Sounds.Music(look));

        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.sounds = EffectNames.Select(n => new Sound { name = n, clip = Sounds.Effect(n) }).ToArray();

        new GameObject("LevelData").AddComponent<LoadLevelData>();

        // Ground: solid, its top is the floor every walker stands on; wide so stray axes land on it.
        var ground = new GameObject("Ground") { Tag = "Ground", Layer = BattleLayers.Ground }.At(0, GroundTop - 2);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(160, 4);
        // The lift stops 3.2 above the ground's centre, its basket below the ground line: it goes down into a pit.
        const float pitDepth = 1.8f;
        Picture("LiftPit", ArcherX, GroundTop + 0.3f - pitDepth / 2, Art.LiftPit(look, new Vector2(3.4f, pitDepth)), -4);
        Picture("GroundArt", 0, (GroundTop - 15.5f) / 2, Art.Ground(look, new Vector2(56, 15.5f + GroundTop + 0.6f)), -5);

        // Ridge: a trigger zone around the walking enemies; they sink out of it and become solid again.
        var ridge = new GameObject("ridge") { Layer = BattleLayers.Path }.At(-18f, WalkY - 0.4f);
        var ridgeZone = ridge.AddComponent<BoxCollider2D>();
        ridgeZone.Size = new Vector2(24, 3.4f);
        ridgeZone.IsTrigger = true;
        // The rock ends short of the walkers' end point and a jetty carries them on, so they float down
        // past the cliff's edge, in the open, wherever they take their balloons.
        const float rockLeft = -29.5f;
        Picture("RidgeArt", (rockLeft + RockEdge) / 2, (RidgeTop + GroundTop) / 2, Art.Ridge(look, new Vector2(RockEdge - rockLeft, RidgeTop - GroundTop)), -10);
        Picture("Jetty", (RockEdge - 0.4f + JettyTip) / 2, RidgeTop - 0.25f, Art.Walkway(new Vector2(JettyTip - RockEdge + 0.4f, 0.5f)), -9);
        Picture("JettyPost", JettyTip - 0.35f, (RidgeTop - 0.5f + GroundTop) / 2, Art.ShaftPost(new Vector2(0.3f, RidgeTop - 0.5f - GroundTop)), -11);

        var startPoint = new GameObject("StartPoint").At(-29f, WalkY);
        startPoint.Transform.EulerAngles = new Vector3(0, 180, 0);
        var endPoint = new GameObject("EndPoint").At(WalkEndX, WalkY);

        // Tower on the right, with a weather vane that turns.
        var towerSize = new Vector2(8.5f, 21.5f);
        Picture("Tower", 22.8f, -0.75f, Art.Tower(look, towerSize), -8);
        Picture("Banner", 22.8f, -0.75f, Art.TowerBanner(towerSize), -8);
        var vane = Picture("Vane", 20.6f, 10.8f, Art.Pennant(), -7);
        vane.AddComponent<Rotate>();

        // Ladder in front of the tower: rungs stop climbers, one each.
        Picture("LadderArt", LadderX, (GroundTop + LadderTop) / 2, Art.Ladder(new Vector2(2.2f, LadderTop - GroundTop)), -6);
        var rungs = new List<GameObject>();
        for (var i = 0; i < RungCount; i++)
        {
            var rung = new GameObject("Rung" + (i + 1)) { Tag = "ladder", Layer = BattleLayers.Ladder }.At(LadderX, RungY(i));
            rung.AddComponent<BoxCollider2D>().Size = new Vector2(1.8f, 0.25f);
            var sr = rung.AddComponent<SpriteRenderer>();
            sr.Sprite = Art.Rung(new Vector2(2.2f, 0.3f));
            sr.SortingOrder = -5;
            rungs.Add(rung);
        }
        var groundEnd = new GameObject("GroundEnd") { Tag = "GroundEnd", Layer = BattleLayers.Path }.At(LadderX + 0.9f, GroundWalkY);
        groundEnd.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 2f);
        var secondLast = new GameObject("SecondLastPos").At(LadderX, LadderTop + 0.8f);
        var ladderEnd = new GameObject("LadderEnd") { Tag = "LadderEnd", Layer = BattleLayers.Path }.At(LadderX, LadderTop + 1.0f);
        ladderEnd.AddComponent<BoxCollider2D>().Size = new Vector2(2.4f, 0.3f);
        Picture("Walkway", (LadderX + ArcherX) / 2 + 0.5f, LadderTop - 0.9f, Art.Walkway(new Vector2(ArcherX - LadderX + 3f, 0.5f)), -4);
        // The gate a raider must reach to take the tower, at the walkway's end.
        const float gateHeight = 2.8f;
        Picture("Gate", TowerWall + 1.3f, LadderTop - 0.65f + gateHeight / 2, Art.Gate(look, new Vector2(2.6f, gateHeight)), -7);
        var final = new GameObject("Final") { Tag = "Final", Layer = BattleLayers.Path }.At(TowerWall - 0.2f, LadderTop + 0.6f);
        final.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 3f);

        // Lift shaft: the car hangs from a pulley by a rope.
        Picture("ShaftLeft", ArcherX - 1.45f, 2.6f, Art.ShaftPost(new Vector2(0.28f, 18.4f)), -3);
        Picture("ShaftRight", ArcherX + 1.45f, 2.6f, Art.ShaftPost(new Vector2(0.28f, 18.4f)), -3);
        var pulley = Picture("Pulley", ArcherX, 11.6f, Art.Pulley(0.45f), -2);

        // Archer on the lift: moves, shoots, and loses the battle to an axe.
        var archer = new GameObject("Archer") { Tag = "Player", Layer = BattleLayers.Archer }.At(ArcherX, ArcherStartY);
        archer.AddComponent<BoxCollider2D>().Size = new Vector2(1.2f, 2.4f);
        var figure = Art.ArcherFigure(archer);
        figure.SortingOrder = 10;
        var liftCar = new GameObject("LiftCar");
        liftCar.Transform.SetParent(archer.Transform);
        liftCar.Transform.LocalPosition = new Vector3(0, -1.55f, 0);
        var carSr = liftCar.AddComponent<SpriteRenderer>();
        carSr.Sprite = Art.Lift(new Vector2(2.8f, 0.6f));
        carSr.SortingOrder = 11;
        var firePoint = new GameObject("FirePoint");
        firePoint.Transform.SetParent(archer.Transform);
        firePoint.Transform.LocalPosition = new Vector3(-0.9f, 0.25f, 0);

        var ropeGo = new GameObject("LiftRope");
        var line = ropeGo.AddComponent<LineRenderer>();
        line.Width = 0.08f;
        line.Color = Color.Hex(0x3A2A1A);
        line.SortingOrder = -1;
        line.Points = [pulley.Transform.Position, liftCar.Transform.Position];
        var rope = ropeGo.AddComponent<Rope>();
        rope.gameObject1 = pulley;
        rope.gameObject2 = liftCar;
        rope.line = line;

        // Stone skill path: a boulder rolls out from the tower's foot along the ground, through the
        // balloons of raiders walking and climbing there and of those sinking low enough, and drops at
        // the rock's foot past the column where they sink. Fired as a raider takes its balloons, it
        // meets that raider low in the column or walking toward it.
        var stoneStart = new GameObject("StoneStart").At(ArcherX - 1.5f, StoneY);
        // The stone meets the zone with its own left edge.
        var fallDown = new GameObject("FallDown") { Tag = "FallDown", Layer = BattleLayers.Path }.At(StoneDropX - StoneRadius - 0.5f, StoneY);
        var fallZone = fallDown.AddComponent<BoxCollider2D>();
        fallZone.Size = new Vector2(1f, 3f);
        fallZone.IsTrigger = true;
        var stoneLadder = new GameObject("StoneLadder") { Tag = "StoneLadder", Layer = BattleLayers.StoneTrack }.At((StoneDropX + ArcherX) / 2, StoneY - StoneRadius - 0.15f);
        var track = stoneLadder.AddComponent<BoxCollider2D>();
        track.Size = new Vector2(ArcherX - StoneDropX, 0.3f);
        track.Enabled = false;

        // Hit effect: one reusable spark that arrows move to whatever they hit.
        var hitEffect = new GameObject("HitEffect").At(0, -30);
        Art.HitSpark(hitEffect.AddComponent<ParticleSystem>());
        hitEffect.AddComponent<autodeactivateparticle>();
        hitEffect.SetActive(false);

        // Templates.
        var blast = BattleTemplates.BalloonBlastTemplate();
        var axe = BattleTemplates.AxeTemplate();
        var stoneBlast = BattleTemplates.StoneBlastTemplate();
        var fireArea = BattleTemplates.FireAreaTemplate();

        var mv = archer.AddComponent<move>();
        mv.firePoint = firePoint.Transform;
        mv.ArrowTemplate = BattleTemplates.ArrowTemplate("Wooden Arrow", blast, fireArea);
        mv.StoneArrow = BattleTemplates.ArrowTemplate("Stone Arrow", blast, fireArea);
        mv.IronArrow = BattleTemplates.ArrowTemplate("Iron Arrow", blast, fireArea);
        mv.SteelArrow = BattleTemplates.ArrowTemplate("Steel Arrow", blast, fireArea);
        mv.SilverArrow = BattleTemplates.ArrowTemplate("Silver Arrow", blast, fireArea);
        mv.GoldArrow = BattleTemplates.ArrowTemplate("Gold Arrow", blast, fireArea);
        mv.fireArrowTemplate = BattleTemplates.SkillArrowTemplate("fire", blast, fireArea);
        mv.fireEffectTemplate = BattleTemplates.FireEffectTemplate();
        mv.FrostArrowTemplate = BattleTemplates.SkillArrowTemplate("frost", blast, fireArea);
        mv.FrostArrowEffectTemplate = BattleTemplates.FrostEffectTemplate();
        mv.stoneArrowTemplate = BattleTemplates.SkillArrowTemplate("stone", blast, fireArea);
        mv.stoneArrowEffectTemplate = BattleTemplates.RollingStoneTemplate(stoneBlast);
        mv.stonePath = [stoneStart];
        mv.duration = 1;
        mv.ground = ground;
        mv.Liftspeed = 5f;
        mv.Player = archer.GetComponent<Animator>();
        mv.audioManager = audio;

        var super = archer.AddComponent<SuperArrow>();
        super.FireSkillButton = hud.FireSkill;
        super.FrostSkillButton = hud.FrostSkill;
        super.StoneSkillButton = hud.StoneSkill;

        var player = archer.AddComponent<Player>();
        player.BalloonBlastEffect = blast;
        player.fireButton = hud.Fire.GameObject;
        archer.AddComponent<ArcherAnimation>();

        // Score keeper and the level result.
        var scoreGo = new GameObject("ScoreManager");
        var score = scoreGo.AddComponent<ScoreCal>();
        score.Scores = hud.Score;
        score.gameoverpanel = hud.GameOverPanel;
        score.gameoverReason = hud.GameOverReason;
        score.levelCompletedPanel = hud.CompletedPanel;
        score.starsEarned = hud.Stars;
        score.coinValueText = hud.Coins;
        score.scoreValueText = hud.CompletedScore;
        score.hitEffect = hitEffect;
        score.FireButton = hud.Fire.GameObject;
        score.sendingPanel = hud.SendingPanel;
        score.resultFailedPanel = hud.ResultFailedPanel;
        score.nextLevelButton = hud.Next.GameObject;
        score.completedTitle = hud.CompletedTitle;
        score.completedButtons = [hud.CompletedToMain.GameObject, hud.PlayAgain.GameObject, hud.Next.GameObject];
        score.resultStatus = hud.ResultStatus;
        score.resultFailedText = hud.ResultFailedText;

        // The continue after a loss: its video slot is kept loaded here, and the continue acts on this object.
        scoreGo.AddComponent<RewaredAdsScript>();
        var continueVideo = scoreGo.AddComponent<LoadRewardAds>();
        continueVideo.notice = hud.ContinueNotice;
        AdSlotObjects.Place();

        // A device that never registered (a battle started straight from the command line) registers
        // now, so the service can take this battle's result.
        RegisterAPI.PlaceIfUnregistered();

        // Level start before the game manager, so the manager is held back before it starts.
        var levelStart = new GameObject("LevelStart").AddComponent<Levelstart>();

        // Game manager: the spawner, the battle's running part that the start panel and tutorial hold back.
        var gameManager = new GameObject("GameManager");
        var spawner = gameManager.AddComponent<InstantiateEnemies>();
        spawner.enemy = BattleTemplates.EnemyTemplate(look, axe);
        spawner.ballon = BattleTemplates.EmptyBalloonTemplate();
        spawner.balloonRoutines = new GameObject("BalloonRoutines").AddComponent<BalloonRoutines>();
        spawner.startPoint = startPoint;
        spawner.endPoint = endPoint;
        spawner.GroundEnd = groundEnd;
        spawner.secondLastPos = secondLast;
        spawner.FinalPos = final;
        spawner.Points = rungs;
        spawner.CountEnemies = hud.EnemiesToCome;
        spawner.Level = hud.Level;

        levelStart.levelStartPanel = hud.LevelStartPanel;
        levelStart.enemyCountTExt = hud.EnemyCount;
        levelStart.balloonStr = hud.BalloonStrength;
        levelStart.attackSpeedText = hud.AttackSpeed;
        levelStart.multiShotCount = hud.ArrowsPerShot;
        levelStart.ArrowDamageText = hud.ArrowDamage;
        levelStart.gameManagger = gameManager;
        levelStart.MainCanvas = hud.MainCanvas;
        levelStart.instructionsPanel = hud.InstructionsPanel;

        var tutorial = hud.InstructionsPanel.AddComponent<InstructionsManager>();
        tutorial.instructionsPanel = hud.InstructionsPanel;
        tutorial.gameManager = gameManager;
        tutorial.FireIns = hud.FireHint;
        tutorial.LifrMoveIns = hud.LiftHint;
        tutorial.startPanel = hud.StartPanel;
        tutorial.fireButton = hud.Fire.GameObject;
        score.tutorial = tutorial;

        var pause = new GameObject("PauseManager").AddComponent<PauseMenu>();
        pause.pausePanel = hud.PausePanel;

        Wire(hud, mv, tutorial, score, pause);
    }

    /// <summary>The controls' press and release events.</summary>
    private static void Wire(BattleHud hud, move mv, InstructionsManager tutorial, ScoreCal score, PauseMenu pause)
    {
        hud.Up.AddPressListener(mv.upMove);
        hud.Up.AddPressListener(tutorial.LiftMoveCompleted);
        hud.Up.AddReleaseListener(mv.StopMove);
        hud.Down.AddPressListener(mv.downMove);
        hud.Down.AddPressListener(tutorial.LiftMoveCompleted);
        hud.Down.AddReleaseListener(mv.StopMove);
        hud.Fire.AddPressListener(mv.startFire);
        hud.Fire.AddReleaseListener(mv.stopFire);
        hud.Fire.AddListener(tutorial.FireInsComplete);
        hud.FireSkill.AddListener(mv.shootFireArrowSkill);
        hud.FrostSkill.AddListener(mv.shootFrostArrowSkill);
        hud.StoneSkill.AddListener(mv.shootStoneArrowSkill);
        hud.StartPlaying.AddListener(tutorial.startPlaying);

        hud.Pause.AddListener(pause.Pause);
        hud.Resume.AddListener(pause.Resume);
        hud.PauseToMain.AddListener(ToMain);
        hud.Retry.AddListener(() => World.Current.LoadScene(World.Current.ActiveSceneName));
        hud.GameOverToMain.AddListener(ToMain);
        hud.Continue.AddListener(score.GetComponent<LoadRewardAds>()!.LoadRewardsAds);
        hud.Next.AddListener(score.NextLevel);
        hud.PlayAgain.AddListener(score.PlayAgain);
        hud.CompletedToMain.AddListener(ToMain);
        hud.RetrySend.AddListener(score.RetrySendResult);
        hud.FailedToMain.AddListener(ToMain);

        // Leaving a paused or lost battle must not leave the menus standing still.
        static void ToMain()
        {
            Time.timeScale = 1;
            World.Current.LoadScene(Scenes.Main);
        }
    }

    private static GameObject Picture(string name, float x, float y, Sprite sprite, int order)
    {
        var go = new GameObject(name).At(x, y);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return go;
    }
}
