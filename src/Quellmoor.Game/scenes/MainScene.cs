/*
 * Builds the main menu in one pass: a camera with a backdrop, one object that carries the service
 * components, a canvas for the screens and a second canvas for the popups. The private methods
 * each build one screen or popup, wire its buttons to methods of nav, account, ranking, profile or
 * settings, and store the labels and panels in fields of those components. From then on control
 * runs through the button listeners, and the components change the stored labels and panels. The
 * order in Build matters, since later steps read what earlier ones stored, such as nav.HomeScreen,
 * account.scoreText and account.RegisterPanel.
 */
using System.Numerics;
using Quellmoor.Contract;
using Quellmoor.Engine;
using static Quellmoor.Game.MenuWidgets;
using static Quellmoor.Game.Theme;

namespace Quellmoor.Game;

/// <summary>
/// "Main": every menu is a panel of one screen over the meadow. The game manager carries the
/// service link, the level list and the profile; the screens, popups and alert box are built here
/// and handed to them.
/// </summary>
public static class MainScene
{
    /// <summary>The home screen's lower left corner stays free for the reward and share controls.</summary>
    public static readonly (float X, float Y, float W, float H) FreeCorner = (30, 560, 330, 140);

    /// <summary>
    /// GameScenes registers this method as the builder of Scenes.Main, so a load of the scene makes
    /// new objects and hands them to new components. The static templates hold only recipes, not
    /// objects of a particular load.
    /// </summary>
    public static void Build(World world)
    {
        var cam = new GameObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 15;
        var scenery = new GameObject("Scenery");
        // The camera gets its size first, because the backdrop is laid out to the ViewRect read
        // here.
        Art.Backdrop(Look.Meadow, scenery.Transform, camera.ViewRect);

        var manager = new GameObject("GameManager");
        var account = manager.AddComponent<weapis>();
        // The balance is set before any screen is built: the home, profile, shop and upgrade
        // screens read account.balance while they are being built and would fail on null.
        account.balance = manager.AddComponent<CoinBalance>();
        var list = manager.AddComponent<levelSelect>();
        // The starting loadout is put in place when the game manager is created.
        manager.AddComponent<UpgradeItems>();
        var shop = manager.AddComponent<shoapScript>();
        manager.AddComponent<purchaseandupgrade>();
        var profile = manager.AddComponent<ProfileUpdateAPI>();
        var ranking = manager.AddComponent<LeaderboardAPI>();
        var settings = manager.AddComponent<settingManager>();

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var nav = canvas.AddComponent<Navigation>();
        var root = canvas.Transform;

        var popups = new GameObject("PopupCanvas");
        // The popups have a canvas of their own with a higher sort order, so they lie over
        // whichever screen is open. A popup built under root instead of top would lose that.
        popups.AddComponent<UICanvas>().SortOrder = 10;
        var top = popups.Transform;

        // Home must come first. It stores nav.HomeScreen, which the next step and ServiceNotice
        // read, and it starts the account.scoreText array, which the profile and high score
        // screens extend. Run later, it would replace that array and their labels would drop out
        // of it.
        Home(root, nav, account, ranking);
        account.notice = HomeRewards.Place(popups, nav.HomeScreen!, manager, FreeCorner).Notice;
        nav.Levels = LevelList(root, nav, list);
        nav.Settings = SettingsScreen(root, nav, settings);
        nav.Profile = ProfileScreen(root, top, nav, account, profile);
        nav.Shop = ShopScreen(root, nav, account);
        nav.Upgrade = UpgradeScreen(root, nav, shop, account);
        nav.Leaderboard = LeaderboardScreen(root, nav, ranking);
        nav.HighScore = HighScoreScreen(root, nav, account, ranking);
        nav.Achevement = AchievementsPopup(top, nav, account);
        AchievementReward(top, account);
        // Both the hint made by Home and the panel stored by this call must exist before
        // HiddenWhile ties them together. The hint is found by its path, so renaming HomeScreen or
        // EscapeHint means changing the path too.
        Register(top, account);
        // Escape does nothing over the register panel: the home screen does not offer it meanwhile.
        HiddenWhile.Place(canvas.Transform.Find("HomeScreen/EscapeHint")!.GameObject, account.RegisterPanel!);
        Loading(top, account);
        Unreachable(top, account);
        nav.ExitPopup = ExitPopup(top, nav);
        Alert(top, account);
        // The notice goes onto the popup canvas after the panels, which keeps its line readable
        // above them.
        ServiceNotice(top, nav, account);
        ResultResend.PlaceIfPending();
        AdSlotObjects.Place();

        Ui.BackgroundMusic(Sounds.MenuMusic());
    }

