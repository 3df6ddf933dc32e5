using System.Numerics;

namespace Quellmoor.Game;

/// <summary>An empty balloon that rises at a steady speed until an arrow pops it.</summary>
public class Balloon : Behaviour
{
    public Rigidbody2D balloonRB = null!;

    protected override void Awake() => balloonRB = GetComponent<Rigidbody2D>()!;

    protected override void FixedUpdate() =>
        balloonRB.Velocity = Transform.Up.AsVector2() * Time.deltaTime * 50f;

    protected override void OnBecameInvisible() => Destroy(GameObject);
}
