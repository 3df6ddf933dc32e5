namespace Quellmoor.Game;

/// <summary>The battle's score, how it ends, and the level result sent to the game service.</summary>
public class ScoreCal : Behaviour
{
    /// <summary>The battle's score keeper; its scene's, so none once another scene is loaded.</summary>
    public static ScoreCal? scr
    {
        get => World.Current.Published<ScoreCal>();
        set => World.Current.Publish(value);
    }

    /// <summary>Next-level presses since the last interstitial, for the run: every second one shows an advert.</summary>
    public static int gameads
    {
        get => World.Current.Owned<AdvertCount>().Presses;
        set => World.Current.Owned<AdvertCount>().Presses = value;
    }

    private sealed class AdvertCount
    {
        public int Presses;
    }

    /// <summary>The two ways a battle is lost, as the game-over panel says them.</summary>
    public const string AxeLoss = "An axe struck the archer.";
    public const string GateLoss = "A raider reached the tower gate.";

    public int scoreValue;
    public int coinValue;
    public bool isGameOver;
    public int enemies_shot;

    public Label? Scores;
    public GameObject? gameoverpanel;
    /// <summary>The game-over panel's line that says how the battle was lost.</summary>
    public Label? gameoverReason;
    /// <summary>Set by what ends the battle just before it calls <see cref="Gameover"/>.</summary>
    public string lossReason = "The raiders have taken the tower.";
    public GameObject? levelCompletedPanel;
    public GameObject[] starsEarned = [];
    public Label? coinValueText;
    public Label? scoreValueText;
    public GameObject? hitEffect;
    public GameObject? FireButton;

    /// <summary>Shown while the result is on its way.</summary>
    public GameObject? sendingPanel;

    /// <summary>Shown when the game service could not be reached; its retry button calls <see cref="RetrySendResult"/>.</summary>
    public GameObject? resultFailedPanel;

    /// <summary>The next-level button of the completed panel; hidden after the last level.</summary>
    public GameObject? nextLevelButton;

    /// <summary>The result was sent or is on its way: a battle is won once.</summary>
    public bool isWon;

    /// <summary>The first battle's tutorial, closed by a defeat.</summary>
    public InstructionsManager? tutorial;

    /// <summary>The completed panel's title; it says so after the last level.</summary>
    public Label? completedTitle;

    /// <summary>The completed panel's row of buttons, left to right, and their spacing.</summary>
    public GameObject[] completedButtons = [];
    public float completedButtonSpacing = 225;

    /// <summary>The completed panel's line: saved, or why the service did not save it.</summary>
    public Label? resultStatus;

    /// <summary>The no-connection panel's text, which says so again after a failed resend.</summary>
    public Label? resultFailedText;

    private ResultOutbox.Entry? _entry;
    private int _attempts;
    private bool _sending;
    private int _enemiesAtStart;
    private int _arrowsAtStart;

    protected override void Awake() => scr = this;

    protected override void Start()
    {
        scr = this;
        scoreValue = 0;
        coinValue = 0;
        DisableStars();
        enemies_shot = Prefs.GetInt(StoreKeys.EnemyShoot);
        _enemiesAtStart = enemies_shot;
        _arrowsAtStart = Prefs.GetInt(StoreKeys.ArrowsShot);
    }

    protected override void Update()
    {
        // A last enemy removed without a kill or a rung (the stone, a continue) would leave the battle open.
        if (isWon || isGameOver) return;
        var spawner = InstantiateEnemies.ienm;
        if (spawner == null || spawner.spawnEnemy || spawner.EnemiesList.Count == 0) return;
        if (!spawner.AnyEnemyUnderWay()) GameWin();
    }

    public void AddScore(int newScore)
    {
        if (isWon) return;
        scoreValue += newScore;
        if (Scores != null) Scores.Text = scoreValue.ToString();
        coinValue = scoreValue;
    }

    public void Gameover()
    {
        // Once won, the battle cannot also be lost; a defeat already shown is not shown again.
        if (isWon || isGameOver) return;
        tutorial?.Abandon();
        if (gameoverReason != null) gameoverReason.Text = lossReason;
        gameoverpanel?.SetActive(true);
        AudioManager.instance?.Play("Lose");
        isGameOver = true;
        Time.timeScale = 0;
    }

    public void CloseGameOverPopup()
    {
        gameoverpanel?.SetActive(false);
        Time.timeScale = 1;
        FireButton?.SetActive(true);
        isGameOver = false;
        if (InstantiateEnemies.ienm is { } spawner)
        {
            foreach (var rung in spawner.Points)
            {
                if (GameObject.Exists(rung) && rung.GetComponent<BoxCollider2D>() is { } box) box.IsTrigger = false;
            }
        }
    }

