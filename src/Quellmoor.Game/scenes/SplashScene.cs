/*
 * Sets up the intro scene by creating its objects and wiring them together: one VideoPlayer, its
 * length taken from the platform, is shared by the IntroAnimation on the canvas and the Splash
 * whose OnSkip the button calls.
 */
using System.Numerics;

namespace Quellmoor.Game;

/// <summary>The first scene: the intro, and a skip button for players who have seen it.</summary>
public static class SplashScene
{
    public static void Build(World world)
    {
        new GameObject("Main Camera").AddComponent<Camera>().Background = Color.Black;

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UICanvas>();

        var player = new GameObject("IntroVideo");
        var video = player.AddComponent<VideoPlayer>();
        video.Length = world.Platform.IntroLength;

        var screen = Ui.Child(canvas, "Intro", 640, 360);
        var anim = screen.AddComponent<IntroAnimation>();
        // Half of 1280 by 720 is the 640, 360 position above, which centres the picture.
        anim.Size = new Vector2(1280, 720);
        anim.video = video;

        var skip = Ui.TextButton(canvas, "Skip", "Skip", 1150, 660, 180, 60);

        var splash = new GameObject("Splash").AddComponent<Splash>();
        // Both fields are set before OnSkip is attached, so a press finds them filled.
        splash.video = video;
        splash.skipButton = skip.GameObject;
        skip.AddListener(splash.OnSkip);

        Ui.BackgroundMusic(Sounds.MenuMusic);
    }
}
