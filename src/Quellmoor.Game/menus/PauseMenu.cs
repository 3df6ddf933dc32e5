namespace Quellmoor.Game;

/// <summary>Pauses and resumes the battle with Escape or the pause buttons.</summary>
public class PauseMenu : Behaviour
{
    /// <summary>Whether the battle stands paused; the run's, as the time scale is.</summary>
    public static bool isGamePaused
    {
        get => World.Current.Owned<PauseState>().Paused;
        set => World.Current.Owned<PauseState>().Paused = value;
    }

    private sealed class PauseState
    {
        public bool Paused;
    }

    public GameObject? pausePanel;

    // A battle left from its pause panel must not leave the next one paused.
    protected override void Start() => isGamePaused = false;

    protected override void Update()
    {
        // Escape and Start always pause, whatever the player chose besides.
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetButtonDown(PadButton.Start) && !Controls.Down(BattleAction.Pause)) return;
        // A popup over the battle with a close control (an advert) closes first.
        if (World.Ui.PressCancel()) return;
        // A lost battle stays stopped behind its panel; resuming it there would play on. A won one is over:
        // Escape over its panels pauses nothing hidden behind them.
        if (ScoreCal.scr is { isGameOver: true } or { isWon: true }) return;
        // Escape over an advert closes the advert, not the battle.
        if (World.Platform.Adverts.IsShowing) return;
        if (isGamePaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        Time.timeScale = 0;
        isGamePaused = true;
        pausePanel?.SetActive(true);
    }

    public void Resume()
    {
        Time.timeScale = 1;
        isGamePaused = false;
        pausePanel?.SetActive(false);
    }
}
