namespace Quellmoor.Game;

/// <summary>Small scene-loading controls that buttons are wired to.</summary>
public sealed class LoadScene : Behaviour
{
    public void LoadLevel(string SceneName) => World.LoadScene(SceneName);

    public void resetGame() => World.LoadScene(World.ActiveSceneName);
}
