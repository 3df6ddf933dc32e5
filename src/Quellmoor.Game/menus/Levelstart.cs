/*
 * Holds the battle back behind a panel of figures, then hands over to the battle or the tutorial.
 * Start switches the game manager and the main canvas off, works the figures out from the chosen
 * level and the stored upgrades, and starts a coroutine that shows them. After the wait,
 * InstructionsManager.IsDone decides which of the two runs.
 */
using System.Globalization;

namespace Quellmoor.Game;

/// <summary>Shows the level's numbers and the player's loadout for 2 seconds before the battle (or the tutorial) starts.</summary>
public class Levelstart : Behaviour
{
    private int EnemyCount;
    private float ballonStrength;
    private float attackSpeed;
    private int multishotCount;
    private float arrowDamage;
    public GameObject? levelStartPanel;
    public Label? enemyCountTExt;
    public Label? balloonStr;
    public Label? attackSpeedText;
    public Label? multiShotCount;
    public Label? ArrowDamageText;
    public GameObject? gameManagger;
    public GameObject? MainCanvas;
    public GameObject? instructionsPanel;

    protected override void Start()
    {
        // PauseMenu stops the battle by setting this to 0, so it is put back to 1 before a level
        // begins.
        Time.timeScale = 1;
        gameManagger?.SetActive(false);
        MainCanvas?.SetActive(false);
        var level = levelSelect.playlevelid;
        EnemyCount = StaticFunctions.DetermineEnemyCount(level);
        ballonStrength = StaticFunctions.DetermineBalloonStrength(level);
        attackSpeed = StaticFunctions.DetermineArrowAttackSpeed(Prefs.GetInt(StoreKeys.AttackSpeed));
        multishotCount = StaticFunctions.DetermineMultiShotArrows(Prefs.GetInt(StoreKeys.Multishot));
        arrowDamage = StaticFunctions.DetermineArrowDamage(Prefs.GetString(StoreKeys.ArrowType));
        StartCoroutine(ActivateLevelStartPanel());
    }

    private IEnumerator ActivateLevelStartPanel()
    {
        // The invariant culture keeps the decimal point whatever the device's language: 1.5 shows
        // as 1.5, not 1,5.
        Set(enemyCountTExt, EnemyCount.ToString(CultureInfo.InvariantCulture));
        Set(balloonStr, ballonStrength.ToString(CultureInfo.InvariantCulture));
        Set(attackSpeedText, attackSpeed.ToString(CultureInfo.InvariantCulture));
        Set(multiShotCount, multishotCount.ToString(CultureInfo.InvariantCulture));
        Set(ArrowDamageText, arrowDamage.ToString(CultureInfo.InvariantCulture));
        levelStartPanel?.SetActive(true);
        yield return new WaitForSeconds(2);
        levelStartPanel?.SetActive(false);
        gameManagger?.SetActive(true);
        MainCanvas?.SetActive(true);
        if (InstructionsManager.IsDone())
        {
            instructionsPanel?.SetActive(false);
        }
        else
        {
            // With the tutorial still to do, the game manager goes straight off again;
            // InstructionsManager lets the battle run some seconds after the lift is first moved.
            instructionsPanel?.SetActive(true);
            gameManagger?.SetActive(false);
        }
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
