using System.Globalization;

namespace Quellmoor.Game;

/// <summary>
/// Moving the progress to another computer: this one asks for a code and shows it; the other types it in
/// and takes the account over, then starts the menu afresh on it, as after a lost store.
/// </summary>
public class TransferAPI : Behaviour
{
    public Popup? CodePanel;
    public Label? CodeText;
    public Label? CodeInfo;
    public Popup? RedeemPanel;
    public InputField? CodeField;
    public Label? RedeemInfo;

    public const string HowToRedeem =
        "On the other computer choose \"I have a transfer code\" (on its first screen or in Profile) and type this code. "
        + "Your name, coins, levels and purchases move there, and this computer starts afresh.";

    public const string Replaces = "The progress on this computer is replaced by the one the code brings.";

    public void AskCode()
    {
        CodePanel?.Show();
        Show(CodeText, "····-····-····");
        Show(CodeInfo, "Asking the game service for a code…");
        StartCoroutine(AskCodeAsync());
    }

    private IEnumerator AskCodeAsync()
    {
        var call = World.Service.TransferCode();
        yield return call;
        var answer = call.Answer;
        if (!answer.IsAccepted)
        {
            Show(CodeText, "");
            Show(CodeInfo, answer.IsUnreachable ? ServiceLink.Needs("A transfer code", answer) : "No code: " + answer.Why("the game service refused it."));
            yield break;
        }
        var body = answer.Json[Members.Body];
        var expires = DateTimeOffset.FromUnixTimeSeconds((long)body[Members.ExpiresAt].AsFloat()).ToLocalTime();
        Show(CodeText, body.GetText(Members.TransferCode));
        Show(CodeInfo, $"It works once, until {expires.ToString("dddd HH:mm", CultureInfo.InvariantCulture)}. " + HowToRedeem);
    }

    public void OpenRedeem()
    {
        RedeemPanel?.Show();
        if (CodeField != null) CodeField.Text = "";
        Show(RedeemInfo, Replaces);
        if (CodeField != null) World.Ui.Focus(CodeField);
    }

    public void Redeem()
    {
        var code = TransferCodes.Normalize(CodeField?.Text);
        if (code is null)
        {
            Show(RedeemInfo, $"A code has {TransferCodes.Length} letters and digits, like 7KQ2-M9XD-4TRB.");
            return;
        }
        if (World.Service.IsBusy(GameClient.Purposes.Redeem)) return;
        Show(RedeemInfo, "Asking the game service…");
        // What the answer brings is stored even if the panel is closed before it comes.
        World.Service.RedeemTransferCode(code).Then(Redeemed);
    }

    /// <summary>The account is this device's now: its token and name are kept, the rest comes with the menu's start.</summary>
    private void Redeemed(Answer answer)
    {
        if (!answer.IsAccepted)
        {
            Show(RedeemInfo, answer.IsUnreachable ? ServiceLink.Needs("Moving your progress", answer) : answer.Why("the game service refused the code."));
            return;
        }
        var body = answer.Json[Members.Body];
        var name = body.GetText(Members.UserName);
        ClearPlayerData.ClearProgress();
        Prefs.SetString(StoreKeys.Token, body.GetText(Members.TokenType) + " " + body.GetText(Members.AccessToken));
        Prefs.SetString(StoreKeys.Username, name);
        weapis.startMessage = name.Length > 0
            ? $"Welcome back, {name}: your progress is on this computer now."
            : "Your progress is on this computer now.";
        levelSelect.playlevelid = 0;
        World.LoadScene(Scenes.Main);
    }

    public const string MovedAway = "Your progress moved to another computer. This computer starts afresh: choose a name to play on.";

    /// <summary>
    /// The service says this device's account moved to another computer (a registration answered 410):
    /// the progress here is let go, the service is told the device starts afresh, and the menu starts
    /// again with the register panel, as on a first start. The new account's token is not kept: the
    /// panel's registration, with the device's secret, brings the one that goes with the name.
    /// </summary>
    public static IEnumerator StartAfresh()
    {
        ClearPlayerData.ClearProgress();
        yield return World.Current.Service.Register(startAfresh: true);
        weapis.startMessage = MovedAway;
        levelSelect.playlevelid = 0;
        World.Current.LoadScene(Scenes.Main);
    }

    public static bool IsMovedAway(Answer answer) => answer.Code == 410;

    private static void Show(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
