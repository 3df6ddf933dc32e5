namespace Quellmoor.Game;

/// <summary>
/// Registers the device with the game service without a screen and stores its authorization value.
/// The scenes place it only while no value is stored, so a registered device keeps its token.
/// </summary>
public class RegisterAPI : Behaviour
{
    protected override void Start() => StartCoroutine(GetRequest(weapis.serverurl + Paths.Register));

    private IEnumerator GetRequest(string url)
    {
        var call = World.Service.Register();
        yield return call;
        var answer = call.Answer;
        if (answer.IsUnreachable)
        {
            yield break;
        }
        // The answer holds the token itself: it is stored, never written to the log.
        parseJSON(answer.Text);
    }

    public void parseJSON(string jsonData)
    {
        var answer = Json.Parse(jsonData);
        var type = answer.GetText(Members.TokenType);
        var token = answer.GetText(Members.AccessToken);
        if (type.Length == 0 || token.Length == 0)
        {
            // A refusal carries no token; storing " " would stop the next start from registering again.
            Debug.Log("Registration refused: " + answer.GetText(Members.Body));
            return;
        }
        Prefs.SetString(StoreKeys.Token, type + " " + token);
    }

    /// <summary>Adds the registration to a scene being built, when the device has no stored token yet.</summary>
    public static void PlaceIfUnregistered()
    {
        if (Prefs.GetString(StoreKeys.Token).Trim().Length == 0)
        {
            new GameObject("RegisterAPI").AddComponent<RegisterAPI>();
        }
    }
}
