namespace Quellmoor.Game;

/// <summary>Removes an effect object after a while.</summary>
public class DestroyEffect : Behaviour
{
    public float destroyTime;

    protected override void Start() => StartCoroutine(Remove());

    private IEnumerator Remove()
    {
        yield return new WaitForSeconds(destroyTime);
        Destroy(GameObject);
    }
}
