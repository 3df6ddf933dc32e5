using System.Collections;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;

namespace Quellmoor.Game;

public class weapis : Behaviour
{
    /// <summary>The game service's root URL, ending in "/": the transport's, so there is one root.</summary>
    public static string serverurl => WebTransport.ServiceRoot ?? "";

    public Label[] coinText = [];
    public GameObject? alert;
    public Label? alertText;
    public shoapScript? shop;

    protected override void Start() => shop = GetComponent<shoapScript>();

    public void setAlertMessage(string message)
    {
        if (alertText != null) alertText.Text = message;
        alert?.SetActive(true);
    }

    public void CloseAlert() => alert?.SetActive(false);

    public void User_Details() => StartCoroutine(User_Details_Async(serverurl + Paths.UserDetails));

    private IEnumerator User_Details_Async(string url)
    {
        var request = WebRequest.PostForm(url, [new("DeviceID", Device.deviceUniqueIdentifier)]);
        request.SetRequestHeader("content-type", ContentTypes.Form);
        request.SetRequestHeader("Authorization", Prefs.GetString(StoreKeys.Token));
        yield return request.Send();
        if (request.IsNetworkError)
        {
            Debug.Log("Check API");
            yield break;
        }
        var answer = Json.Parse(request.Text);
        if (answer.GetInt("Status") != 0 && answer.GetObject("Body") is { IsObject: true } body)
        {
            foreach (var label in coinText) label.Text = body.GetText("Coin");
            Prefs.SetInt(StoreKeys.Coin, body.GetInt("Coin"));
            shop?.getLiftInShop();
            shop?.getarrowfromserver();
            shop?.getskillfromserver();
        }
    }
}
