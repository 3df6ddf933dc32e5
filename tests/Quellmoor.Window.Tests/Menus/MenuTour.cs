using System.Numerics;
using Quellmoor.Game;

namespace Quellmoor.Window.Tests.Menus;

/// <summary>
/// The real "Main" in a window against the embedded service, driven through every screen by scripted
/// pointer and key input that goes the same way as the mouse's, with a picture of each screen.
/// Started as a child process: dotnet Quellmoor.Window.Tests.dll menu-tour DATA_DIR SHOTS_DIR
/// </summary>
public sealed class MenuTour(World world, string shotsDir, TourGame.AheadClock serviceClock) : ScriptedWindow(world, shotsDir)
{
    public const string Verb = "menu-tour";

    /// <summary>The pictures the tour takes, in order.</summary>
    public static readonly string[] Shots =
    [
        "register", "empty-name", "home", "levels", "levels-scrolled", "upgrade", "upgrade-skills", "shop",
        "leaderboard", "highscore", "achievements", "settings", "settings-muted", "profile", "profile-edit",
        "delete-confirm", "exit-popup",
    ];

    public static int Run(string dataDir, string shotsDir)
    {
        var clock = new TourGame.AheadClock();
        using var game = new TourGame(dataDir, clock);
        // A tour of the menus: no advert comes up between them (the rewards' window run shows those).
        var noAdverts = new PlatformServices { Adverts = new HouseAdverts(options: new HouseAdvertsOptions { FailLoads = true }) };
        return new MenuTour(game.OpenMain(noAdverts), shotsDir, clock).Run(120);
    }

    protected override IEnumerator<object?> Steps()
    {
        var w = World;
        // The first start: the register panel, an empty name refused, then a name.
        foreach (var _ in Until(() => Shown("RegisterPanel"))) yield return null;
        yield return null;
        Shot("register");
        yield return null;
        foreach (var s in Click("RegisterPanel/Card/RegisterButton")) yield return s;
        foreach (var _ in Frames(8)) yield return null;
        Shot("empty-name");
        yield return null;
        foreach (var s in Click("alert/Card/OkButton")) yield return s;
        foreach (var s in Click("RegisterPanel/Card/user_name_field")) yield return s;
        Input.TypedText = "Robin";
        yield return null;
        foreach (var s in Click("RegisterPanel/Card/RegisterButton")) yield return s;
        foreach (var _ in Until(() => Label("HomeScreen/PlayerCard/PlayerName") == "Robin" && w.Routines.Count == 0)) yield return null;
        foreach (var _ in Frames(8)) yield return null;
        Shot("home");
        yield return null;

        // Four levels won with 0 to 3 stars; the menu opened again shows them. The service has to have
        // seen an hour go by, or it would take four wins in a second for a farm and refuse them.
        serviceClock.Ahead = TimeSpan.FromHours(1);
        foreach (var s in SaveResults((1, 30), (2, 26), (3, 19), (4, 5))) yield return s;
        w.LoadScene(Scenes.Main);
        yield return null;
        yield return null;
        foreach (var _ in Until(() => w.FindObjectOfType<levelSelect>()?.Buttons.Count == 350 && w.Routines.Count == 0)) yield return null;
        foreach (var s in Open("HomeScreen/PlayButton", "levels")) yield return s;
        var list = w.FindObjectOfType<levelSelect>()!.scroll!;
        for (var i = 0; i < 30; i++)
        {
            Input.Pointer = list.Center;
            Input.Scroll = -1;
            yield return null;
        }
        foreach (var _ in Frames(10)) yield return null;
        Shot("levels-scrolled");
        yield return null;
        foreach (var s in Click("Levels/Card/CloseButton")) yield return s;

        foreach (var s in Open("HomeScreen/UpgradeButton", "upgrade")) yield return s;
        foreach (var s in Click("Upgrade/Card/SkillTab")) yield return s;
        foreach (var _ in Frames(10)) yield return null;
        Shot("upgrade-skills");
        yield return null;
        foreach (var s in Click("Upgrade/Card/CloseButton")) yield return s;

        foreach (var s in Open("HomeScreen/ShopButton", "shop")) yield return s;
        foreach (var s in Click("Shop/Card/CloseButton")) yield return s;
        foreach (var s in Open("HomeScreen/LeaderboardButton", "leaderboard")) yield return s;
        foreach (var s in Click("Leaderboard/Card/CloseButton")) yield return s;
        foreach (var s in Open("HomeScreen/HighScoreButton", "highscore")) yield return s;
        foreach (var s in Click("HighScore/Card/CloseButton")) yield return s;
        foreach (var s in Open("HomeScreen/AchievementsButton", "achievements")) yield return s;
        foreach (var s in Click("Achevement/Card/CloseButton")) yield return s;

        foreach (var s in Open("HomeScreen/SettingsButton", "settings")) yield return s;
        // Drag the music slider all the way to the left.
        var music = Find("Settings/Card/music").GetComponent<Slider>()!;
        var (mx, my, _, mh) = music.Rect;
        Input.Pointer = music.Center;
        Input.PointerHeld = true;
        Input.PointerWentDown = true;
        yield return null;
        for (var i = 1; i <= 10; i++)
        {
            Input.Pointer = new Vector2(music.Center.X - i * 30, my + mh / 2);
            Input.PointerHeld = true;
            yield return null;
        }
        Input.Pointer = new Vector2(mx - 20, my + mh / 2);
        Input.PointerWentUp = true;
        foreach (var _ in Frames(10)) yield return null;
        Shot("settings-muted");
        yield return null;
        foreach (var s in Click("Settings/Card/CloseButton")) yield return s;

        foreach (var s in Open("HomeScreen/ProfileButton", "profile")) yield return s;
        foreach (var s in Click("Profile/Card/EditButton")) yield return s;
        // A name as long as it may be: it stays inside its field, the caret in view.
        foreach (var s in Click("Profile/Card/PlayerNamefield")) yield return s;
        Input.TypedText = "Wilhelmina Wolfgang Wetherington";
        yield return null;
        foreach (var _ in Frames(10)) yield return null;
        Shot("profile-edit");
        yield return null;
        foreach (var s in Click("Profile/Card/DeleteButton")) yield return s;
        foreach (var _ in Frames(10)) yield return null;
        Shot("delete-confirm");
        yield return null;
        foreach (var s in Click("DeleteConfirm/Card/NoButton")) yield return s;
        foreach (var s in Click("Profile/Card/CloseButton")) yield return s;

        // Escape opens the exit popup and closes it again; its Leave button ends the program.
        foreach (var s in Press(Key.Escape)) yield return s;
        foreach (var _ in Frames(10)) yield return null;
        Shot("exit-popup");
        yield return null;
        foreach (var s in Press(Key.Escape)) yield return s;
        if (Shown("ExitPopup")) throw new InvalidOperationException("Escape left the exit popup open");
        foreach (var s in Click("HomeScreen/ExitButton")) yield return s;
        Console.WriteLine("tour done");
        foreach (var s in Click("ExitPopup/Card/ExitButton")) yield return s;
        throw new InvalidOperationException("the exit popup's Leave did not end the program");
    }

    private IEnumerable<object?> Open(string button, string name)
    {
        foreach (var s in Click(button)) yield return s;
        foreach (var _ in Until(() => World.Routines.Count == 0)) yield return null;
        foreach (var s in Picture(name, 8)) yield return s;
    }
}
