using System.Numerics;

namespace Quellmoor.Game;

/// <summary>Turns an axe hit on the archer into a lost battle.</summary>
public class Player : Behaviour
{
    public Template BalloonBlastEffect = null!;
    public GameObject? fireButton;
    public Animator? character;

    private Coroutine? _dying;

    /// <summary>Struck by an axe, with the defeat still to come.</summary>
    public bool IsDying => _dying is { IsDone: false };

    protected override void Awake() => character = GameObject.GetComponentInChildren<Animator>();

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        if (c.GameObject.Tag != "Axe") return;
        Destroy(c.GameObject);
        // A won battle cannot be lost, and the archer dies once.
        if (ScoreCal.scr is { isWon: true } || IsDying) return;
        AudioManager.instance?.Play("CastleStruck");
        _dying = StartCoroutine(Die());
    }

    /// <summary>A continue paid for the archer's life: the death on its way does not come.</summary>
    public void CancelDeath()
    {
        if (_dying != null) StopCoroutine(_dying);
        _dying = null;
        character?.Play("Idle");
        fireButton?.SetActive(true);
    }

    private IEnumerator Die()
    {
        Instantiate(BalloonBlastEffect, Transform.Position, Vector3.Zero);
        character?.Play("Die");
        fireButton?.SetActive(false);
        yield return new WaitForSeconds(1f);
        _dying = null;
        if (ScoreCal.scr is { } scr)
        {
            scr.lossReason = ScoreCal.AxeLoss;
            scr.Gameover();
        }
    }
}
