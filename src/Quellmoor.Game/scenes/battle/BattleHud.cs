using System.Numerics;

namespace Quellmoor.Game;

/// <summary>
/// The battle's screens: the main canvas (score, level, enemies to come, lift, fire, skills, pause)
/// and the popup canvas (level start, tutorial, pause, defeat, victory, result on its way or failed).
/// </summary>
public sealed class BattleHud
{
    public GameObject MainCanvas = null!;
    public Label Score = null!, Level = null!, EnemiesToCome = null!;
    public Button Pause = null!, Up = null!, Down = null!, Fire = null!;
    public Button FireSkill = null!, FrostSkill = null!, StoneSkill = null!;

    public GameObject LevelStartPanel = null!;
    public Label EnemyCount = null!, BalloonStrength = null!, AttackSpeed = null!, ArrowsPerShot = null!, ArrowDamage = null!;

    public GameObject InstructionsPanel = null!, LiftHint = null!, FireHint = null!, StartPanel = null!;
    public Button StartPlaying = null!;

    public GameObject PausePanel = null!;
    public Button Resume = null!, PauseToMain = null!;

    public GameObject GameOverPanel = null!;
    public Button Retry = null!, GameOverToMain = null!, Continue = null!;
    public Label GameOverReason = null!;
    public Notice ContinueNotice = null!;

    public GameObject CompletedPanel = null!;
    public GameObject[] Stars = new GameObject[3];
    public Label Coins = null!, CompletedScore = null!;
    public Button Next = null!, CompletedToMain = null!, PlayAgain = null!;
    public Label ResultStatus = null!, CompletedTitle = null!;

    public GameObject SendingPanel = null!, ResultFailedPanel = null!;
    public Button RetrySend = null!, FailedToMain = null!;
    public Label ResultFailedText = null!;

    public static BattleHud Build()
    {
        var h = new BattleHud();
        h.BuildMain();
        h.BuildPopups();
        return h;
    }

    private void BuildMain()
    {
        MainCanvas = new GameObject("MainCanvas");
        var hud = MainCanvas.AddComponent<UICanvas>();
        hud.SortOrder = 0;
        // The arrows and Space steer the archer here, not a focus.
        hud.Navigable = false;
        var root = MainCanvas;

        var scoreBox = Ui.ReadOut(root, "ScoreBox", 150, 46, 250, 60).GameObject;
        Ui.Icon(scoreBox, "coin", "coin", -90, 0, 42);
        // Caption and number apart enough that a small window's enlarged small print stays clear of it.
        Ui.Label(scoreBox, "Caption", "SCORE", -25, -18, 60, 20, Theme.CaptionSize, TextAlign.Left, Theme.Muted);
        Score = Ui.Label(scoreBox, "Scores", "0", 30, 8, 170, 40, 34, TextAlign.Left);
        Score.GameObject.AddComponent<HudPulse>().label = Score;

        var levelBox = Ui.ReadOut(root, "LevelBox", 640, 44, 210, 56).GameObject;
        Ui.Label(levelBox, "Caption", "LEVEL", -40, 0, 100, 40, 24, color: Theme.Muted);
        Level = Ui.Label(levelBox, "Level", "", 52, 0, 90, 44, 36);

        // Left of the lift's pulley and the tower's pennant, which it used to hide.
        var enemyBox = Ui.ReadOut(root, "EnemyBox", 872, 46, 210, 60).GameObject;
        Ui.Icon(enemyBox, "enemy", "enemy", -75, 0, 40);
        Ui.Label(enemyBox, "Caption", "TO COME", 10, -18, 120, 20, Theme.CaptionSize, TextAlign.Left, Theme.Muted);
        EnemiesToCome = Ui.Label(enemyBox, "CountEnemies", "", 10, 8, 120, 40, 34, TextAlign.Left);
        EnemiesToCome.GameObject.AddComponent<HudPulse>().label = EnemiesToCome;

        Pause = Ui.IconButton(root, "PauseButton", "pause", 1226, 46, 64, 64, Theme.Quiet);

        Up = Ui.IconButton(root, "UpButton", "up", 92, 548, 120, 96, Theme.Lift);
        Down = Ui.IconButton(root, "DownButton", "down", 92, 656, 120, 96, Theme.Lift);
        // Key hints on a dark pill of their own, so they read on rock, snow and sky alike.
        var liftKeys = Ui.ReadOut(root, "LiftKeysBox", 92, 486, 90, 30).GameObject;
        InputHint.On(Ui.Label(liftKeys, "LiftKeys", LiftKeys, 0, 0, 84, 24, 18), LiftButtons);

        Fire = Ui.RoundButton(root, "FireButton", "bow", 1184, 616, 150, Theme.Danger, 82);
        Ui.Label(Fire.GameObject, "Label", "FIRE", 0, 48, 120, 30, 24);
        // The key's pill goes with the button: the tutorial's lift step hides both.
        var fireKey = Ui.ReadOut(Fire.GameObject, "FireKeyBox", 0, -94, 100, 30).GameObject;
        InputHint.On(Ui.Label(fireKey, "FireKey", First(Controls.Of(BattleAction.Shoot).Keys), 0, 0, 94, 24, 18), Controls.Of(BattleAction.Shoot).ButtonText);

        FireSkill = SkillButton(root, "FireSkill", 1028, 650, "fire", Color.Hex(0xE0662A), First(Controls.Of(BattleAction.Fire).Buttons));
        FrostSkill = SkillButton(root, "FrostSkill", 916, 650, "frost", Color.Hex(0x49B6E8), First(Controls.Of(BattleAction.Frost).Buttons));
        StoneSkill = SkillButton(root, "StoneSkill", 804, 650, "stone", Color.Hex(0x8C8073), First(Controls.Of(BattleAction.Stone).Buttons));
    }

