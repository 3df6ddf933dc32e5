namespace Quellmoor.Game;

/// <summary>Plays the intro, then opens the main menu; from the second run on the intro can be skipped.</summary>
public sealed class Splash : Behaviour
{
    public VideoPlayer video = null!;
    public GameObject skipButton = null!;

    protected override void Start()
    {
        skipButton.SetActive(false);
        var seen = Prefs.GetInt(StoreKeys.Video);
        StartCoroutine(SwitchScene(video.Length));
        if (seen > 0)
        {
            skipButton.SetActive(true);
        }
    }

    private IEnumerator SwitchScene(float length)
    {
        yield return new WaitForSeconds(length);
        Prefs.SetInt(StoreKeys.Video, 1);
        World.LoadScene(Scenes.Main);
    }

    public void OnSkip() => World.LoadScene(Scenes.Main);
}
