using System.Collections;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;

namespace Quellmoor.Game;

/// <summary>Asks for the user details when its object starts and only logs the answer. No scene places it.</summary>
public class UserDetailAPI : Behaviour
{
    protected override void Start()
    {
        var body = new JsonWriter().Add(Members.DeviceId, Device.deviceUniqueIdentifier).ToString();
        StartCoroutine(GetRequest(weapis.serverurl + Paths.UserProbe, body));
    }

    private IEnumerator GetRequest(string url, string param)
    {
        var request = WebRequest.PostRaw(url, param);
        request.SetRequestHeader("content-type", "application/json");
        yield return request.Send();
        Debug.Log(request.IsNetworkError ? "Check API" : "User Detail Data :- " + request.Text);
    }
}
