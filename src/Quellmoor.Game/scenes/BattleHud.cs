/*
 * Builds the whole battle interface in code and hands it back as one object whose public fields
 * point at the widgets that change or get pressed. Build runs BuildMain for the canvas that stays
 * visible and BuildPopups for the panels above it, and both compose their screens from the static
 * helpers at the end. No button is wired and no popup is opened here: the holder of the object
 * does that through the fields. Positions are centres, measured from the parent's centre inside a
 * widget and from the top left of a 1280 by 720 screen on a canvas, with y growing downwards.
 */
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>
/// The battle's screens: the main canvas (score, level, enemies to come, lift, fire, skills, pause)
/// and the popup canvas (level start, tutorial, pause, defeat, victory, result on its way or failed).
/// </summary>
public sealed class BattleHud
{
    /// <summary>
    /// The null! on these fields only quiets the compiler: they are really null until BuildMain and
    /// BuildPopups assign them, so take an instance from Build and not from the constructor.
    /// </summary>
    public GameObject MainCanvas = null!;
    public Label Score = null!, Level = null!, EnemiesToCome = null!;
    public Button Pause = null!, Up = null!, Down = null!, Fire = null!;
    public Button FireSkill = null!, FrostSkill = null!, StoneSkill = null!;

    public GameObject LevelStartPanel = null!;
    /// <summary>
    /// Only the value labels of the start card's rows are kept; they are built empty and must be
    /// filled before the card is shown.
    /// </summary>
    public Label EnemyCount = null!, BalloonStrength = null!, AttackSpeed = null!, ArrowsPerShot = null!, ArrowDamage = null!;

    public GameObject InstructionsPanel = null!, LiftHint = null!, FireHint = null!, StartPanel = null!;
    public Button StartPlaying = null!;

    public GameObject PausePanel = null!;
    public Button Resume = null!, PauseToMain = null!;

    public GameObject GameOverPanel = null!;
    public Button Retry = null!, GameOverToMain = null!;
    public Label GameOverReason = null!;

    public GameObject CompletedPanel = null!;
    /// <summary>
    /// Filled stars from left to right, index 0 to 2. Each lies over an empty star that has no
    /// field, so hiding an entry leaves its empty outline.
    /// </summary>
    public GameObject[] Stars = new GameObject[3];
    public Label Coins = null!, CompletedScore = null!;
    public Button Next = null!, CompletedToMain = null!;

    public GameObject SendingPanel = null!, ResultFailedPanel = null!;
    public Button RetrySend = null!, FailedToMain = null!;

    private static readonly Color Ink = Color.Hex(0xFFF6E0);
    private static readonly Color Muted = Color.Hex(0xD9C9A8);
    private static readonly Color Card = Color.Hex(0x2B2118, 238);
    private static readonly Color CardRim = Color.Hex(0xC9943E);
    private static readonly Color BoxColor = Color.Hex(0x2B2118);
    private static readonly Color Red = Color.Hex(0xD2483C);
    private static readonly Color Green = Color.Hex(0x5DAA3F);
    private static readonly Color Blue = Color.Hex(0x3F86C8);

    /// <summary>
    /// Call it after the level has been chosen, because the start card's title reads
    /// levelSelect.playlevelid while it is being built and is not kept in a field for later.
    /// </summary>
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
        // The popup canvas uses 10, which puts its panels above these controls.
        MainCanvas.AddComponent<UICanvas>().SortOrder = 0;
        var root = MainCanvas.Transform;

        // Centred at 150, 46 and 250 by 60 in size, so it covers x 25 to 275 and y 16 to 76.
        var scoreBox = Box(root, "ScoreBox", 150, 46, 250, 60);
        Icon(scoreBox, "coin", -90, 0, 42);
        Text(scoreBox, "Caption", -25, -15, 60, 20, "SCORE", 15, Muted, TextAlign.Left);
        // Left-aligned text starts at its box's left edge: 30 - 170/2 is -55, the same as the
        // caption's -25 - 60/2. Changing a width therefore means moving x too, or the two lines no
        // longer line up.
        Score = Text(scoreBox, "Scores", 30, 6, 170, 40, "0", 34, Ink, TextAlign.Left);
        Score.GameObject.AddComponent<HudPulse>().label = Score;

