namespace Quellmoor.Game;

/// <summary>Removes an effect object after a while.</summary>
public class DestroyEffect : Behaviour
{
    public float destroyTime;

    // The engine's delayed destroy rather than a routine: an effect for every burst costs nothing to time.
    protected override void Start() => Destroy(GameObject, destroyTime);
}
