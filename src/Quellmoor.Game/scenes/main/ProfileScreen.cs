namespace Quellmoor.Game;

/// <summary>The player's name (and its editing), coins and score, moving the progress between computers, and the way to delete the account.</summary>
public static class ProfileScreen
{
    public static GameObject Build(GameObject root, GameObject top, Navigation nav, weapis account, ProfileUpdateAPI profile, TransferAPI transfer)
    {
        var (screen, card) = Ui.Screen(root, "Profile", "Profile", nav.onClose, 760, 640);
        Ui.Label(card, "NameCaption", "Your name", 0, -200, 600, 30, 22, color: Theme.Muted);
        profile.PlayerName = Ui.Label(card, "PlayerName", "", 0, -160, 600, 50, 40, color: Theme.Ink);
        Ui.TextButton(card, "EditButton", "Edit name", 0, -90, 240, 60, 26, Theme.Plain).AddListener(profile.editName);

        // Shown by the edit control; hidden again once the service has taken the new name.
        var field = Ui.TextField(card, "PlayerNamefield", -70, -10, 420, 60, "New name", ProfileUpdateAPI.MaxNameLength);
        Ui.TextButton(field.GameObject, "SaveButton", "Save", 300, 0, 150, 60, 26, Theme.Go).AddListener(() => profile.UpdateProfileAPI(""));
        field.GameObject.SetActive(false);
        profile.PlayerNamefield = field;

        Ui.Icon(card, "CoinIcon", "coin", -150, 70, 36);
        account.balance!.Bind(Ui.Label(card, "Coins", "0", -65, 70, 120, 40, 30, TextAlign.Left, Theme.Gold));
        Ui.Icon(card, "ScoreIcon", "star", 40, 70, 36);
        var score = Ui.Label(card, "Score", "0", 125, 70, 120, 40, 30, TextAlign.Left, Theme.Ink);
        account.scoreText = [.. account.scoreText, score];

        Ui.TextButton(card, "MoveAwayButton", "Move to another computer", -170, 155, 320, 60, 22, Theme.Plain).AddListener(transfer.AskCode);
        Ui.TextButton(card, "MoveHereButton", "I have a transfer code", 170, 155, 320, 60, 22, Theme.Plain).AddListener(transfer.OpenRedeem);

        var confirm = DeleteConfirm(top);
        Ui.TextButton(card, "DeleteButton", "Delete account", 0, 245, 300, 60, 26, Theme.Danger).AddListener(() => confirm.SetActive(true));
        return screen;
    }

    private static GameObject DeleteConfirm(GameObject top)
    {
        var (popup, card, _) = Ui.Popup(top, "DeleteConfirm", "Delete account", 600, 320, Theme.Warning, 40);
        Ui.Label(card, "Question", "Are you sure?", 0, -30, 540, 44, 32, color: Theme.Ink);
        Ui.Label(card, "Body", "Your name, coins, levels and achievements will be gone.", 0, 15, 540, 30, 20, color: Theme.Muted);
        // The deletion runs when its object starts, so it starts only on this confirmation.
        Ui.TextButton(card, "YesButton", "Delete", -130, 100, 220, 64, color: Theme.Danger).AddListener(() =>
        {
            popup.SetActive(false);
            ClearPlayerData.Begin();
        });
        var no = Ui.TextButton(card, "NoButton", "Cancel", 130, 100, 220, 64, color: Theme.Away);
        no.AddListener(() => popup.SetActive(false));
        no.IsCancel = true;
        // The safe choice first: a double Enter must not delete the account.
        no.IsDefault = true;
        popup.SetActive(false);
        return popup;
    }
}
