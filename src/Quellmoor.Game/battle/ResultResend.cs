namespace Quellmoor.Game;

/// <summary>
/// Sends the won results that an earlier run could not deliver, when the game next starts. The level
/// list waits on <see cref="ResultOutbox.Deliver"/> itself, so its stars include them.
/// </summary>
public class ResultResend : Behaviour
{
    protected override void Start() => StartCoroutine(Send());

    private static IEnumerator Send()
    {
        yield return ResultOutbox.Deliver();
    }

    /// <summary>Adds the resend to a scene being built, when a result is waiting.</summary>
    public static void PlaceIfPending()
    {
        if (ResultOutbox.HasPending) new GameObject("ResultResend").AddComponent<ResultResend>();
    }
}