        var levelBox = Box(root, "LevelBox", 640, 44, 210, 56);
        Text(levelBox, "Caption", -40, 0, 100, 40, "LEVEL", 24, Muted);
        Level = Text(levelBox, "Level", 52, 0, 90, 44, "", 36, Ink);

        var enemyBox = Box(root, "EnemyBox", 1040, 46, 210, 60);
        Icon(enemyBox, "enemy", -75, 0, 40);
        Text(enemyBox, "Caption", 10, -15, 120, 20, "TO COME", 15, Muted, TextAlign.Left);
        EnemiesToCome = Text(enemyBox, "CountEnemies", 10, 6, 120, 40, "", 34, Ink, TextAlign.Left);
        EnemiesToCome.GameObject.AddComponent<HudPulse>().label = EnemiesToCome;

        Pause = IconButton(root, "PauseButton", 1226, 46, 64, 64, "pause", Color.Hex(0x6B5A48));

        Up = IconButton(root, "UpButton", 92, 548, 120, 96, "up", Color.Hex(0x4D7FA8));
        Down = IconButton(root, "DownButton", 92, 656, 120, 96, "down", Color.Hex(0x4D7FA8));
        Text(root, "LiftKeys", 92, 488, 160, 24, "W / S", 18, Muted);

        // A corner of 75 is half the side of 150, which makes the button a circle; the same colour
        // goes to the round sprite on the next line, so change both together.
        Fire = IconButton(root, "FireButton", 1184, 616, 150, 150, "bow", Red, corner: 75);
        Fire.Sprite = Art.RoundButton(Red);
        // A child of the button, so it moves and hides with it; 48 below the centre puts it under
        // the bow. The key hint after it belongs to the canvas instead.
        Text(Fire.Transform, "Label", 0, 48, 120, 30, "FIRE", 24, Ink);
        Text(root, "FireKey", 1184, 526, 160, 24, "SPACE", 18, Muted);

