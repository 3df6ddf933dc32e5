using System.Numerics;

namespace Quellmoor.Game;

/// <summary>Spins a thrown axe and removes it when it lands.</summary>
public class AxeManager : Behaviour
{
    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = e.Z + 2f };
    }

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        if (c.GameObject.Tag == "Ground") Destroy(GameObject);
    }
}
