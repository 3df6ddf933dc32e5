namespace Quellmoor.Game;

/// <summary>
/// Deletes the account when its object starts: the game service is asked to delete the device's
/// user, and only once it says it did is the player's progress removed from the device (its
/// settings stay) and the menu started afresh, as on a first start. A deletion the service did not
/// take changes nothing and says why.
/// </summary>
public class ClearPlayerData : Behaviour
{
    /// <summary>The device's own choices, not the player's progress: a deletion keeps them (the window's place lives in its own file).</summary>
    public static readonly string[] DeviceVolumes = [StoreKeys.MusicVolume, StoreKeys.SoundVolume];

    public const string Deleted = "Your account is deleted.";

    /// <summary>Starts a deletion; one object per confirmation, so a failed one can be asked for again.</summary>
    public static ClearPlayerData Begin() => new GameObject("ClearPlayerData").AddComponent<ClearPlayerData>();

    protected override void Start()
    {
        StartCoroutine(ClearDataAsync(Prefs.GetString(StoreKeys.Token)));
    }

    private IEnumerator ClearDataAsync(string authorization)
    {
        var account = World.Find("GameManager")?.GetComponent<weapis>();
        account?.startLoading();
        var call = World.Service.DeleteUser(authorization);
        yield return call;
        var answer = call.Answer;
        account?.stopLoading();
        if (answer.IsAccepted) Debug.Log("The account was deleted by the game service.");
        if (!answer.IsAccepted)
        {
            account?.setAlertMessage(answer.IsUnreachable
                ? ServiceLink.Needs("Deleting the account", answer) + "\nNothing was deleted."
                : $"The game service did not delete the account: {answer.Why("no reason given")}\nNothing was deleted.");
            Destroy(GameObject);
            yield break;
        }
        ClearProgress();
        weapis.startMessage = Deleted;
        levelSelect.playlevelid = 0;
        World.LoadScene(Scenes.Main);
    }

    /// <summary>Empties the progress store but for the device's settings.</summary>
    public static void ClearProgress()
    {
        var volumes = DeviceVolumes.Where(Prefs.HasKey).Select(k => (Key: k, Value: Prefs.GetFloat(k))).ToList();
        int? splashSeen = Prefs.HasKey(StoreKeys.Video) ? Prefs.GetInt(StoreKeys.Video) : null;
        Prefs.DeleteAll();
        foreach (var (key, value) in volumes) Prefs.SetFloat(key, value);
        if (splashSeen is { } seen) Prefs.SetInt(StoreKeys.Video, seen);
        World.Current.Prefs.Save();
    }
}
