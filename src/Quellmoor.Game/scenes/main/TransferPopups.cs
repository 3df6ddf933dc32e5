/*
 * Builds both transfer panels hidden and stores them in `TransferAPI` with the labels and the
 * field it works with. The buttons either call back into that object or hide their own panel, so
 * no transfer state is kept here.
 */
namespace Quellmoor.Game;

/// <summary>The two panels of moving the progress between computers: the code this one gives, and the code another gave.</summary>
public static class TransferPopups
{
    public static void Build(GameObject top, TransferAPI transfer)
    {
        var give = Ui.Popup(top, "TransferCodePanel", "Move to another computer", 760, 480, Theme.Gold, 36);
        transfer.CodeText = Ui.Label(give.Card, "Code", "", 0, -115, 680, 64, 52, color: Theme.Gold);
        transfer.CodeInfo = Ui.Label(give.Card, "Info", "", 0, 15, 660, 150, 22, color: Theme.Muted);
        transfer.CodeInfo.Wrap = true;
        // The profile screen's move button makes the same call, so AskCode must also work while
        // this panel is already showing.
        Ui.TextButton(give.Card, "NewCodeButton", "New code", -130, 165, 220, 64, 26, Theme.Plain).AddListener(transfer.AskCode);
        var close = Ui.TextButton(give.Card, "CloseButton", "Close", 130, 165, 220, 64, color: Theme.Away);
        close.AddListener(give.Hide);
        close.IsCancel = true;
        close.IsDefault = true;
        give.Hide();
        transfer.CodePanel = give;

        var take = Ui.Popup(top, "TransferRedeemPanel", "I have a transfer code", 760, 440, Theme.Gold, 36);
        Ui.Label(take.Card, "Body", "Type the code the other computer shows.", 0, -110, 680, 34, 24, color: Theme.Ink);
        // The pattern is 14 characters long with its dashes, so the limit of 20 leaves six to
        // spare.
        var field = Ui.TextField(take.Card, "CodeField", 0, -40, 460, 64, "XXXX-XXXX-XXXX", 20);
        // Submitting the field and pressing the move button both run Redeem. The submitted text is
        // dropped here, so Redeem depends on CodeField for the code.
        field.AddSubmitListener(_ => transfer.Redeem());
        transfer.CodeField = field;
        transfer.RedeemInfo = Ui.Label(take.Card, "Info", "", 0, 50, 660, 70, 22, color: Theme.Muted);
        transfer.RedeemInfo.Wrap = true;
        Ui.TextButton(take.Card, "MoveButton", "Move it here", -130, 140, 240, 64, 26, Theme.Go).AddListener(transfer.Redeem);
        var cancel = Ui.TextButton(take.Card, "CancelButton", "Cancel", 130, 140, 220, 64, color: Theme.Away);
        cancel.AddListener(take.Hide);
        // Only cancel is set, with no default button, because confirming is handled by the field's
        // submit listener.
        cancel.IsCancel = true;
        take.Hide();
        transfer.RedeemPanel = take;
    }
}
