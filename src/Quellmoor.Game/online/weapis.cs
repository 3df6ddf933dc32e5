using System.Collections;
using System.Text.RegularExpressions;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;

namespace Quellmoor.Game;

/// <summary>
/// The main menu's link to the game service: the user details on arrival, registration with the
/// register panel, the menu's alert box and loading screen, and the play counters the achievements
/// are measured by.
/// </summary>
public partial class weapis : Behaviour
{
    /// <summary>The game service's root URL, ending in "/": the transport's, so there is one root.</summary>
    public static string serverurl => WebTransport.ServiceRoot ?? "";

    /// <summary>What the next visit of the menu tells the player first (an account deletion, for one).</summary>
    public static string startMessage = "";

    /// <summary>
    /// A line the home screen shows for the rest of the run (a damaged database set aside, for one);
    /// empty for none. The program's start sets it, possibly after the menu is built.
    /// </summary>
    public static volatile string serviceNotice = "";

    public const string Unreachable = "The game service could not be reached.";
    public const string EmptyName = "Username cannot be empty";

    public InputField? user_name_field;
    public GameObject? RegisterPanel;
    public Button? registerButton;
    public Label[] playerNameText = [];
    public Label[] coinText = [];
    public Label[] scoreText = [];
    public GameObject? alert;
    public Label? alertText;
    public shoapScript? shop;
    public GameObject? LoadingScreen;
    /// <summary>Says the service could not be reached and offers to try again.</summary>
    public GameObject? unreachablePanel;
    /// <summary>Shows <see cref="serviceNotice"/> in its parent, while the notice is not empty and <see cref="serviceNoticeScreen"/> is up.</summary>
    public Label? serviceNoticeText;
    public GameObject? serviceNoticeScreen;

    public int hours_played;
    public int enemy_shoot;
    public int levels_Played;
    public int coins_spent;
    public int arrows_shot;

    private readonly List<Action> _retries = new();
    private int _retriesOut;
    private bool _registering;

    private static readonly string[] CounterKeys =
        [StoreKeys.HoursPlayed, StoreKeys.EnemyShoot, StoreKeys.LevelsPlayed, StoreKeys.CoinsSpent, StoreKeys.ArrowsShot];

    protected override void Start()
    {
        startLoading();
        RegisterPanel?.SetActive(false);
        unreachablePanel?.SetActive(false);
        User_Details();
        shop = GetComponent<shoapScript>();
        LoadCounters();
        if (startMessage.Length > 0)
        {
            setAlertMessage(startMessage);
            startMessage = "";
        }
    }

    protected override void Update()
    {
        if (serviceNoticeText == null) return;
        var notice = serviceNotice;
        serviceNoticeText.Text = notice;
        var show = notice.Length > 0 && (serviceNoticeScreen == null || serviceNoticeScreen.ActiveInHierarchy);
        var band = serviceNoticeText.Transform.Parent!.GameObject;
        if (band.ActiveSelf != show) band.SetActive(show);
    }

    private void LoadCounters()
    {
        var values = new int[CounterKeys.Length];
        for (var i = 0; i < CounterKeys.Length; i++)
        {
            if (Prefs.HasKey(CounterKeys[i])) values[i] = Prefs.GetInt(CounterKeys[i]);
            else Prefs.SetInt(CounterKeys[i], 0);
        }
        (hours_played, enemy_shoot, levels_Played, coins_spent, arrows_shot) = (values[0], values[1], values[2], values[3], values[4]);
    }

    public void startLoading() => LoadingScreen?.SetActive(true);

    public void stopLoading() => LoadingScreen?.SetActive(false);

    public void setAlertMessage(string message)
    {
        if (alertText != null) alertText.Text = message;
        alert?.SetActive(true);
    }

    public void CloseAlert() => alert?.SetActive(false);

    // ------------------------------------------------------------ the service out of reach

    /// <summary>
    /// A start request found no service: say so, and keep what to send again when the player retries.
    /// </summary>
    public void ReportUnreachable(Action retry, bool retried)
    {
        _retries.Add(retry);
        if (retried && _retriesOut > 0) _retriesOut--;
        stopLoading();
        unreachablePanel?.SetActive(true);
    }

    /// <summary>The retry control: sends again every request that found no service.</summary>
    public void RetryService()
    {
        unreachablePanel?.SetActive(false);
        if (_retries.Count == 0) return;
        startLoading();
        var again = _retries.ToArray();
        _retries.Clear();
        _retriesOut = again.Length;
        foreach (var r in again) r();
    }

    /// <summary>A retried request was answered: the loading screen goes once none is still on its way.</summary>
    public void RetryAnswered()
    {
        if (_retriesOut == 0) return;
        if (--_retriesOut == 0 && _retries.Count == 0) stopLoading();
    }