    // ------------------------------------------------------------ home

    private static void Home(Transform root, Navigation nav, weapis account, LeaderboardAPI ranking)
    {
        var home = Child(root, "HomeScreen", 0, 0);
        nav.HomeScreen = home;
        var t = home.Transform;

        // A second copy of the title, shifted by 5 to the right and 5 down, serves as its shadow.
        // Its own text shadow is turned off so that the shadow does not cast another one.
        Text(t, "TitleShadow", 645, 165, 900, 140, "Quellmoor", 110, Color.Black.WithAlpha(0.35f)).Shadow = Color.Clear;
        Text(t, "Title", 640, 160, 900, 140, "Quellmoor", 110, Color.Hex(0xFFF3D6));
        Text(t, "Subtitle", 640, 245, 900, 44, "Hold the tower. Pop the balloons.", 30, DarkInk).Shadow = Color.Clear;

        // The player: name, coins and score.
        var card = BoxPanel(t, "PlayerCard", 190, 70, 330, 110).Transform;
        // The name starts empty and is reached through account.playerNameText, set below, so the
        // account component can fill it in once the name is known.
        var name = Text(card, "PlayerName", 0, -28, 300, 40, "", 30, Ink);
        Icon(card, "CoinIcon", -130, 24, 34, "coin");
        // The coin label is bound to the balance and needs no place in an array of the account,
        // unlike the score, whose labels are collected in account.scoreText.
        account.balance!.Bind(Text(card, "Coins", -50, 24, 110, 36, "0", 28, Gold, TextAlign.Left));
        Icon(card, "ScoreIcon", 20, 24, 34, "star");
        var score = Text(card, "Score", 100, 24, 110, 36, "0", 28, Ink, TextAlign.Left);
        account.playerNameText = [name];
        account.scoreText = [score];

        var play = TextButton(t, "PlayButton", 640, 355, 340, 104, "PLAY", Go, 50);
        // Listeners may be attached while nav.Shop, nav.Levels and the others are still unset,
        // because the methods run on a click, after Build has filled those fields in.
        play.AddListener(nav.onHomePlay);
        play.IsDefault = true;

        (string Name, string Icon, string Caption, Action Do)[] row =
        [
            ("UpgradeButton", "speed", "Upgrade", nav.onUpgrade),
            ("ShopButton", "coin", "Shop", nav.onShop),
            ("LeaderboardButton", "trophy", "Leaderboard", () => { nav.onLeaderBoard(); ranking.getLeaderboard(); }),
            ("HighScoreButton", "bow", "High score", () => { nav.onHighScore(); ranking.getLeaderboard(); }),
            ("AchievementsButton", "star_empty", "Achievements", nav.onAchivement),
        ];
        for (var i = 0; i < row.Length; i++)
        {
            // Five buttons 150 wide stand 170 apart around the middle at 640: i = 0 gives x = 300,
            // i = 2 gives 640 and i = 4 gives 980. The 2 is the index of the middle button, so a
            // change in the number of entries needs a new offset.
            var b = IconButton(t, row[i].Name, 640 + (i - 2) * 170, 505, 150, 120, row[i].Icon, row[i].Caption, Plain);
            // The action is read from the row now and not inside a lambda, so the changing loop
            // variable does no harm here.
            b.AddListener(row[i].Do);
        }

        IconButton(t, "SettingsButton", 1010, 70, 96, 96, "gear", "Settings", Quiet).AddListener(nav.onSettings);
        IconButton(t, "ProfileButton", 1114, 70, 96, 96, "person", "Profile", Quiet).AddListener(nav.onProfile);
        IconButton(t, "ExitButton", 1218, 70, 96, 96, "close", "Exit", Danger).AddListener(nav.OpenExitPanel);
        // Build looks this object up by its name to hide it while the register panel is open.
        var escape = Text(t, "EscapeHint", 1100, 690, 340, 30, "Esc: leave the game", 20, DarkInk);
        escape.Shadow = Color.Clear;
        InputHint.On(escape, "B: leave the game");
    }

