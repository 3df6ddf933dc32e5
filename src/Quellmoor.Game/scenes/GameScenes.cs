namespace Quellmoor.Game;

/// <summary>Registers every scene of the game with a world.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        world.Ui.FocusRing = Theme.FocusRing;
        // The stored authorization never reaches the log, whatever line would carry it.
        world.Log.HideSecret(() => world.Prefs.GetString(StoreKeys.Token));
        // Watching from the first request: a battle started directly finds out about the service too.
        ServiceLink.Of(world);
        world.RegisterScene(Scenes.Splash, SplashScene.Build);
        world.RegisterScene(Scenes.Main, MainScene.Build);
        BattleScenes.Register(world);
    }
}
