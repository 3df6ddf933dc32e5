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
        var url = weapis.serverurl + Paths.DeleteUser;
        var form = new[] { new KeyValuePair<string, string>(Members.DeviceId, Device.deviceUniqueIdentifier) };
        StartCoroutine(ClearDataAsync(url, form, authorization));
    }

    private IEnumerator ClearDataAsync(string url, KeyValuePair<string, string>[] form, string authorization)
    {
        var request = WebRequest.PostForm(url, form);
        request.SetRequestHeader("content-type", ContentTypes.Form);
        request.SetRequestHeader("Authorization", authorization);
        Debug.Log(url);
        yield return request.Send();
        if (request.IsNetworkError)
        {
            Debug.Log("Check API");
            weapis.startMessage = "Your data is removed from this device, but the game service could not be reached to delete the account.";
        }
        else
        {
            Debug.Log(request.Text);
            var accepted = !request.IsHttpError && Json.Parse(request.Text).GetInt(Members.Status) == 1;
            weapis.startMessage = accepted ? "Your account is deleted." : "Your data is removed from this device, but the game service did not delete the account: " + Json.Parse(request.Text).GetText(Members.Body);
        }
        levelSelect.playlevelid = 0;
        World.LoadScene(Scenes.Main);
    }
}