    // ------------------------------------------------------------ levels

    private static GameObject LevelList(Transform root, Navigation nav, levelSelect list)
    {
        var (screen, card, close) = Screen(root, "Levels", "Choose a level");
        close.AddListener(nav.onClose);

        // Jumps to the first level of each mode, which then heads the view.
        for (var i = 0; i < LevelTable.Bands.Count; i++)
        {
            // The local copy is needed by the lambda below. A for loop has a single i for its
            // whole run, so a lambda that used Bands[i] would read it on the click, when i already
            // equals Count, and fail.
            var band = LevelTable.Bands[i];
            var name = band.Mode.Replace('_', ' ');
            // Buttons 196 wide stand 210 apart, which leaves gaps of 14. With five bands the
            // offset of 2 centres the row, from x = -420 to x = 420.
            var b = TextButton(card, "Mode " + name, (i - 2) * 210, -225, 196, 52, $"{name} {band.First}-{band.Last}", Quiet, 20);
            b.AddListener(() => list.ScrollToLevel(band.First, toTop: true));
        }

        var view = Child(card, "LevelScroll", 0, 55).AddComponent<ScrollView>();
        view.Size = new Vector2(1120, 500);
        view.Background = Color.Black.WithAlpha(0.18f);
        var holder = Child(view.Transform, "levelselectholder", 0, 0);
        var grid = holder.AddComponent<GridLayout>();
        // The cell has the same size as the button in LevelButtonTemplate, so change both
        // together. Ten cells of 92, nine gaps of 14 and a padding of 14 on both sides take 920 +
        // 126 + 28 = 1074, which fits the view's width of 1120.
        grid.Cell = new Vector2(92, 92);
        grid.Spacing = new Vector2(14, 14);
        grid.Columns = 10;
        grid.Padding = 14;
        // The level list gets the holder, the template and the scroll view only now. The mode
        // buttons above already refer to list, but use it no sooner than a click.
        list.levelselectholder = holder;
        list.levelButton = LevelButtonTemplate;
        list.scroll = view;
        return screen;
    }

    /// <summary>
    /// One level: number, lock and three star slots whose first child is the filled star. It looks
    /// locked by itself; the level list opens the levels the player may play.
    /// </summary>
    public static readonly Template LevelButtonTemplate = new("LevelButton", () =>
    {
        var go = new GameObject("LevelButton");
        var b = go.AddComponent<Button>();
        b.Size = new Vector2(92, 92);
        b.CornerRadius = ButtonCorner;
        Paint(b, Plain);
        b.AddListener(ClickSound.Play);
        b.Disabled = Color.Hex(0x5A4C3E, 230);
        // The locked state is made of three things that must change together when a level opens:
        // the button does not react, the lock is shown, and StarsBase is hidden.
        b.Interactable = false;
        Text(go.Transform, "LevelNumber", 0, -10, 80, 44, "", 30, Ink);
        // A locked level shows its lock where an open one shows its star slots, clear of a three-digit number.
        Icon(go.Transform, "LevelLock", 0, 26, 28, "lock_small");
        var stars = Child(go.Transform, "StarsBase", 0, 28);
        for (var i = 0; i < 3; i++)
        {
            // The slots stand at x = -24, 0 and 24, and the middle one sits 2 higher, which gives
            // the row a slight arch.
            var slot = Icon(stars.Transform, "Star" + (i + 1), (i - 1) * 24, i == 1 ? -2 : 0, 24, "star_small_empty");
            // The filled star covers its empty slot at the same size, so a star is awarded by
            // activating this child, with no change of picture.
            Icon(slot.Transform, "Filled", 0, 0, 24, "star_small").GameObject.SetActive(false);
        }
        stars.SetActive(false);
        return go;
    });

