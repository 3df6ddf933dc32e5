/*
 * Builds the menu's popups under the `top` object and connects their buttons to the account,
 * transfer and navigation objects. Parts that change later, such as the note, the button and the
 * alert text, are stored in fields of `weapis`, so those fields are filled only once the matching
 * method here has run. The exit popup is handed back to the caller instead. Register and Exit
 * leave their popups hidden, and showing them is left to other code.
 */
namespace Quellmoor.Game;

/// <summary>The menu's popups over every screen: registration, loading, leaving, and the alert box.</summary>
public static class MenuPopups
{
    public static void Register(GameObject top, weapis account, TransferAPI transfer)
    {
        var (panel, card, _) = Ui.Popup(top, "RegisterPanel", "Welcome, archer!", 680, 470, Theme.Gold, 40);
        // Playing on elsewhere already: the progress comes with a code from the other computer.
        Ui.TextButton(card, "TransferButton", "I have a transfer code", 0, 190, 360, 50, 22, Theme.Quiet).AddListener(transfer.OpenRedeem);
        account.registerNote = Ui.Label(card, "Body", "Choose the name other players will see.", 0, -92, 600, 90, 24, color: Theme.Muted);
        // A message for the visit may run to two or three lines.
        account.registerNote.Wrap = true;
        // Shares its length limit with the profile screen's name field, so a name that fits here
        // also fits when it is edited there.
        var field = Ui.TextField(card, "user_name_field", 0, 0, 460, 64, "Your name", ProfileUpdateAPI.MaxNameLength);
        account.user_name_field = field;
        var register = Ui.TextButton(card, "RegisterButton", "Register", 0, 110, 280, 70, 30, Theme.Go);
        register.AddListener(account.Register_Device);
        account.registerButton = register;
        account.RegisterPanel = panel;
        panel.SetActive(false);
    }

    public static void Loading(GameObject top, weapis account)
    {
        var screen = Ui.Shade(top, "LoadingScreen");
        var card = Ui.Frame(screen, "Card", 0, 0, 420, 120).GameObject;
        Ui.Label(card, "Text", "Loading...", 0, 0, 380, 50, 36, color: Theme.Ink);
        account.LoadingScreen = screen;
    }

    public static GameObject Exit(GameObject top, Navigation nav)
    {
        var (popup, card, _) = Ui.Popup(top, "ExitPopup", "Leave the game?", 560, 280, Theme.Gold, 40);
        Ui.TextButton(card, "ExitButton", "Leave", -125, 60, 210, 64, color: Theme.Danger).AddListener(nav.ExitGame);
        var stay = Ui.TextButton(card, "StayButton", "Stay", 125, 60, 210, 64, color: Theme.Away);
        // Stay goes through the navigation rather than hiding the popup itself, so it relies on
        // OpenExitPanel to close a popup that is already open.
        stay.AddListener(nav.OpenExitPanel);
        stay.IsCancel = true;
        // With Stay as both the cancel and the default button, neither key press leaves the game;
        // that takes the Leave button.
        stay.IsDefault = true;
        popup.SetActive(false);
        return popup;
    }

    public static void Alert(GameObject top, weapis account)
    {
        var alert = Ui.Alert(top, "alert");
        alert.Body.Color = Theme.Ink;
        alert.Body.FontSize = 26;
        alert.Ok.AddListener(account.CloseAlert);
        account.alert = alert.Popup.Root;
        // The account receives the root and the text separately: one to show or hide the alert,
        // the other to set its message.
        account.alertText = alert.Body;
    }
}
