using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>
/// The main menu's home screen. The level list, shop, leaderboard and settings screens join it as
/// they are built; until then it offers what works: play and quit.
/// </summary>
public static class MainScene
{
    /// <summary>Starts a battle at a level; set by the program once the battle scenes are registered.</summary>
    public static Action<int>? StartLevel { get; set; }

    public static void Build(World world)
    {
        var cam = new GameObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 15;
        var scenery = new GameObject("Scenery");
        Art.Backdrop(Look.Meadow, scenery.Transform, camera.ViewRect);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UICanvas>();

        var home = Ui.Child(canvas, "HomeScreen", 0, 0);
        Ui.Label(home, "TitleShadow", "Quellmoor", 645, 185, 900, 140, 120).Color = Color.Black.WithAlpha(0.35f);
        var title = Ui.Label(home, "Title", "Quellmoor", 640, 180, 900, 140, 120);
        title.Color = Color.Hex(0xFFF3D6);
        Ui.Label(home, "Subtitle", "Hold the tower. Pop the balloons.", 640, 280, 900, 50, 34, color: Theme.DarkInk);

        if (StartLevel is { } start)
        {
            var play = Ui.TextButton(home, "Play", "Play", 640, 420, 320, 90, 44);
            play.AddListener(() => start(1));
        }
        var quit = Ui.TextButton(home, "Quit", "Quit", 640, 540, 240, 70, 34, Theme.Danger);
        quit.AddListener(world.Quit);

        // The menu's game manager: the starting loadout is put in place when it is created.
        new GameObject("GameManager").AddComponent<UpgradeItems>();

        // Until the account screens exist the device registers without one, so its results count.
        RegisterAPI.PlaceIfUnregistered();
        ResultResend.PlaceIfPending();

        Ui.BackgroundMusic(Sounds.MenuMusic());
    }
}