    // ------------------------------------------------------------ settings

    private static GameObject SettingsScreen(Transform root, Navigation nav, settingManager settings)
    {
        var (screen, card, close) = Screen(root, "Settings", "Settings", 760, 500);
        close.AddListener(nav.onClose);
        settings.musicslider = VolumeRow(card, "music", "Music", "music", -70, settings);
        settings.soundslider = VolumeRow(card, "sound", "Sound", "sound", 30, settings);
        Text(card, "FullscreenCaption", -190, 125, 140, 44, "Full screen", 30, Ink, TextAlign.Left);
        // The caption is left empty here, because it depends on the current mode. That leaves it
        // to the FullscreenSwitch put on the same object.
        var fullscreen = TextButton(card, "FullscreenButton", 110, 125, 220, 60, "", Quiet, 26);
        fullscreen.GameObject.AddComponent<FullscreenSwitch>();
        Text(card, "Hint", 0, 200, 700, 30, "Slide to the left to mute. F11 switches full screen too.", 22, Muted);
        // The number a bug report quotes, in the card's corner.
        Text(card, "Version", 250, 232, 220, 24, "Version " + GameVersion.Current, 18, Muted, TextAlign.Right);
        return screen;
    }

    /// <summary>
    /// Builds the picture, caption and slider of one volume row. The mute mark is a child of the
    /// slider, so its x counts from the slider's centre: 110 - 410 = -300, which is the x of the
    /// picture. If the slider moves, that offset must change as well.
    /// </summary>
    private static Slider VolumeRow(Transform card, string name, string caption, string icon, float y, settingManager settings)
    {
        Icon(card, caption + "Icon", -300, y, 56, icon);
        Text(card, caption + "Caption", -190, y, 140, 44, caption, 30, Ink, TextAlign.Left);
        var slider = Child(card, name, 110, y).AddComponent<Slider>();
        slider.Size = new Vector2(380, 44);
        // The mute mark sits on the row's picture.
        var cancel = Icon(slider.Transform, "cancel", -410, 0, 44, "close");
        cancel.GameObject.SetActive(false);
        // The new value that the slider passes is dropped and the slider itself is handed on, so
        // changevalue has to take both the value and the choice of music or sound from it.
        slider.AddListener(_ => settings.changevalue(slider));
        return slider;
    }

    // ------------------------------------------------------------ profile

    private static GameObject ProfileScreen(Transform root, Transform top, Navigation nav, weapis account, ProfileUpdateAPI profile)
    {
        var (screen, card, close) = Screen(root, "Profile", "Profile", 760, 560);
        close.AddListener(nav.onClose);
        Text(card, "NameCaption", 0, -170, 600, 30, "Your name", 22, Muted);
        profile.PlayerName = Text(card, "PlayerName", 0, -130, 600, 50, "", 40, Ink);
        TextButton(card, "EditButton", 0, -60, 240, 60, "Edit name", Plain, 26).AddListener(profile.editName);

        // Shown by the edit control; hidden again once the service has taken the new name.
        var field = Field(card, "PlayerNamefield", -70, 20, 420, 60, "New name", ProfileUpdateAPI.MaxNameLength);
        // The button is a child of the name field and so appears and vanishes with it. The field
        // reaches 210 to the right of its centre and the button begins at 300 - 75 = 225, which
        // leaves a gap of 15.
        TextButton(field.Transform, "SaveButton", 300, 0, 150, 60, "Save", Go, 26).AddListener(() => profile.UpdateProfileAPI(""));
        field.GameObject.SetActive(false);
        profile.PlayerNamefield = field;

        Icon(card, "CoinIcon", -150, 110, 36, "coin");
        account.balance!.Bind(Text(card, "Coins", -65, 110, 120, 40, "0", 30, Gold, TextAlign.Left));
        Icon(card, "ScoreIcon", 40, 110, 36, "star");
        var score = Text(card, "Score", 125, 110, 120, 40, "0", 30, Ink, TextAlign.Left);
        // Adds this label to a new array that keeps the earlier ones, so one update of the score
        // reaches the home card and this screen alike. A plain assignment would cut off the home
        // card.
        account.scoreText = [.. account.scoreText, score];

        // The question is built on the popup canvas and not inside the card, so it covers the
        // profile screen. The delete button only opens it.
        var confirm = DeleteConfirm(top);
        TextButton(card, "DeleteButton", 0, 200, 300, 60, "Delete account", Danger, 26).AddListener(() => confirm.SetActive(true));
        return screen;
    }

