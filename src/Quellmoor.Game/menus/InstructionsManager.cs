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

    /// <summary>What finishing the tutorial stores under "instructions1".</summary>
    public const int Finished = 1;

    /// <summary>
    /// The tutorial is done only when the store holds what finishing it writes; any other value runs it,
    /// so the start panel and the tutorial never disagree and leave the battle held with no way on.
    /// </summary>
    public static bool IsDone() => Prefs.HasKey(StoreKeys.Instructions1) && Prefs.GetInt(StoreKeys.Instructions1) == Finished;

    protected override void Start()
    {
        if (IsDone())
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
        // Space or the pad's A on START is the fire key too.
        move.playermove?.FireKeyTakenByPanel();
        instructionsPanel?.SetActive(false);
        Prefs.SetInt(StoreKeys.Instructions1, Finished);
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
        Hold(true);
        yield return new WaitForSeconds(2);
        FireIns?.SetActive(false);
        startPanel?.SetActive(true);
    }
}
