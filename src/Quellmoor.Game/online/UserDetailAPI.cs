namespace Quellmoor.Game;

/// <summary>Asks for the user details when its object starts and only logs the answer. No scene places it.</summary>
public class UserDetailAPI : Behaviour
{
    protected override void Start() => StartCoroutine(GetRequest());

    private IEnumerator GetRequest()
    {
        var call = World.Service.UserProbe();
        yield return call;
        Debug.Log(call.Answer.IsUnreachable ? "Check API" : "User Detail Data :- " + call.Answer.Text);
    }
}