    private void BuildPopups()
    {
        var root = new GameObject("PopupCanvas");
        root.AddComponent<UICanvas>().SortOrder = 10;

        // Level start: the level's numbers beside the player's loadout.
        var start = Ui.Popup(root, "LevelStartPanel", $"LEVEL {levelSelect.playlevelid}", 620, 440, titleSize: 44);
        LevelStartPanel = start.Root;
        Ui.Label(start.Card, "Subtitle", "Get ready to defend the tower!", 0, -132, 560, 30, 22, color: Theme.Muted);
        EnemyCount = Ui.StatRow(start.Card, "Enemies", "enemy", -80);
        BalloonStrength = Ui.StatRow(start.Card, "Balloon strength", "balloon", -25);
        AttackSpeed = Ui.StatRow(start.Card, "Attack speed", "speed", 30);
        ArrowsPerShot = Ui.StatRow(start.Card, "Arrows per shot", "multishot", 85);
        ArrowDamage = Ui.StatRow(start.Card, "Arrow damage", "damage", 140);
        start.Hide();

        // Tutorial: hints beside the controls they point at, so the controls stay pressable, and clear of
        // the lift's column (x 960 to 1090) at every height.
        InstructionsPanel = Ui.Child(root, "InstructionsPanel", 0, 0);
        LiftHint = Ui.Callout(InstructionsPanel, "LiftMoveIns", 380, 600, 400, 110, $"Hold UP or DOWN ({LiftKeys})\nto move the lift");
        FireHint = Ui.Callout(InstructionsPanel, "FireIns", 730, 470, 400, 100, $"Press FIRE ({First(Controls.Of(BattleAction.Shoot).Keys)})\nto shoot an arrow");
        InputHint.On(LiftHint.Transform.Find("Text")!.GameObject.GetComponent<Label>()!, $"Hold UP or DOWN ({LiftButtons})\nto move the lift");
        InputHint.On(FireHint.Transform.Find("Text")!.GameObject.GetComponent<Label>()!, $"Press FIRE ({First(Controls.Of(BattleAction.Shoot).Buttons)})\nto shoot an arrow");
        var welcome = Ui.Popup(InstructionsPanel, "StartPanel", "WELL DONE!", 760, 480, titleSize: 42);
        StartPanel = welcome.Root;
        HoldPresses(StartPanel);
        AxeLesson(welcome.Card);
        StartPlaying = Ui.TextButton(welcome.Card, "StartButton", "START", 0, 175, 260, 70, color: Theme.Go);
        LiftHint.SetActive(false);
        FireHint.SetActive(false);
        StartPanel.SetActive(false);
        InstructionsPanel.SetActive(false);

        var pause = Ui.Popup(root, "PausePanel", "PAUSED", 460, 340);
        PausePanel = pause.Root;
        Resume = Ui.TextButton(pause.Card, "ResumeButton", "RESUME", 0, 0, 300, 70, color: Theme.Go);
        PauseToMain = Ui.TextButton(pause.Card, "MainButton", "LEVELS", 0, 95, 300, 64, color: Theme.Away);
        pause.Hide();

        var over = Ui.Popup(root, "GameOverPanel", "DEFEAT", 640, 400, Theme.Warning, 56);
        GameOverPanel = over.Root;
        GameOverReason = Ui.Label(over.Card, "Body", "The raiders have taken the tower.", 0, -60, 580, 40, color: Theme.Muted);
        Retry = Ui.TextButton(over.Card, "RetryButton", "TRY AGAIN", -145, 20, 270, 70, color: Theme.Go);
        // A video pays for going on from here.
        Continue = Ui.TextButton(over.Card, "ContinueButton", "CONTINUE", 145, 20, 270, 70, color: Theme.Plain);
        Ui.Label(over.Card, "ContinueHint", "watch a video", 145, 72, 270, 28, 20, color: Theme.Muted);
        ContinueNotice = Notice.Place(over.Card, "ContinueNotice", 0, 108, 600);
        GameOverToMain = Ui.TextButton(over.Card, "MainButton", "LEVELS", 0, 150, 320, 62, color: Theme.Away);
        Continue.IsDefault = true;
        EndsBattle(GameOverPanel);
        over.Hide();

        var won = Ui.Popup(root, "LevelCompletedPanel", "VICTORY!", 700, 500, Theme.Gold, 56);
        CompletedPanel = won.Root;
        CompletedTitle = won.Title;
        var cc = won.Card;
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * 120f;
            var y = i == 1 ? -110f : -95f;
            Ui.Icon(cc, "StarSlot" + (i + 1), "star_empty", x, y, 100);
            Stars[i] = Ui.Icon(cc, "Star" + (i + 1), "star", x, y, 100).GameObject;
        }
        Ui.Icon(cc, "CoinIcon", "coin", -120, -5, 44);
        Ui.Label(cc, "CoinCaption", "Coins", -40, -5, 120, 40, 26, TextAlign.Left, Theme.Muted);
        Coins = Ui.Label(cc, "coinValueText", "0", 140, -5, 160, 44, 36, TextAlign.Left);
        Ui.Icon(cc, "ScoreIcon", "star", -120, 50, 44);
        Ui.Label(cc, "ScoreCaption", "Score", -40, 50, 120, 40, 26, TextAlign.Left, Theme.Muted);
        CompletedScore = Ui.Label(cc, "scoreValueText", "0", 140, 50, 160, 44, 36, TextAlign.Left);
        ResultStatus = Ui.Label(cc, "ResultStatus", "", 0, 108, 640, 32, 22, color: Theme.Muted);
        CompletedToMain = Ui.TextButton(cc, "MainButton", "LEVELS", -225, 185, 200, 70, color: Theme.Away);
        PlayAgain = Ui.TextButton(cc, "PlayAgainButton", "PLAY AGAIN", 0, 185, 200, 70, color: Theme.Away);
        Next = Ui.TextButton(cc, "NextButton", "NEXT LEVEL", 225, 185, 200, 70, color: Theme.Go);
        Next.IsDefault = true;
        EndsBattle(CompletedPanel);
        won.Hide();

