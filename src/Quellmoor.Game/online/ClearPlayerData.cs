using System.Collections;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;

namespace Quellmoor.Game;

/// <summary>
/// Deletes the account when its object starts: the progress store is emptied at once and the game
/// service is asked to delete the device's user; then the menu starts afresh, as on a first start.
/// </summary>
public class ClearPlayerData : Behaviour
{
    protected override void Start()
    {
        // Read before the store is emptied: the service deletes only for the token's own device.
        var authorization = Prefs.GetString(StoreKeys.Token);
        Prefs.DeleteAll();
        StartCoroutine(ClearDataAsync(authorization));
    }

    private IEnumerator ClearDataAsync(string authorization)
    {
        var call = World.Service.DeleteUser(authorization);
        yield return call;
        var answer = call.Answer;
        if (answer.IsUnreachable)
        {
            weapis.startMessage = "Your data is removed from this device, but the game service could not be reached to delete the account.";
        }
        else
        {
            if (answer.IsAccepted) Debug.Log("The account was deleted by the game service.");
            weapis.startMessage = answer.IsAccepted ? "Your account is deleted." : "Your data is removed from this device, but the game service did not delete the account: " + answer.Said;
        }
        levelSelect.playlevelid = 0;
        World.LoadScene(Scenes.Main);
    }
}
