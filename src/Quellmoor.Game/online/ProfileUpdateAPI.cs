using System.Collections;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;

namespace Quellmoor.Game;

/// <summary>The profile screen: shows the player's name and sends a new one to the game service.</summary>
public class ProfileUpdateAPI : Behaviour
{
    /// <summary>The longest name the game service takes.</summary>
    public const int MaxNameLength = 32;

    public InputField? PlayerNamefield;
    public Label? PlayerName;
    public weapis? account;

    protected override void Start()
    {
        account = World.Find("GameManager")?.GetComponent<weapis>();
        var stored = Prefs.GetString(StoreKeys.Username);
        if (stored.Length > 0 && PlayerName != null) PlayerName.Text = stored;
    }

    public void editName()
    {
        PlayerNamefield?.GameObject.SetActive(true);
        if (PlayerNamefield != null) World.Ui.Focus(PlayerNamefield);
    }

    public void UpdateProfileAPI(string username)
    {
        var typed = PlayerNamefield?.Text.Trim() ?? "";
        if (typed.Length == 0 && username.Length == 0)
        {
            account?.setAlertMessage(weapis.EmptyName);
            return;
        }
        var name = username.Length > 0 ? username : typed;
        var body = new JsonWriter().Add(Members.DeviceId, Device.deviceUniqueIdentifier).Add(Members.UserName, name).ToString();
        StartCoroutine(GetRequest(weapis.serverurl + Paths.UpdateUserName, body, username));
    }

    public IEnumerator GetRequest(string url, string param, string username)
    {
        yield return new WaitForSeconds(1);
        var request = WebRequest.PostRaw(url, param);
        request.SetRequestHeader("content-type", "application/json");
        yield return request.Send();
        if (request.IsNetworkError)
        {
            Debug.Log("Check API");
            account?.setAlertMessage(weapis.Unreachable);
            yield break;
        }
        Debug.Log("Profile Update Data :- " + request.Text);
        var answer = Json.Parse(request.Text);
        if (request.IsHttpError || answer.GetInt(Members.Status) != 1)
        {
            // The old name stays: the leaderboard's own line must keep matching what the service holds.
            var why = answer[Members.Body].IsText ? answer.GetText(Members.Body) : "";
            account?.setAlertMessage(why.Length > 0 ? why : "The name was not saved.");
            yield break;
        }
        var saved = username.Length > 0 ? username : PlayerNamefield?.Text.Trim() ?? "";
        Prefs.SetString(StoreKeys.Username, saved);
        if (PlayerName != null) PlayerName.Text = saved;
        account?.ShowName(saved);
        if (username.Length == 0) PlayerNamefield?.GameObject.SetActive(false);
    }
}