        // The three centres are 112 apart and each ring is 104 wide, which leaves a gap of 8
        // between neighbours.
        FireSkill = SkillButton(root, "FireSkill", 1028, 650, "fire", Color.Hex(0xE0662A));
        FrostSkill = SkillButton(root, "FrostSkill", 916, 650, "frost", Color.Hex(0x49B6E8));
        StoneSkill = SkillButton(root, "StoneSkill", 804, 650, "stone", Color.Hex(0x8C8073));
    }

    private void BuildPopups()
    {
        var canvas = new GameObject("PopupCanvas");
        canvas.AddComponent<UICanvas>().SortOrder = 10;
        var root = canvas.Transform;

        // Level start: the level's numbers beside the player's loadout.
        LevelStartPanel = Dim(root, "LevelStartPanel");
        // The card hangs under the dimming panel, so 0, 0 is the middle of the screen and one
        // SetActive on the panel shows or hides everything in it.
        var card = CardPanel(LevelStartPanel.Transform, "Card", 0, 0, 620, 440);
        Text(card, "Title", 0, -175, 560, 50, $"LEVEL {levelSelect.playlevelid}", 44, Ink);
        Text(card, "Subtitle", 0, -132, 560, 30, "Get ready to defend the tower!", 22, Muted);
        // Rows sit 55 apart, from -80 to 140, within a card that reaches 220 below its centre. A
        // further row at 195 would need a taller card.
        EnemyCount = Row(card, -80, "enemy", "Enemies");
        BalloonStrength = Row(card, -25, "balloon", "Balloon strength");
        AttackSpeed = Row(card, 30, "speed", "Attack speed");
        ArrowsPerShot = Row(card, 85, "multishot", "Arrows per shot");
        ArrowDamage = Row(card, 140, "damage", "Arrow damage");
        // Each popup is switched off once its contents exist, so a new battle opens with none of
        // them showing.
        LevelStartPanel.SetActive(false);

        // Tutorial: hints beside the controls they point at, so the controls stay pressable.
        InstructionsPanel = new GameObject("InstructionsPanel");
        // Given a parent but no position or backdrop, so its children use the canvas's own
        // coordinates and the battle behind stays undimmed during the hints.
        InstructionsPanel.Transform.SetParent(root);
        var ip = InstructionsPanel.Transform;
        // Covers x 180 to 580, clear of the lift buttons, which end at x 152. Moving either
        // control means checking its hint again.
        LiftHint = Hint(ip, "LiftMoveIns", 380, 600, 400, 110, "Hold UP or DOWN (W / S)\nto move the lift");
        FireHint = Hint(ip, "FireIns", 880, 470, 400, 100, "Press FIRE (Space)\nto shoot an arrow");
        // Nested in the tutorial panel, so it is visible only while both are active. The same goes
        // for the two hints: showing a step takes the outer panel and that step's own object.
        StartPanel = Dim(ip, "StartPanel");
        var sc = CardPanel(StartPanel.Transform, "Card", 0, 0, 640, 340);
        Text(sc, "Title", 0, -110, 580, 50, "WELL DONE!", 42, Ink);
        Text(sc, "Body", 0, -20, 580, 100, "Pop the raiders' balloons before they\nclimb the ladder, and dodge their axes.", 24, Muted);
        StartPlaying = TextButton(sc, "StartButton", 0, 100, 260, 70, "START", Green);
        LiftHint.SetActive(false);
        FireHint.SetActive(false);
        StartPanel.SetActive(false);
        InstructionsPanel.SetActive(false);

        PausePanel = Dim(root, "PausePanel");
        var pc = CardPanel(PausePanel.Transform, "Card", 0, 0, 460, 340);
        Text(pc, "Title", 0, -105, 400, 56, "PAUSED", 48, Ink);
        Resume = TextButton(pc, "ResumeButton", 0, 0, 300, 70, "RESUME", Green);
        PauseToMain = TextButton(pc, "MainButton", 0, 95, 300, 64, "MAIN MENU", Blue);
        PausePanel.SetActive(false);

        GameOverPanel = Dim(root, "GameOverPanel");
        var gc = CardPanel(GameOverPanel.Transform, "Card", 0, 0, 560, 360);
        Text(gc, "Title", 0, -115, 500, 60, "DEFEAT", 56, Color.Hex(0xFF7A66));
        // The text here is only the starting reason; the label has a field so that another cause
        // of defeat can be written in.
        GameOverReason = Text(gc, "Body", 0, -45, 500, 40, "The raiders have taken the tower.", 24, Muted);
        Retry = TextButton(gc, "RetryButton", 0, 45, 320, 70, "TRY AGAIN", Green);
        GameOverToMain = TextButton(gc, "MainButton", 0, 130, 320, 62, "MAIN MENU", Blue);
        GameOverPanel.SetActive(false);

        CompletedPanel = Dim(root, "LevelCompletedPanel");
        var cc = CardPanel(CompletedPanel.Transform, "Card", 0, 0, 620, 470);
        Text(cc, "Title", 0, -185, 560, 60, "VICTORY!", 56, Color.Hex(0xFFD45A));
        for (var i = 0; i < 3; i++)
        {
            // Gives x of -120, 0 and 120. The middle star gets y -95 against -80 for the others,
            // which lifts it because y grows downwards.
            var x = (i - 1) * 120f;
            var y = i == 1 ? -95f : -80f;
            // The empty slot is made first and the filled star at the same spot after it. All
            // three filled stars start active, so unearned ones have to be hidden before the panel
            // opens.
            Icon(cc, "StarSlot" + (i + 1), x, y, 100, "star_empty");
            Stars[i] = Icon(cc, "Star" + (i + 1), x, y, 100, "star").GameObject;
        }
        Icon(cc, "CoinIcon", -120, 10, 44, "coin");
        Text(cc, "CoinCaption", -40, 10, 120, 40, "Coins", 26, Muted, TextAlign.Left);
        Coins = Text(cc, "coinValueText", 140, 10, 160, 44, "0", 36, Ink, TextAlign.Left);
        Icon(cc, "ScoreIcon", -120, 65, 44, "star");
        Text(cc, "ScoreCaption", -40, 65, 120, 40, "Score", 26, Muted, TextAlign.Left);
        CompletedScore = Text(cc, "scoreValueText", 140, 65, 160, 44, "0", 36, Ink, TextAlign.Left);
        // Spans x 5 to 255, while the menu button spans -240 to -20, so the pair keeps a gap of 25
        // between them.
        Next = TextButton(cc, "NextButton", 130, 170, 250, 70, "NEXT LEVEL", Green);
        CompletedToMain = TextButton(cc, "MainButton", -130, 170, 220, 70, "MAIN MENU", Blue);
        CompletedPanel.SetActive(false);

        // Made by hand and not with Dim, because this is a small bar near the top, y 100 to 160,
        // that leaves the rest of the screen undimmed while the result is on its way.
        SendingPanel = new GameObject("SendingPanel");
        SendingPanel.Transform.SetParent(root);
        SendingPanel.Transform.LocalPosition = new Vector3(640, 130, 0);
        var sp = SendingPanel.AddComponent<Panel>();
        sp.Size = new Vector2(420, 60);
        sp.Color = Card;
        sp.BorderColor = CardRim;
        Text(SendingPanel.Transform, "Text", 0, 0, 400, 40, "Sending your result...", 26, Ink);
        SendingPanel.SetActive(false);

        // The way out when sending fails: it offers a repeat or the main menu, and its text
        // promises that the win is kept, so the code behind both buttons must honour that.
        ResultFailedPanel = Dim(root, "ResultFailedPanel");
        var fc = CardPanel(ResultFailedPanel.Transform, "Card", 0, 0, 640, 360);
        Text(fc, "Title", 0, -115, 580, 50, "NO CONNECTION", 44, Color.Hex(0xFF7A66));
        Text(fc, "Body", 0, -35, 580, 80, "The game service could not be reached.\nYour win is kept: send it again.", 24, Muted);
        RetrySend = TextButton(fc, "RetrySendButton", 0, 60, 320, 70, "SEND AGAIN", Green);
        FailedToMain = TextButton(fc, "MainButton", 0, 140, 320, 60, "MAIN MENU", Blue);
        ResultFailedPanel.SetActive(false);
    }

    // ------------------------------------------------------------ widget helpers

    private static GameObject Child(Transform parent, string name, float x, float y)
    {
        // The parent is set before the position, so x and y are read as an offset from that
        // parent. Every helper below places its object through here.
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>
    /// The width and height are the box the text is aligned in, not the size of the letters; x and
    /// y are that box's centre whatever the alignment.
    /// </summary>
    private static Label Text(Transform parent, string name, float x, float y, float w, float h, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var l = Child(parent, name, x, y).AddComponent<Label>();
        l.Size = new Vector2(w, h);
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Align = align;
        return l;
    }

    /// <summary>
    /// Without an icon name the object's own name picks the picture, as with "coin" in the score
    /// box. Pass both when they differ, as the star slots do.
    /// </summary>
    private static Image Icon(Transform parent, string name, float x, float y, float size, string? icon = null)
    {
        var img = Child(parent, name, x, y).AddComponent<Image>();
        img.Size = new Vector2(size, size);
        img.Sprite = Art.Icon(icon ?? name);
        return img;
    }

    private static Transform Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var p = Child(parent, name, x, y).AddComponent<Panel>();
        p.Size = new Vector2(w, h);
        p.Color = BoxColor;
        p.BorderColor = Color.Hex(0x8A6A3A);
        p.BorderWidth = 2;
        // Half the height rounds the ends fully: a box 60 high gets a radius of 30.
        p.CornerRadius = h / 2;
        // The boxes only display values, so they are kept out of pointer hits.
        p.RaycastTarget = false;
        return p.Transform;
    }

    /// <summary>
    /// A half-transparent black sheet centred on 640, 360 and as large as the screen. It fits only
    /// under a parent that sits at the canvas's origin, as both callers' parents do.
    /// </summary>
    private static GameObject Dim(Transform parent, string name)
    {
        var go = Child(parent, name, 640, 360);
        var p = go.AddComponent<Panel>();
        p.Size = new Vector2(1280, 720);
        p.Color = Color.Black.WithAlpha(0.5f);
        p.CornerRadius = 0;
        return go;
    }

    /// <summary>
    /// Returns the transform and not the panel, since callers only hang contents on it; those are
    /// placed from the card's centre.
    /// </summary>
    private static Transform CardPanel(Transform parent, string name, float x, float y, float w, float h)
    {
        var p = Child(parent, name, x, y).AddComponent<Panel>();
        p.Size = new Vector2(w, h);
        p.Color = Card;
        p.BorderColor = CardRim;
        p.BorderWidth = 4;
        p.CornerRadius = 22;
        return p.Transform;
    }

    private static GameObject Hint(Transform parent, string name, float x, float y, float w, float h, string text)
    {
        var p = Child(parent, name, x, y).AddComponent<Panel>();
        p.Size = new Vector2(w, h);
        p.Color = Card;
        p.BorderColor = Color.Hex(0xFFD45A);
        p.BorderWidth = 4;
        // The text box is inset by 10 at each side and 5 at top and bottom, so a hint of 400 by
        // 110 leaves 380 by 100 for its two lines.
        Text(p.Transform, "Text", 0, 0, w - 20, h - 10, text, 26, Ink);
        return p.GameObject;
    }

    /// <summary>
    /// Laid out for the 620 wide start card: icon from -250 to -210, caption from there to 90,
    /// value from 130 to 270. Only the value label is returned, because the icon and caption stay
    /// as built. The caption also forms the object names, so it should differ from row to row.
    /// </summary>
    private static Label Row(Transform card, float y, string icon, string caption)
    {
        Icon(card, caption + " Icon", -230, y, 40, icon);
        Text(card, caption + " Caption", -60, y, 300, 40, caption, 28, Muted, TextAlign.Left);
        return Text(card, caption + " Value", 200, y, 140, 44, "", 34, Ink, TextAlign.Right);
    }

    private static Button TextButton(Transform parent, string name, float x, float y, float w, float h, string text, Color color)
    {
        var b = Child(parent, name, x, y).AddComponent<Button>();
        b.Size = new Vector2(w, h);
        Paint(b, color);
        // Two units above the centre, with a margin of 8 at each side; a longer caption needs a
        // wider button, as the font size is fixed at 28.
        Text(b.Transform, "Label", 0, -2, w - 16, h - 10, text, 28, Ink);
        return b;
    }

    private static Button IconButton(Transform parent, string name, float x, float y, float w, float h, string icon, Color color, float corner = 18)
    {
        var b = Child(parent, name, x, y).AddComponent<Button>();
        b.Size = new Vector2(w, h);
        b.CornerRadius = corner;
        Paint(b, color);
        // Sized from the shorter side so that it fits wide buttons too: 120 by 96 gives about 53,
        // and the 64 square pause button about 35.
        Icon(b.Transform, "Icon", 0, -4, MathF.Min(w, h) * 0.55f, icon);
        return b;
    }

    /// <summary>Container, then the recharge ring as the button's parent, then the button.</summary>
    private static Button SkillButton(Transform parent, string name, float x, float y, string icon, Color color)
    {
        var container = Child(parent, name, x, y);
        // The ring is 104 wide and the button 84, so a rim of 10 shows around it. Only the button
        // is returned: code that draws the recharge reaches the ring as the button's parent, so
        // keep this nesting.
        var ring = Child(container.Transform, "Fill", 0, 0).AddComponent<Image>();
        ring.Size = new Vector2(104, 104);
        ring.Color = Color.Hex(0xFFE6A0);
        ring.CornerRadius = 52;
        ring.FillMethod = FillMethod.Radial;
        var b = Child(ring.Transform, "Button", 0, 0).AddComponent<Button>();
        b.Size = new Vector2(84, 84);
        b.CornerRadius = 42;
        Paint(b, color);
        b.Sprite = Art.RoundButton(color);
        Icon(b.Transform, "Icon", 0, -2, 52, icon);
        return b;
    }

    /// <summary>
    /// Derives all three looks from one colour, so a button's states stay in step when its colour
    /// changes. It leaves the sprite alone; round buttons set theirs separately from the same
    /// colour.
    /// </summary>
    private static void Paint(Button b, Color c)
    {
        b.Normal = c;
        b.Hover = c.Lighter(0.18f);
        b.Pressed = c.Darker(0.75f);
    }
}
