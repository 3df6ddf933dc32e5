namespace Quellmoor.Game;

/// <summary>
/// "Main": every menu is a panel of one screen over the meadow. The game manager carries the
/// service link, the level list and the profile; each screen and popup is built by its own file and
/// handed to them here.
/// </summary>
public static class MainScene
{
    public static void Build(World world)
    {
        var cam = new GameObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 15;
        var scenery = new GameObject("Scenery");
        Art.Backdrop(Look.Meadow, scenery.Transform, camera.ViewRect);

        var manager = new GameObject("GameManager");
        var account = manager.AddComponent<weapis>();
        account.balance = manager.AddComponent<CoinBalance>();
        var list = manager.AddComponent<levelSelect>();
        // The starting loadout is put in place when the game manager is created.
        manager.AddComponent<UpgradeItems>();
        var shop = manager.AddComponent<shoapScript>();
        manager.AddComponent<purchaseandupgrade>();
        var profile = manager.AddComponent<ProfileUpdateAPI>();
        var ranking = manager.AddComponent<LeaderboardAPI>();
        var settings = manager.AddComponent<settingManager>();
        var transfer = manager.AddComponent<TransferAPI>();

        var root = new GameObject("Canvas");
        root.AddComponent<UICanvas>();
        var nav = root.AddComponent<Navigation>();

        var top = new GameObject("PopupCanvas");
        top.AddComponent<UICanvas>().SortOrder = 10;

        var home = HomeScreen.Build(root, nav, account, ranking);
        nav.HomeScreen = home;
        account.notice = HomeRewards.Place(top, home, manager, HomeScreen.FreeCorner).Notice;
        nav.Levels = LevelsScreen.Build(root, nav, list);
        nav.Settings = SettingsScreen.Build(root, top, nav, settings);
        nav.Profile = ProfileScreen.Build(root, top, nav, account, profile, transfer);
        nav.Shop = ShopScreens.Shop(root, nav, account);
        nav.Upgrade = ShopScreens.Upgrades(root, nav, shop, account);
        nav.Leaderboard = LeaderboardScreen.Build(root, nav, ranking);
        nav.HighScore = HighScoreScreen.Build(root, nav, account, ranking);
        nav.Achevement = AchievementsScreen.Build(top, nav, account);
        AchievementsScreen.RewardPopup(top, account);
        MenuPopups.Register(top, account, transfer);
        // Escape does nothing over the register panel: the home screen does not offer it meanwhile.
        HiddenWhile.Place(home.Transform.Find("EscapeHint")!.GameObject, account.RegisterPanel!);
        MenuPopups.Loading(top, account);
        nav.ExitPopup = MenuPopups.Exit(top, nav);
        MenuPopups.Alert(top, account);
        // Over the register panel and the profile screen that open them.
        TransferPopups.Build(top, transfer);
        HomeScreen.ServiceNotice(top, home, account);
        ResultResend.PlaceIfPending();
        AdSlotObjects.Place();

        Ui.BackgroundMusic(Sounds.MenuMusic());
    }
}