    private static GameObject DeleteConfirm(Transform top)
    {
        var (popup, card) = Popup(top, "DeleteConfirm", "Delete account", 600, 320, Warning);
        Text(card, "Question", 0, -30, 540, 44, "Are you sure?", 32, Ink);
        Text(card, "Body", 0, 15, 540, 30, "Your name, coins, levels and achievements will be gone.", 20, Muted);
        // The deletion runs when its object starts, so it starts only on this confirmation.
        var deletion = new GameObject("ClearPlayerData");
        deletion.AddComponent<ClearPlayerData>();
        // This must happen in the same pass that creates the object. Left active, it would start
        // with the scene and delete the account without any question.
        deletion.SetActive(false);
        TextButton(card, "YesButton", -130, 100, 220, 64, "Delete", Danger).AddListener(() =>
        {
            // The question is closed before the deletion starts, so it no longer lies over
            // whatever the deletion shows.
            popup.SetActive(false);
            deletion.SetActive(true);
        });
        var no = TextButton(card, "NoButton", 130, 100, 220, 64, "Cancel", Away);
        no.AddListener(() => popup.SetActive(false));
        no.IsCancel = true;
        // The safe choice first: a double Enter must not delete the account.
        no.IsDefault = true;
        popup.SetActive(false);
        return popup;
    }

    // ------------------------------------------------------------ shop and upgrades

    private static GameObject ShopScreen(Transform root, Navigation nav, weapis account)
    {
        var (screen, card, close) = Screen(root, "Shop", "Shop");
        close.AddListener(nav.onClose);
        ShopScreens.BuildShop(card.GameObject, nav);
        ShopScreens.Balance(card.GameObject, account.balance!);
        return screen;
    }

