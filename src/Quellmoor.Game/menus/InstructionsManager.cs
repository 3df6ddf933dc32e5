using System.Collections;
using Quellmoor.Engine;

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
        // The keyboard teaches the same steps as the on-screen buttons.
        if (isLiftTime && (Input.GetKey(Key.W) || Input.GetKey(Key.S) || Input.GetKey(Key.Up) || Input.GetKey(Key.Down))) LiftMoveCompleted();
        if (isFireTime && Input.GetKeyDown(Key.Space)) FireInsComplete();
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
        gameManager?.SetActive(true);
        instructionsPanel?.SetActive(false);
    }

    public void startPlaying()
    {
        instructionsPanel?.SetActive(false);
        Prefs.SetInt(StoreKeys.Instructions1, 1);
        gameManager?.SetActive(true);
    }

    private IEnumerator LifrMove()
    {
        yield return new WaitForSeconds(3);
        LifrMoveIns?.SetActive(false);
        fireButton?.SetActive(true);
        FireIns?.SetActive(true);
        gameManager?.SetActive(true);
        isFireTime = true;
    }

    private IEnumerator FireInstruction()
    {
        Debug.Log("Game manager removed");
        gameManager?.SetActive(false);
        yield return new WaitForSeconds(2);
        FireIns?.SetActive(false);
        startPanel?.SetActive(true);
    }
}
