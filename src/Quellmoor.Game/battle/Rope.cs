/*
 * Moves the line's first two points onto the two objects each frame, and leaves them where they
 * last were once either object is gone.
 */
namespace Quellmoor.Game;

/// <summary>A line kept between two objects while both exist.</summary>
public class Rope : Behaviour
{
    public GameObject? gameObject1;
    public GameObject? gameObject2;
    public LineRenderer? line;

    protected override void Update()
    {
        if (line == null || !GameObject.Exists(gameObject1) || !GameObject.Exists(gameObject2)) return;
        line.SetPosition(0, gameObject1!.Transform.Position);
        line.SetPosition(1, gameObject2!.Transform.Position);
    }
}