    private static GameObject UpgradeScreen(Transform root, Navigation nav, shoapScript shop, weapis account)
    {
        var (screen, card, close) = Screen(root, "Upgrade", "Upgrades");
        close.AddListener(nav.onClose);
        ShopScreens.Balance(card.GameObject, account.balance!);
        (string Name, string Caption, string Tab, Action Select)[] tabs =
        [
            ("Arrow", "Arrows", "arrows", nav.onArrowTab),
            ("Skill", "Skills", "skills", nav.onSkillTab),
            ("Lift", "Lifts", "lifts", nav.onLiftTab),
        ];
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = tabs[i];
            // The tabs stand at x = -260, 0 and 260. The content holder below hangs under its
            // tab's marker, so it must undo the tab's position: for the first tab, -x = 260 and 55
            // - y = 275, which added to (-260, -220) gives (0, 55) on the card. The three contents
            // thus share one place.
            var x = (i - 1) * 260f;
            const float y = -220f;
            var button = Child(card, tab.Name + "Tab", x, y).AddComponent<Button>();
            button.Size = new Vector2(240, 60);
            // The tab draws nothing itself: its two markers are its look.
            button.Sprite = NoLook;
            button.AddListener(ClickSound.Play);
            button.AddListener(tab.Select);

            // A tab has two markers at the same spot, of which one is meant to show. Nothing here
            // hides either, so the choice is left to nav, which receives both below.
            var selected = Child(button.Transform, tab.Name + "Selected", 0, 0);
            var face = BoxPanel(selected.Transform, "Face", 0, 0, 240, 60, Plain);
            face.BorderColor = Gold;
            Text(face.Transform, "Label", 0, -2, 220, 50, tab.Caption, 28, Ink);
            // The tab's content shows with its selected look.
            var holder = Child(selected.Transform, tab.Caption + "Holder", -x, 55 - y);
            ShopScreens.BuildUpgradeTab(holder, tab.Tab, shop);

            var notSelected = Child(button.Transform, tab.Name + "NotSelected", 0, 0);
            Text(BoxPanel(notSelected.Transform, "Face", 0, 0, 240, 60, Quiet).Transform, "Label", 0, -2, 220, 50, tab.Caption, 28, Muted);

            // The case numbers follow the order of the tabs array. Reordering the array without
            // the cases would give nav the markers of the wrong tab.
            switch (i)
            {
                case 0: (nav.ArrowSelected, nav.ArrowNotSelected) = (selected, notSelected); break;
                case 1: (nav.SkillSelected, nav.SkillNotSelected) = (selected, notSelected); break;
                default: (nav.LiftSelected, nav.LiftNotSelected) = (selected, notSelected); break;
            }
        }
        return screen;
    }

    /// <summary>
    /// A sprite whose draw action does nothing. The button keeps its own Size and its listeners,
    /// while the markers beneath it supply the picture.
    /// </summary>
    private static readonly Sprite NoLook = new("no look", Vector2.One, (_, _) => { });

    // ------------------------------------------------------------ ranking

    /// <summary>One ranking row: place, name and score.</summary>
    public static readonly Template RankRowTemplate = new("RankRow", () =>
    {
        var go = ListRow("RankRow", 860, 52);
        Text(go.Transform, "Number", -370, 0, 90, 44, "", 28, Gold);
        Text(go.Transform, "Name", -70, 0, 480, 44, "", 28, Ink, TextAlign.Left);
        Text(go.Transform, "Score", 300, 0, 200, 44, "", 28, Ink, TextAlign.Right);
        return go;
    });

    private static GameObject LeaderboardScreen(Transform root, Navigation nav, LeaderboardAPI ranking)
    {
        var (screen, card, close) = Screen(root, "Leaderboard", "Leaderboard");
        close.AddListener(nav.onClose);
        Header(card, -230);
        var view = List(card, "Ranking", 0, 10, 900, 420);
        // The ranking component gets the content of the view, not the view itself, as the parent
        // for its rows, along with the template to make them from.
        ranking.Data = view.Content;
        ranking.rowtemplate = RankRowTemplate;

        var own = BoxPanel(card, "OwnLine", -70, 265, 760, 60, OwnRow).Transform;
        Text(own, "Caption", -300, 0, 140, 40, "You", 24, Muted, TextAlign.Left);
        ranking.positionText = Text(own, "Position", -200, 0, 90, 44, "-", 28, Gold);
        ranking.Nametext = Text(own, "Name", 20, 0, 320, 44, "", 28, Ink, TextAlign.Left);
        ranking.ScoreText = Text(own, "Score", 230, 0, 200, 44, "", 28, Ink, TextAlign.Right);
        TextButton(card, "RefreshButton", 455, 265, 200, 60, "Refresh", Away, 26).AddListener(ranking.getLeaderboard);
        var status = Text(card, "Status", 0, -190, 900, 30, "", 22, Warning);
        // Adds to the labels that are already there, as the high score screen does too. Both
        // screens can then report the state of the ranking request, whichever of them started it.
        ranking.statusText = [.. ranking.statusText, status];
        return screen;
    }

    private static GameObject HighScoreScreen(Transform root, Navigation nav, weapis account, LeaderboardAPI ranking)
    {
        var (screen, card, close) = Screen(root, "HighScore", "High scores", 980, 600);
        close.AddListener(nav.onClose);
        Header(card, -200);
        var view = List(card, "HighScoreList", 0, 10, 900, 330);
        // List must have set Content by now, or the renaming fails. The name tells this list apart
        // from the one on the leaderboard.
        view.Content!.GameObject.Name = "HighScoreContent";
        ranking.HighScoreContent = view.Content;

        var own = BoxPanel(card, "OwnScore", -100, 240, 460, 60, OwnRow).Transform;
        Text(own, "Caption", -90, 0, 240, 40, "Your score", 26, Muted);
        var score = Text(own, "Score", 120, 0, 160, 44, "0", 30, Gold, TextAlign.Left);
        account.scoreText = [.. account.scoreText, score];
        // Refreshes through the same getLeaderboard as the leaderboard screen and the two home
        // buttons, so there is one request to maintain for both lists.
        TextButton(card, "RefreshButton", 300, 240, 200, 60, "Refresh", Away, 26).AddListener(ranking.getLeaderboard);
        var status = Text(card, "Status", 0, -240, 900, 30, "", 22, Warning);
        ranking.statusText = [.. ranking.statusText, status];
        return screen;
    }

    /// <summary>
    /// The columns must line up with RankRowTemplate. The name header starts at -160 - 150 = -310
    /// and the name in a row at -70 - 240 = -310, while both score columns end at 300 + 100 = 400.
    /// Move a column in both places.
    /// </summary>
    private static void Header(Transform card, float y)
    {
        Text(card, "PlaceHeader", -370, y, 90, 30, "#", 22, Muted);
        Text(card, "NameHeader", -160, y, 300, 30, "Name", 22, Muted, TextAlign.Left);
        Text(card, "ScoreHeader", 300, y, 200, 30, "Score", 22, Muted, TextAlign.Right);
    }

    // ------------------------------------------------------------ achievements

    /// <summary>One achievement: ladder name, target, reward and status.</summary>
    public static readonly Template AchievementRowTemplate = new("AchievementRow", () =>
    {
        var go = ListRow("AchievementRow", 840, 58);
        // Name and target have different widths but the same left edge: -250 - 150 = -400 and -200
        // - 200 = -400.
        Text(go.Transform, "Name", -250, -11, 300, 30, "", 24, Ink, TextAlign.Left);
        // Wide enough for the target and the progress toward it.
        Text(go.Transform, "Target", -200, 14, 400, 24, "", 18, Muted, TextAlign.Left);
        Icon(go.Transform, "CoinIcon", 40, 0, 30, "coin");
        Text(go.Transform, "Reward", 120, 0, 120, 36, "", 24, Gold, TextAlign.Left);
        Text(go.Transform, "Status", 300, 0, 200, 36, "", 24, Ink, TextAlign.Right);
        return go;
    });

    private static GameObject AchievementsPopup(Transform top, Navigation nav, weapis account)
    {
        var (popup, card) = Popup(top, "Achevement", "Achievements", 940, 620);
        // Popup returns no close button, unlike Screen, so one is added here. It gets the popup's
        // own width and height to find the corner, and these must stay equal to the numbers above.
        var close = CloseButton(card, 940, 620);
        // The home screen's button calls this same method to open the popup, so onAchivement has
        // to work in both directions.
        close.AddListener(nav.onAchivement);
        var view = List(card, "AchievementList", 0, 35, 880, 500);
        account.achievementContent = view.Content;
        account.achivementTemplate = AchievementRowTemplate;
        popup.SetActive(false);
        return popup;
    }

    private static void AchievementReward(Transform top, weapis account)
    {
        var (popup, card) = Popup(top, "AchievementReward", "Achievement reached!", 640, 360);
        account.achievementTextData = Text(card, "Achievement", 0, -40, 580, 44, "", 28, Ink);
        Icon(card, "CoinIcon", -40, 30, 48, "coin");
        account.achievementCoins = Text(card, "Coins", 55, 30, 120, 48, "", 36, Gold, TextAlign.Left);
        var collect = TextButton(card, "CloseButton", 0, 115, 240, 64, "Collect", Go);
        collect.AddListener(account.CloseAchievementReward);
        // Collecting is the only way out of this popup, so the cancel input does the same as a
        // click on the button.
        collect.IsCancel = true;
        popup.SetActive(false);
        account.achievementReqardPopup = popup;
    }

    // ------------------------------------------------------------ account, loading, alerts

    private static void Register(Transform top, weapis account)
    {
        var (panel, card) = Popup(top, "RegisterPanel", "Welcome, archer!", 680, 400);
        Text(card, "Body", 0, -75, 600, 34, "Choose the name other players will see.", 24, Muted);
        // The length limit is the one the profile screen uses for a new name, so a name accepted
        // here also fits there.
        var field = Field(card, "user_name_field", 0, 0, 460, 64, "Your name", ProfileUpdateAPI.MaxNameLength);
        account.user_name_field = field;
        var register = TextButton(card, "RegisterButton", 0, 110, 280, 70, "Register", Go, 30);
        register.AddListener(account.Register_Device);
        account.registerButton = register;
        account.RegisterPanel = panel;
        panel.SetActive(false);
    }

    private static void Loading(Transform top, weapis account)
    {
        // Unlike the popups, this screen is not deactivated here, so it begins in the state that
        // Ui.Shade gives it and the account switches it through LoadingScreen.
        var screen = Ui.Shade(top.GameObject, "LoadingScreen");
        var card = Ui.Frame(screen, "Card", 0, 0, 420, 120).Transform;
        Text(card, "Text", 0, 0, 380, 50, "Loading...", 36, Ink);
        account.LoadingScreen = screen;
    }

    private static void Unreachable(Transform top, weapis account)
    {
        var (panel, card) = Popup(top, "ServiceUnreachable", "No connection", 640, 320, Warning);
        // The first line is the account component's own text, so the panel and that component word
        // the failure alike.
        Text(card, "Body", 0, -25, 580, 60, weapis.Unreachable + "\nCheck the connection and try again.", 24, Ink);
        TextButton(card, "RetryButton", 0, 90, 260, 68, "Retry", Go).AddListener(account.RetryService);
        panel.SetActive(false);
        account.unreachablePanel = panel;
    }

    private static GameObject ExitPopup(Transform top, Navigation nav)
    {
        var (popup, card) = Popup(top, "ExitPopup", "Leave the game?", 560, 280);
        TextButton(card, "ExitButton", -125, 60, 210, 64, "Leave", Danger).AddListener(nav.ExitGame);
        var stay = TextButton(card, "StayButton", 125, 60, 210, 64, "Stay", Away);
        // Stay calls the same method as the home screen's Exit button, so OpenExitPanel must close
        // the popup when it is open. As the default and cancel button, it also makes a hasty key
        // press keep the game running.
        stay.AddListener(nav.OpenExitPanel);
        stay.IsCancel = true;
        stay.IsDefault = true;
        popup.SetActive(false);
        return popup;
    }

    /// <summary>The home screen's line about the service (a damaged database set aside), along the bottom edge above the popups.</summary>
    private static void ServiceNotice(Transform top, Navigation nav, weapis account)
    {
        // A height of 24 centred on 708 covers 696 to 720, the lowest strip of the screen, over
        // the full width of 1280.
        var band = BoxPanel(top, "ServiceNotice", 640, 708, 1280, 24, Shade);
        var line = Text(band.Transform, "Text", 0, 0, 1260, 24, "", 17, Warning);
        line.ShrinkToFit = true;
        line.Shadow = Color.Clear;
        band.GameObject.SetActive(false);
        account.serviceNoticeText = line;
        // The band is not a child of the home screen and does not vanish with it. The account
        // therefore gets that screen as well, to tie the notice to it.
        account.serviceNoticeScreen = nav.HomeScreen;
    }

    private static void Alert(Transform top, weapis account)
    {
        var alert = Ui.Alert(top.GameObject, "alert");
        alert.Body.Color = Ink;
        alert.Body.FontSize = 26;
        alert.Ok.AddListener(account.CloseAlert);
        // The account receives the popup's root to show and hide the whole box, and separately the
        // body label for the message. The OK button goes through CloseAlert, so closing stays with
        // the component that opens it.
        account.alert = alert.Popup.Root;
        account.alertText = alert.Body;
    }
}
