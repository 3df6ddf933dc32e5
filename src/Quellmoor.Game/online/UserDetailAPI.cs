namespace Quellmoor.Game;

/// <summary>Asks for the user details when its object starts and only logs the answer. No scene places it.</summary>
public class UserDetailAPI : Behaviour
{
    protected override void Start() => StartCoroutine(GetRequest());

    private IEnumerator GetRequest()
    {
        var call = World.Service.UserProbe();
        yield return call;
        if (call.Answer.IsAccepted) Debug.Log("The user details probe was answered.");
    }
}
