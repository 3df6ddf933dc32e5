namespace Quellmoor.Game;

/// <summary>The first battle's tutorial: move the lift, fire, then start.</summary>
public class InstructionsManager : Behaviour
{
    public GameObject? instructionsPanel;
    public GameObject? gameManager;
    public GameObject? FireIns;
    public GameObject? LifrMoveIns;
    public GameObject? startPanel;
    private bool isLiftTime;
    private bool isFireTime;
    public GameObject? fireButton;

    protected override void Start()
    {
        if (Prefs.HasKey(StoreKeys.Instructions1))
        {
            fireButton?.SetActive(true);
            isLiftTime = false;
            GameObject.SetActive(false);
            return;
        }
        fireButton?.SetActive(false);
        LifrMoveIns?.SetActive(true);
        isLiftTime = true;
    }

    protected override void Update()
    {
        // The keyboard and the pad teach the same steps as the on-screen buttons; the hints name both.
        if (isLiftTime && (Controls.Held(BattleAction.LiftUp) || Controls.Held(BattleAction.LiftDown))) LiftMoveCompleted();
        if (isFireTime && Controls.Down(BattleAction.Shoot)) FireInsComplete();
    }

    public void LiftMoveCompleted()
    {
        if (!isLiftTime) return;
        isLiftTime = false;
        StartCoroutine(LifrMove());
    }

    public void FireInsComplete()
    {
        if (!isFireTime) return;
        isFireTime = false;
        StartCoroutine(FireInstruction());
    }

    /// <summary>
    /// A defeat ends the tutorial: its panels go so they never stand over the defeat panel, and the
    /// battle's running part is back on for a continue.
    /// </summary>
    public void Abandon()
    {
        if (!GameObject.ActiveSelf) return;
        isLiftTime = false;
        isFireTime = false;
        fireButton?.SetActive(true);
        Hold(false);
        instructionsPanel?.SetActive(false);
    }

    public void startPlaying()
    {
        instructionsPanel?.SetActive(false);
        Prefs.SetInt(StoreKeys.Instructions1, 1);
        Hold(false);
    }

    /// <summary>Holds the battle back (the game manager off, the field standing still) or lets it run.</summary>
    private void Hold(bool hold)
    {
        gameManager?.SetActive(!hold);
        InstantiateEnemies.ienm?.HoldField(hold);
    }

    private IEnumerator LifrMove()
    {
        yield return new WaitForSeconds(3);
        LifrMoveIns?.SetActive(false);
        fireButton?.SetActive(true);
        FireIns?.SetActive(true);
        Hold(false);
        isFireTime = true;
    }

    private IEnumerator FireInstruction()
    {
        Debug.Log("Game manager removed");
        Hold(true);
        yield return new WaitForSeconds(2);
        FireIns?.SetActive(false);
        startPanel?.SetActive(true);
    }
}
