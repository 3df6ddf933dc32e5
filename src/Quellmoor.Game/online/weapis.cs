using System.Text.RegularExpressions;

namespace Quellmoor.Game;

/// <summary>
/// The main menu's link to the game service: the user details on arrival, registration with the
/// register panel, the menu's alert box and loading screen, and the play counters the achievements
/// are measured by.
/// </summary>
public partial class weapis : Behaviour
{
    /// <summary>The game service's root URL, ending in "/": the transport's, so there is one root.</summary>
    public static string serverurl => World.Current.Service.Root;

    /// <summary>What the next visit of the menu tells the player first (an account deletion, for one); the world's.</summary>
    public static string startMessage
    {
        get => World.Current.Owned<NextVisit>().StartMessage;
        set => World.Current.Owned<NextVisit>().StartMessage = value;
    }

    private sealed class NextVisit
    {
        public string StartMessage = "";
    }

    /// <summary>
    /// A line the home screen shows for the rest of the run (a damaged database set aside, for one);
    /// empty for none. The program's start sets it, possibly after the menu is built.
    /// </summary>
    public static string serviceNotice
    {
        get => World.Current.Owned<Notices>().Line;
        set => SetServiceNotice(World.Current, value);
    }

    /// <summary>Sets the run's notice line; safe from another thread (the embedded service's start).</summary>
    public static void SetServiceNotice(World world, string line) => world.Owned<Notices>().Line = line;

    private sealed class Notices
    {
        public volatile string Line = "";
    }

    public const string Unreachable = "The game service could not be reached.";
    public const string EmptyName = "Username cannot be empty";

    public InputField? user_name_field;
    public GameObject? RegisterPanel;
    /// <summary>The register panel's line above the name field.</summary>
    public Label? registerNote;
    public Button? registerButton;
    public Label[] playerNameText = [];
    /// <summary>Every label that shows the coin balance: those bound to <see cref="balance"/>.</summary>
    public Label[] coinText => balance is null ? [] : [.. balance.Labels];
    /// <summary>The one owner of the balance shown; the screens bind their labels to it.</summary>
    public CoinBalance? balance;
    public Label[] scoreText = [];
    public GameObject? alert;
    public Label? alertText;
    public shoapScript? shop;
    public GameObject? LoadingScreen;
    /// <summary>
    /// Shows <see cref="serviceNotice"/> in its parent while <see cref="serviceNoticeScreen"/> is up,
    /// and on every screen the line that says the game plays offline.
    /// </summary>
    public Label? serviceNoticeText;
    public GameObject? serviceNoticeScreen;
    /// <summary>The home screen's notice line: what went wrong once the menu is up.</summary>
    public Notice? notice;

    public const string DetailsOld = "No connection: your coins and score may be out of date.";

    public int hours_played;
    public int enemy_shoot;
    public int levels_Played;
    public int coins_spent;
    public int arrows_shot;

    private bool _registering;
    private bool _detailsShown;
    private bool _tokenWithoutName;
    private bool _reregistered;
    private bool _sayBack;
    private bool _backDetails;
    private bool _backList;
    private int _winsWaitingAtBack;
    private string _backLine = "";
    private double _backUntil;

    /// <summary>Seconds the line that the service is back stays up.</summary>
    public const float BackLineSeconds = 6f;

    private static readonly string[] CounterKeys =
        [StoreKeys.HoursPlayed, StoreKeys.EnemyShoot, StoreKeys.LevelsPlayed, StoreKeys.CoinsSpent, StoreKeys.ArrowsShot];

    protected override void Start()
    {
        startLoading();
        RegisterPanel?.SetActive(false);
        shop = GetComponent<shoapScript>();
        LoadCounters();
        // What the device knows shows at once; the service's answer replaces it.
        ShowStored();
        if (ServiceLink.Of(World).IsOffline) stopLoading();
        else User_Details();
        if (startMessage.Length > 0)
        {
            setAlertMessage(startMessage);
            _visitMessage = startMessage;
            startMessage = "";
        }
    }

    private string _visitMessage = "";

    /// <summary>
    /// This visit's message (the account just deleted) is said on the register panel itself when that
    /// comes up, not in an alert framed over it.
    /// </summary>
    private void VisitMessageOnRegisterPanel()
    {
        if (_visitMessage.Length == 0 || RegisterPanel is not { ActiveSelf: true } || registerNote == null) return;
        if (alert is { ActiveSelf: true } && alertText?.Text == _visitMessage)
        {
            registerNote.Text = _visitMessage.Contains("choose a name", StringComparison.OrdinalIgnoreCase)
                ? _visitMessage
                : _visitMessage + "\nChoose a name to start again.";
            CloseAlert();
        }
        _visitMessage = "";
    }