        // On its way: a strip at the top that leaves the battle's end in view.
        var sending = Ui.Frame(root, "SendingPanel", 640, 130, 420, 60);
        sending.BorderWidth = 3;
        sending.CornerRadius = 12;
        SendingPanel = sending.GameObject;
        Ui.Label(SendingPanel, "Text", "Sending your result...", 0, 0, 400, 40, 26);
        SendingPanel.SetActive(false);

        var failed = Ui.Popup(root, "ResultFailedPanel", "NO CONNECTION", 640, 360, Theme.Warning, 44);
        ResultFailedPanel = failed.Root;
        ResultFailedText = Ui.Label(failed.Card, "Body", "The game service could not be reached.\nYour win is kept: send it again.", 0, -35, 600, 80, color: Theme.Muted);
        RetrySend = Ui.TextButton(failed.Card, "RetrySendButton", "SEND AGAIN", 0, 60, 320, 70, color: Theme.Go);
        FailedToMain = Ui.TextButton(failed.Card, "MainButton", "LEVELS", 0, 140, 320, 60, color: Theme.Away);
        EndsBattle(ResultFailedPanel);
        failed.Hide();
    }

    /// <summary>Seconds the tutorial's last panel ignores the keys: the fire key is often still being pressed.</summary>
    public const float PressHold = 0.5f;

    private static void HoldPresses(GameObject popupRoot) => popupRoot.GetComponent<Panel>()!.PressDelay = PressHold;

    public const string LessonWords =
        "Pop the raiders' balloons: in the air, on the ground and up the ladder.\nOne that stops on a rung throws an axe: move the lift to dodge it.";

    /// <summary>Seconds a panel that ends the battle waits before Enter or the pad's A choose on it.</summary>
    public const float EndPanelHold = 1f;

    /// <summary>
    /// A panel that comes up while the player may still be firing as fast as they can: the fire keys
    /// never choose on it, and a deliberate key only after a second.
    /// </summary>
    private static void EndsBattle(GameObject popupRoot)
    {
        var panel = popupRoot.GetComponent<Panel>()!;
        panel.PressDelay = EndPanelHold;
        panel.IgnoresPlayKeys = true;
    }

    /// <summary>
    /// The tutorial's last lesson in a picture and a line: a raider keeps its balloons down to the ground
    /// and up the ladder, one that stops on a rung throws an axe, and moving the lift dodges it.
    /// </summary>
    private static void AxeLesson(GameObject card)
    {
        var picture = Ui.Box(card, "AxeLesson", 0, -75, 660, 150).GameObject;
        // On the ground it still carries its balloon, and the balloon is still the target.
        Ui.Icon(picture, "LessonGroundRaider", "enemy", -250, 20, 64);
        Ui.Icon(picture, "LessonGroundBalloon", "balloon", -250, -40, 40);
        Ui.Label(picture, "LessonGroundCaption", "on the ground", -250, 60, 150, 24, 18, color: Theme.Muted);
        // On a rung: it throws along an arc, and the lift takes the archer out of the axe's way.
        var rung = Ui.Child(picture, "LessonRung", -90, 44).AddComponent<Image>();
        rung.Size = new Vector2(96, 14);
        rung.Sprite = Art.Rung(new Vector2(2.2f, 0.3f));
        Ui.Icon(picture, "LessonRungRaider", "enemy", -90, 8, 64);
        Ui.Label(picture, "LessonRungCaption", "on a rung", -90, 60, 150, 24, 18, color: Theme.Muted);
        for (var i = 0; i < 7; i++)
        {
            var t = i / 6f;
            var dot = Ui.Child(picture, "LessonThrow" + i, -40 + t * 190, -6 - 44 * 4 * t * (1 - t)).AddComponent<Image>();
            dot.Size = new Vector2(7, 7);
            dot.CornerRadius = 3.5f;
            dot.Color = Theme.Gold.WithAlpha(0.8f);
        }
        var axe = Ui.Child(picture, "LessonAxe", 55, -48).AddComponent<Image>();
        axe.Size = new Vector2(56, 56);
        axe.Sprite = Art.Axe();
        Ui.Icon(picture, "LessonArcher", "bow", 200, 0, 60);
        var lift = Ui.Child(picture, "LessonLift", 200, 38).AddComponent<Image>();
        lift.Size = new Vector2(90, 18);
        lift.Sprite = Art.Lift(new Vector2(2.8f, 0.6f));
        Ui.Icon(picture, "LessonLiftUp", "up", 272, -24, 38);
        Ui.Icon(picture, "LessonLiftDown", "down", 272, 20, 38);
        Ui.Label(picture, "LessonLiftCaption", "move the lift", 210, 60, 170, 24, 18, color: Theme.Muted);
        Ui.Label(card, "LessonText",
            LessonWords,
            0, 65, 720, 70, 24, color: Theme.Muted);
    }

    // The hints name the keys and buttons the player chose, the first of each where an action has more.
    private static string First(Key[] keys) => keys.Length == 0 ? "—" : keys[0].Name();

    private static string First(PadButton[] buttons) => buttons.Length == 0 ? "—" : buttons[0].Name();

    private static string LiftKeys => $"{First(Controls.Of(BattleAction.LiftUp).Keys)} / {First(Controls.Of(BattleAction.LiftDown).Keys)}";

    private static string LiftButtons =>
        Controls.Of(BattleAction.LiftUp).Buttons is [PadButton.Up] && Controls.Of(BattleAction.LiftDown).Buttons is [PadButton.Down]
            ? "D-PAD"
            : $"{First(Controls.Of(BattleAction.LiftUp).Buttons)} / {First(Controls.Of(BattleAction.LiftDown).Buttons)}";

    /// <summary>Container, then the recharge ring as the button's parent, then the button.</summary>
    private static Button SkillButton(GameObject parent, string name, float x, float y, string icon, Color color, string padButton)
    {
        var container = Ui.Child(parent, name, x, y);
        var ring = Ui.Child(container, "Fill", 0, 0).AddComponent<Image>();
        ring.Size = new Vector2(104, 104);
        ring.Color = Color.Hex(0xFFE6A0);
        ring.CornerRadius = 52;
        ring.FillMethod = FillMethod.Radial;
        var button = Ui.RoundButton(ring.GameObject, "Button", icon, 0, 0, 84, color, 52);
        // The pad's button for the skill, shown only while the pad is in use.
        var mark = Ui.ReadOut(button.GameObject, "PadMark", 0, -68, 36, 28);
        InputHint.PadOnly(mark, Ui.Label(mark.GameObject, "Text", "", 0, 0, 32, 24, 18), padButton);
        return button;
    }
}
