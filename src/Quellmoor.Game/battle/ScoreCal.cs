using Quellmoor.Contract;
using System.Collections;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;

namespace Quellmoor.Game;

/// <summary>The battle's score, how it ends, and the level result sent to the game service.</summary>
public class ScoreCal : Behaviour
{
    public static ScoreCal? scr;
    public static int gameads;

    /// <summary>Shows an interstitial advert; false when nothing was shown (no advert service yet).</summary>
    public static Func<bool>? ShowInterstitial;

    /// <summary>Asks the interstitial slot to load an advert.</summary>
    public static Action? LoadInterstitial;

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

    private string? _resultBody;
    private int _sentScore;
    private int _sentCoin;
    private bool _sending;

    protected override void Awake() => scr = this;

    protected override void Start()
    {
        scr = this;
        scoreValue = 0;
        coinValue = 0;
        DisableStars();
        enemies_shot = Prefs.GetInt(StoreKeys.EnemyShoot);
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
        scoreValue += newScore;
        if (Scores != null) Scores.Text = scoreValue.ToString();
        coinValue = scoreValue;
    }

    public void Gameover()
    {
        if (gameoverReason != null) gameoverReason.Text = lossReason;
        gameoverpanel?.SetActive(true);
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
        if (coinValueText != null) coinValueText.Text = scoreValue.ToString();
        if (scoreValueText != null) scoreValueText.Text = scoreValue.ToString();
        _sentScore = scoreValue;
        _sentCoin = coinValue;
        _resultBody = new JsonWriter()
            .Add(Members.DeviceId, Device.deviceUniqueIdentifier)
            .Add(Members.Score, scoreValue)
            .Add(Members.Coin, coinValue)
            .Add(Members.Level, levelSelect.playlevelid)
            .ToString();
        StartCoroutine(SendResult());
    }

    /// <summary>Sends the same result again after the service could not be reached.</summary>
    public void RetrySendResult()
    {
        if (_resultBody == null || _sending) return;
        resultFailedPanel?.SetActive(false);
        StartCoroutine(SendResult());
    }

    private IEnumerator SendResult()
    {
        _sending = true;
        sendingPanel?.SetActive(true);
        var root = weapis.serverurl;
        var req = WebRequest.PostRaw(root + Paths.SaveLevelResult, _resultBody!);
        req.Method = "Post";
        req.SetRequestHeader("content-type", ContentTypes.Json);
        yield return req.Send();
        _sending = false;
        sendingPanel?.SetActive(false);
        if (req.IsNetworkError)
        {
            Debug.Log("Check API");
            resultFailedPanel?.SetActive(true);
            yield break;
        }
        Debug.Log(req.Text);
        var stars = StaticFunctions.getstarcount(_sentScore, 2f * LoadLevelData.LvlData!.totalenemycount);
        for (var i = 0; i < stars && i < starsEarned.Length; i++) starsEarned[i].SetActive(true);
        Prefs.SetInt(StoreKeys.Score, Prefs.GetInt(StoreKeys.Score) + _sentScore);
        Prefs.SetInt(StoreKeys.Coin, Prefs.GetInt(StoreKeys.Coin) + _sentCoin);
        Prefs.SetInt(StoreKeys.EnemyShoot, enemies_shot);
        if (move.playermove != null) Prefs.SetInt(StoreKeys.ArrowsShot, move.playermove.total_arrow_shot);
        nextLevelButton?.SetActive(levelSelect.playlevelid < LevelTable.MaxLevel);
        levelCompletedPanel?.SetActive(true);
    }

    public void NextLevel()
    {
        gameads += 1;
        if (gameads == 2)
        {
            gameads = 0;
            // Until an advert service exists nothing can be shown: go on rather than leave a dead press.
            if (ShowInterstitial?.Invoke() == true) return;
        }
        else if (gameads == 1)
        {
            LoadInterstitial?.Invoke();
        }
        LoadLevelData.LvlData?.LoadNextLevel();
    }

    public void DisableStars()
    {
        foreach (var s in starsEarned) s.SetActive(false);
    }
}
