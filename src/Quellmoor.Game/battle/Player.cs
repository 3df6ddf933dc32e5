using System.Collections;
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>Turns an axe hit on the archer into a lost battle.</summary>
public class Player : Behaviour
{
    public Template BalloonBlastEffect = null!;
    public GameObject? fireButton;
    public Animator? character;

    protected override void Awake() => character = GameObject.GetComponentInChildren<Animator>();

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        if (c.GameObject.Tag != "Axe") return;
        Destroy(c.GameObject);
        StartCoroutine(Die());
    }

    private IEnumerator Die()
    {
        Instantiate(BalloonBlastEffect, Transform.Position, Vector3.Zero);
        character?.Play("Die");
        fireButton?.SetActive(false);
        yield return new WaitForSeconds(1f);
        if (ScoreCal.scr is { } scr)
        {
            scr.lossReason = ScoreCal.AxeLoss;
            scr.Gameover();
        }
    }
}