    /// <summary>True while the retry control's requests are on their way; a request reads it when sent.</summary>
    public bool IsRetrying => _retriesOut > 0;

    // ------------------------------------------------------------ user details

    public void User_Details()
    {
        var url = serverurl + Paths.UserDetails;
        var form = new[] { new KeyValuePair<string, string>(Members.DeviceId, Device.deviceUniqueIdentifier) };
        StartCoroutine(User_Details_Async(url, form, IsRetrying));
    }

    private IEnumerator User_Details_Async(string url, KeyValuePair<string, string>[] form, bool retried)
    {
        // A win still waiting goes first: the balance read afterwards then includes it exactly once.
        yield return ResultOutbox.Deliver();
        var request = WebRequest.PostForm(url, form);
        request.SetRequestHeader("content-type", ContentTypes.Form);
        request.SetRequestHeader("Authorization", Prefs.GetString(StoreKeys.Token));
        yield return request.Send();
        var answer = Json.Parse(request.Text);
        // Without an answer in the envelope there is nothing to tell a stranger from a known player.
        if (request.IsNetworkError || !answer.Has(Members.Status))
        {
            Debug.Log("Check API");
            ReportUnreachable(User_Details, retried);
            yield break;
        }
        if (retried) RetryAnswered();
        if (answer.GetInt(Members.Status) != 0)
        {
            parseuserdata(answer);
            yield break;
        }
        RegisterPanel?.SetActive(true);
        if (user_name_field != null) World.Ui.Focus(user_name_field);
        stopLoading();
    }

    public void parseuserdata(JsonData jsondata)
    {
        var body = jsondata[Members.Body];
        if (!body.IsObject) return;
        var name = body.GetText(Members.UserName);
        foreach (var l in playerNameText) l.Text = name;
        var coin = body[Members.Coin];
        foreach (var l in coinText) l.Text = coin.AsText();
        Prefs.SetInt(StoreKeys.Coin, coin.AsInt());
        var score = body[Members.Score];
        if (score.IsValid && !score.IsNull)
        {
            Prefs.SetInt(StoreKeys.Score, score.AsInt());
            foreach (var l in scoreText) l.Text = score.AsText();
        }
        else
        {
            Prefs.SetInt(StoreKeys.Score, 0);
        }
        getLiftInShop();
        getarrowfromserver();
        getskillfromserver();
        StartCoroutine(getAchievementsList());
    }

    // The shop's three list fetches.
    public void getLiftInShop() => shop?.getLiftInShop();

    public void getarrowfromserver() => shop?.getarrowfromserver();

    public void getskillfromserver() => shop?.getskillfromserver();

    /// <summary>Shows the player's name on every name label.</summary>
    public void ShowName(string name)
    {
        foreach (var l in playerNameText) l.Text = name;
    }

    // ------------------------------------------------------------ registration

    public void Register_Device()
    {
        if (_registering) return;
        var name = user_name_field?.Text ?? "";
        if (name.Trim().Length == 0)
        {
            setAlertMessage(EmptyName);
            return;
        }
        var url = serverurl + Paths.Register;
        StartCoroutine(executewebapi(url, RegisterAPI.Form()));
    }

    private IEnumerator executewebapi(string url, KeyValuePair<string, string>[] form)
    {
        _registering = true;
        if (registerButton != null) registerButton.Interactable = false;
        Debug.Log(url);
        var request = WebRequest.PostForm(url, form);
        request.SetRequestHeader("content-type", ContentTypes.Form);
        yield return request.Send();
        _registering = false;
        if (registerButton != null) registerButton.Interactable = true;
        if (request.IsNetworkError)
        {
            Debug.Log("Check API");
            setAlertMessage(Unreachable);
            yield break;
        }
        Debug.Log("Registration Data :- " + WithoutToken(request.Text));
        var answer = Json.Parse(request.Text);
        var type = answer.GetText(Members.TokenType);
        var token = answer.GetText(Members.AccessToken);
        if (type.Length == 0 || token.Length == 0)
        {
            // A refusal carries no token: store nothing, keep the panel, and say why.
            var why = answer.GetText(Members.Body);
            setAlertMessage(why.Length > 0 ? why : "The game service refused the registration.");
            yield break;
        }
        Prefs.SetString(StoreKeys.Token, type + " " + token);
        GetComponent<ProfileUpdateAPI>()?.UpdateProfileAPI(user_name_field?.Text.Trim() ?? "");
        User_Details();
        RegisterPanel?.SetActive(false);
    }

    private static readonly Regex TokenMember = new("(\"access_token\"\\s*:\\s*\")[^\"]*(\")", RegexOptions.Compiled);

    /// <summary>An answer's text fit for the log: the token's value is replaced.</summary>
    public static string WithoutToken(string answer) => TokenMember.Replace(answer, "$1(hidden)$2");
}
