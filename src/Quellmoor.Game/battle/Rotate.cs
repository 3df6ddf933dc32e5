using System.Numerics;

namespace Quellmoor.Game;

/// <summary>Spins its object about the vertical axis.</summary>
public class Rotate : Behaviour
{
    private Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += 100 * Time.deltaTime;
        Transform.EulerAngles = angle;
    }
}