    public void GameWin()
    {
        if (isGameOver || isWon) return;
        isWon = true;
        // The last raider fell while the archer was dying: the win stands and the archer with it.
        if (FindObjectOfType<Player>() is { IsDying: true } archer) archer.CancelDeath();
        // What is sent is what counts: the score stops here although the battle runs on.
        if (Scores != null) Scores.Text = scoreValue.ToString();
        if (coinValueText != null) coinValueText.Text = scoreValue.ToString();
        if (scoreValueText != null) scoreValueText.Text = scoreValue.ToString();
        var arrows = move.playermove != null ? move.playermove.total_arrow_shot - _arrowsAtStart : 0;
        _entry = ResultOutbox.Add(levelSelect.playlevelid, scoreValue, coinValue, enemies_shot - _enemiesAtStart, arrows);
        StartCoroutine(SendResult());
    }

    /// <summary>Sends the same result again after the service could not be reached.</summary>
    public void RetrySendResult()
    {
        if (_entry == null || _sending) return;
        resultFailedPanel?.SetActive(false);
        StartCoroutine(SendResult());
    }

    public const string SignInRenewed = "The game service did not take this device's sign-in: the menu renews it.";

    private IEnumerator SendResult()
    {
        _sending = true;
        _attempts++;
        sendingPanel?.SetActive(true);
        var outcome = Outcome.Unreachable;
        var text = "";
        Answer? heard = null;
        yield return ResultOutbox.Deliver((entry, a, t) =>
        {
            if (entry.Id != _entry!.Id) return;
            (outcome, text, heard) = (a.Outcome, t, a);
        });
        var answered = heard is not null;
        _sending = false;
        sendingPanel?.SetActive(false);
        // Still waiting (an earlier result could not go out, or no one is registered yet): kept, not settled.
        var kept = ResultOutbox.Pending().Any(e => e.Id == _entry!.Id);
        if (kept) outcome = Outcome.Unreachable;
        else if (!answered) outcome = Outcome.Accepted;

        if (outcome == Outcome.Unreachable)
        {
            var busy = heard is { IsBusy: true };
            if (resultFailedPanel?.Transform.Find("Card/Title")?.GameObject.GetComponent<Label>() is { } title)
            {
                title.Text = busy ? "SERVICE BUSY" : heard is { Code: 401 } ? "NOT SENT YET" : "NO CONNECTION";
            }
            if (resultFailedText != null)
            {
                var why = Prefs.GetString(StoreKeys.Token).Length == 0 ? "This device is not registered yet."
                    : heard is { Code: 401 } ? SignInRenewed
                    : busy ? text
                    : _attempts == 1 ? weapis.Unreachable : $"Still no connection (attempt {_attempts}).";
                resultFailedText.Text = why + (_attempts == 1 ? "\nYour win is kept: send it again." : "\nYour win is kept and is sent as soon as the service answers.");
            }
            resultFailedPanel?.SetActive(true);
            yield break;
        }
        if (outcome == Outcome.Accepted)
        {
            var stars = StaticFunctions.getstarcount(_entry!.Score, 2f * LoadLevelData.LvlData!.totalenemycount);
            for (var i = 0; i < stars && i < starsEarned.Length; i++) starsEarned[i].SetActive(true);
            if (resultStatus != null) resultStatus.Text = text.Length > 0 ? text : "Result saved";
        }
        else
        {
            // A refusal is never a win that counts: no stars, no coins.
            if (coinValueText != null) coinValueText.Text = "0";
            if (resultStatus != null) resultStatus.Text = "Not saved: " + text;
        }
        ShowCompleted(outcome == Outcome.Accepted);
    }

    private void ShowCompleted(bool saved)
    {
        var last = levelSelect.playlevelid >= LevelTable.MaxLevel;
        nextLevelButton?.SetActive(!last);
        if (last && completedTitle != null) completedTitle.Text = "ALL 350 LEVELS DONE!";
        // The row's visible buttons stay centred when the next level drops out.
        var shown = completedButtons.Where(b => b.ActiveSelf).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var p = shown[i].Transform.LocalPosition;
            shown[i].Transform.LocalPosition = p with { X = (i - (shown.Count - 1) / 2f) * completedButtonSpacing };
        }
        levelCompletedPanel?.SetActive(true);
        // A refused win is no victory: it gets its own quiet sound, not the stinger.
        AudioManager.instance?.Play(saved ? "Win" : "Refused");
    }

    /// <summary>Plays the same level again from its start.</summary>
    public void PlayAgain()
    {
        Time.timeScale = 1;
        BattleStart.Again(World.Current);
    }

    public void NextLevel()
    {
        gameads += 1;
        if (gameads == 2)
        {
            gameads = 0;
            // The level starts when the advert closes; with no advert ready nothing is shown, so go on at once.
            if (InterstialFBAds.Live?.ShowInterstitial(() => LoadLevelData.LvlData?.LoadNextLevel()) == true) return;
        }
        else if (gameads == 1)
        {
            InterstialFBAds.Live?.LoadInterstitial();
        }
        LoadLevelData.LvlData?.LoadNextLevel();
    }

    public void DisableStars()
    {
        foreach (var s in starsEarned) s.SetActive(false);
    }
}