    protected override void Update()
    {
        VisitMessageOnRegisterPanel();
        if (serviceNoticeText == null) return;
        var notice = serviceNotice;
        if (notice.Length > 0 && serviceNoticeScreen != null && !serviceNoticeScreen.ActiveInHierarchy) notice = "";
        var offline = ServiceLink.Of(World).Line;
        var back = offline.Length == 0 && _backLine.Length > 0 && World.Time.UnscaledTime < _backUntil;
        if (back) offline = _backLine;
        serviceNoticeText.Color = back ? Theme.Gold : Theme.Warning;
        if (offline.Length > 0) notice = notice.Length > 0 ? notice + "  " + offline : offline;
        if (serviceNoticeText.Text != notice) serviceNoticeText.Text = notice;
        var show = notice.Length > 0;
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

    /// <summary>The name, coins and score this device last heard from the service.</summary>
    private void ShowStored()
    {
        var name = Prefs.GetString(StoreKeys.Username);
        if (name.Length > 0) ShowName(name);
        else if (Prefs.GetString(StoreKeys.Token).Length == 0) ShowName(NotRegistered);
        balance?.Show(Prefs.GetInt(StoreKeys.Coin).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var score = Prefs.GetInt(StoreKeys.Score).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var l in scoreText) l.Text = score;
    }

    /// <summary>
    /// The service answers again (<see cref="ServiceLink"/>): the waiting wins go out with the details,
    /// the list is asked for again, and the player hears of it once the details are in.
    /// </summary>
    public void ServiceBack()
    {
        _sayBack = true;
        (_backDetails, _backList) = (false, false);
        _winsWaitingAtBack = ResultOutbox.Pending().Count;
        User_Details();
        GetComponent<levelSelect>()?.SendPlayedLevels();
    }

    /// <summary>The level list came from the service again.</summary>
    public void ListBack()
    {
        _backList = true;
        SayBack();
    }

    // Said once the catch-up is done: the details and the list are in, and the service is still there.
    private void SayBack()
    {
        if (!_sayBack || !_backDetails || !_backList || ServiceLink.Of(World).IsOffline) return;
        _sayBack = false;
        // On the band every screen shows, not on one screen's notice.
        _backLine = BackLine();
        _backUntil = World.Time.UnscaledTime + BackLineSeconds;
    }

    public const string NotRegistered = "Not registered yet";

    public const string BackOnline = "Connected to the game service again";

    private string BackLine()
    {
        var sent = _winsWaitingAtBack - ResultOutbox.Pending().Count;
        return sent > 0
            ? $"{BackOnline}: {sent} {(sent == 1 ? "win" : "wins")} sent, your coins and levels are up to date."
            : $"{BackOnline}: your coins and levels are up to date.";
    }

    // ------------------------------------------------------------ user details

    public void User_Details() => StartCoroutine(User_Details_Async(lists: true));

    /// <summary>The details; with <paramref name="lists"/> also the shop's lists and the achievements they lead to.</summary>
    public void User_Details(bool lists) => StartCoroutine(User_Details_Async(lists));

    private IEnumerator User_Details_Async(bool lists)
    {
        // A win still waiting goes first: the balance read afterwards then includes it exactly once.
        yield return ResultOutbox.Deliver();
        var call = World.Service.UserDetails();
        yield return call;
        var answer = call.Answer;
        if (answer.IsUnreachable)
        {
            // The menu stays usable with what the device knows; the notice line says it is offline.
            if (_detailsShown) notice?.Show(DetailsOld);
            stopLoading();
            yield break;
        }
        if (answer.IsAccepted)
        {
            _detailsShown = true;
            parseuserdata(answer.Json, lists);
            _backDetails = true;
            SayBack();
            yield break;
        }
        // A known device whose token the service no longer takes: its secret gets it a new one, the
        // account and its name stay.
        if (answer.Code == 401 && !_reregistered && Device.deviceSecret.Length > 0 && Prefs.GetString(StoreKeys.Token).Length > 0)
        {
            _reregistered = true;
            var again = World.Service.Register();
            yield return again;
            if (again.Answer.IsAccepted)
            {
                Debug.Log("Registered again with the device's secret");
                StoreToken(again.Answer);
                User_Details();
                GetComponent<levelSelect>()?.SendPlayedLevels();
                yield break;
            }
            if (TransferAPI.IsMovedAway(again.Answer))
            {
                StartCoroutine(TransferAPI.StartAfresh());
                yield break;
            }
            Debug.Log("Registering again was refused: " + again.Answer.Why("no token"));
            if (again.Answer.IsUnreachable)
            {
                stopLoading();
                yield break;
            }
        }
        // Only the service saying it does not know this device asks for a name: a busy or failing
        // service never sends a known player to register again.
        if (IsStranger(answer))
        {
            RegisterPanel?.SetActive(true);
            if (user_name_field != null) World.Ui.Focus(user_name_field);
            stopLoading();
            yield break;
        }
        stopLoading();
        var why = answer.Said.Length > 0 ? answer.Said : "The game service did not give your details.";
        if (_detailsShown) notice?.Show(why);
        else setAlertMessage(why);
    }

    /// <summary>A 401, or a 2xx whose "Status" is 0: the service holds no user for this device.</summary>
    public static bool IsStranger(Answer answer) =>
        answer.Code == 401 || (answer.Code is >= 200 and < 300 && answer.Json[Members.Status] is { IsNumber: true } status && status.AsFloat() == 0);

    public void parseuserdata(JsonData jsondata, bool lists = true)
    {
        var body = jsondata[Members.Body];
        if (!body.IsObject) return;
        var name = body.GetText(Members.UserName);
        foreach (var l in playerNameText) l.Text = name;
        var coin = body[Members.Coin];
        balance?.Show(coin.AsText());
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
        if (!lists) return;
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
        // Registered already in this visit (the name was refused): only the name goes again, the token stays.
        if (_tokenWithoutName)
        {
            StartCoroutine(Rename());
            return;
        }
        var name = user_name_field?.Text ?? "";
        if (name.Trim().Length == 0)
        {
            setAlertMessage(EmptyName);
            return;
        }
        StartCoroutine(executewebapi(serverurl + Paths.Register));
    }

    private IEnumerator executewebapi(string url)
    {
        _registering = true;
        if (registerButton != null) registerButton.Interactable = false;
        var call = World.Service.Register();
        yield return call;
        var answer = call.Answer;
        if (answer.IsUnreachable)
        {
            _registering = false;
            if (registerButton != null) registerButton.Interactable = true;
            // A busy service says so in its own words ("Too many requests").
            setAlertMessage(GameClient.Unavailable(answer));
            yield break;
        }
        if (answer.IsAccepted) Debug.Log("The device is registered with the game service.");
        if (TransferAPI.IsMovedAway(answer))
        {
            StartCoroutine(TransferAPI.StartAfresh());
            yield break;
        }
        if (!answer.IsAccepted)
        {
            // A refusal carries no token: store nothing, keep the panel, and say why.
            _registering = false;
            if (registerButton != null) registerButton.Interactable = true;
            setAlertMessage(answer.Said.Length > 0 ? answer.Said : "The game service refused the registration.");
            yield break;
        }
        StoreToken(answer);
        _tokenWithoutName = true;
        // The list asked before the device had a token was refused; with the token it is given.
        GetComponent<levelSelect>()?.SendPlayedLevels();
        // The panel stays until the name is taken: a refused name keeps it open with the service's words.
        var profile = GetComponent<ProfileUpdateAPI>();
        var named = profile?.UpdateProfileAPI(user_name_field?.Text.Trim() ?? "");
        if (named is not null) yield return named;
        _registering = false;
        if (registerButton != null) registerButton.Interactable = true;
        if (named is not null && !named.Answer.IsAccepted) yield break;
        _tokenWithoutName = false;
        RegisterPanel?.SetActive(false);
        // Asked once the name is taken, so the details carry it.
        User_Details();
    }

    private IEnumerator Rename()
    {
        var name = user_name_field?.Text.Trim() ?? "";
        if (name.Length == 0)
        {
            setAlertMessage(EmptyName);
            yield break;
        }
        var named = GetComponent<ProfileUpdateAPI>()?.UpdateProfileAPI(name);
        if (named is null) yield break;
        _registering = true;
        if (registerButton != null) registerButton.Interactable = false;
        yield return named;
        _registering = false;
        if (registerButton != null) registerButton.Interactable = true;
        if (named.Answer.IsAccepted)
        {
            _tokenWithoutName = false;
            RegisterPanel?.SetActive(false);
            User_Details();
        }
    }

    private static void StoreToken(Answer answer) =>
        Prefs.SetString(StoreKeys.Token, answer.Json.GetText(Members.TokenType) + " " + answer.Json.GetText(Members.AccessToken));

    [GeneratedRegex("(\"access_token\"\\s*:\\s*\")[^\"]*(\")")]
    private static partial Regex TokenMember();

    /// <summary>An answer's text fit for the log: the token's value is replaced.</summary>
    public static string WithoutToken(string answer) => TokenMember().Replace(answer, "$1(hidden)$2");
}
