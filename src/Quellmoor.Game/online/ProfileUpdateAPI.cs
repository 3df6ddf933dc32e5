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

    /// <summary>
    /// Sends a name: <paramref name="username"/>, or the field's text when that is empty. The name
    /// sent is the one stored once the service takes it, even when the screen is gone by then.
    /// Null when there is no name to send.
    /// </summary>
    public ServiceCall? UpdateProfileAPI(string username)
    {
        var typed = PlayerNamefield?.Text.Trim() ?? "";
        if (typed.Length == 0 && username.Length == 0)
        {
            account?.setAlertMessage(weapis.EmptyName);
            return null;
        }
        var name = username.Length > 0 ? username : typed;
        return World.Service.UpdateUserName(name)
            .Then(answer =>
            {
                if (answer.IsAccepted) Prefs.SetString(StoreKeys.Username, name);
            })
            .Then(answer => Shown(answer, name, fromField: username.Length == 0));
    }

    private void Shown(Answer answer, string name, bool fromField)
    {
        if (!GameObject.Exists(GameObject)) return;
        if (answer.IsUnreachable)
        {
            account?.setAlertMessage(ServiceLink.Needs("Changing your name", answer));
            return;
        }
        if (answer.IsAccepted) Debug.Log("The name change was saved.");
        if (!answer.IsAccepted)
        {
            // The old name stays: the leaderboard's own line must keep matching what the service holds.
            account?.setAlertMessage(answer.Said.Length > 0 ? answer.Said : "The name was not saved.");
            return;
        }
        if (PlayerName != null) PlayerName.Text = name;
        account?.ShowName(name);
        if (fromField) PlayerNamefield?.GameObject.SetActive(false);
    }
}
