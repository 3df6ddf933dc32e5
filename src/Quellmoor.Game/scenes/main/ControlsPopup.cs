/*
 * Builds the panel where the player rebinds battle actions and holds the state behind it. Build
 * makes a row for each entry of Controls.Actions and wires its two controls to ControlsMenu, which
 * arms World.Ui.CatchNextPress and waits. The caught press then goes one of three ways: Refresh
 * leaves the bindings alone, Set stores the change, or Confirm parks it in _move until the player
 * answers. Controls holds the bindings; the rows only show them, and Refresh rewrites their texts
 * from there.
 */
namespace Quellmoor.Game;

/// <summary>
/// The battle's keys and pad buttons, each chosen by pressing it: a row's key or button control waits for
/// the next press; Escape, or a pad button for a key, leaves it as it was. A key or button another
/// action uses is moved only once the player says so.
/// </summary>
public static class ControlsPopup
{
    public static Popup Build(GameObject top)
    {
        var popup = Ui.Popup(top, "ControlsPanel", "Controls", 920, 660);
        var menu = popup.Root.AddComponent<ControlsMenu>();
        var card = popup.Card;
        Ui.Label(card, "KeyCaption", "Key", 40, -232, 240, 28, 20, color: Theme.Muted);
        Ui.Label(card, "PadCaption", "Pad", 300, -232, 200, 28, 20, color: Theme.Muted);
        // Rows are 56 apart, so a seventh sits at -190 + 6 * 56 = 146; an eighth, at 202, would
        // run into the status line at 214.
        var y = -190f;
        foreach (var action in Controls.Actions)
        {
            Ui.Label(card, action + "Caption", Controls.Title(action), -250, y, 280, 44, 26, TextAlign.Left, Theme.Ink);
            var key = Ui.TextButton(card, action + "Key", "", 40, y, 240, 48, 22, Theme.Quiet);
            var pad = Ui.TextButton(card, action + "Pad", "", 300, y, 200, 48, 22, Theme.Quiet);
            key.AddListener(() => menu.ChooseKey(action));
            pad.AddListener(() => menu.ChooseButton(action));
            // The text of a control is its child named "Label"; keeping both labels lets the menu
            // show a prompt or a binding without searching again.
            menu.Rows[action] = (key.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Label>()!, pad.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Label>()!);
            y += 56;
        }
        menu.Status = Ui.Label(card, "Status", "", 0, 214, 860, 30, 20, color: Theme.Muted);
        Ui.TextButton(card, "ResetButton", "Reset to defaults", -140, 272, 300, 60, 24, Theme.Plain).AddListener(menu.Reset);
        var done = Ui.TextButton(card, "DoneButton", "Done", 180, 272, 200, 60, 26, Theme.Go);
        done.AddListener(popup.Hide);
        // Escape and B close the panel when no key is being chosen; the close control does the same.
        Ui.CloseButton(card, 920, 660).AddListener(popup.Hide);
        done.IsDefault = true;

        var (ask, askCard, _) = Ui.Popup(top, "MoveKeyConfirm", "Already in use", 640, 320, Theme.Warning, 36);
        menu.Question = Ui.Label(askCard, "Question", "", 0, -20, 580, 90, 24, color: Theme.Ink);
        Ui.TextButton(askCard, "MoveButton", "Move it", -130, 90, 220, 64, color: Theme.Go).AddListener(menu.MoveConfirmed);
        var keep = Ui.TextButton(askCard, "KeepButton", "Cancel", 130, 90, 220, 64, color: Theme.Away);
        keep.AddListener(menu.MoveRefused);
        keep.IsCancel = true;
        // The safe choice first: nothing changes on a double Enter.
        keep.IsDefault = true;
        ask.SetActive(false);
        menu.Ask = ask;
        popup.Hide();
        return popup;
    }
}

/// <summary>The controls panel's state: which row waits for a press, and a move the player is asked about.</summary>
public class ControlsMenu : Behaviour
{
    public readonly Dictionary<BattleAction, (Label Key, Label Pad)> Rows = new();
    /// <summary>
    /// Null until Build assigns them, which happens after the component is added, so the methods
    /// check before use.
    /// </summary>
    public Label? Status;
    public Label? Question;
    public GameObject? Ask;

    private Action? _move;

    protected override void OnEnable() => Refresh("Press a control, then the key or pad button for it.");

    /// <summary>
    /// Closing the panel drops the armed catch, or the next press could still rebind an action. The
    /// question is built under top, not inside the panel, so it is hidden separately.
    /// </summary>
    protected override void OnDisable()
    {
        World.Ui.CatchNextPress(null);
        Ask?.SetActive(false);
    }

    public void ChooseKey(BattleAction action)
    {
        Rows[action].Key.Text = "Press a key…";
        Say("Press the key for " + Controls.Title(action) + "; Escape leaves it as it was.");
        // The order of the tests matters: no key or Escape cancels, a reserved key is refused, and
        // only then is another user of the key looked for. When there is one, nothing is stored
        // yet and the row keeps its prompt until the question is answered.
        World.Ui.CatchNextPress((key, _) =>
        {
            if (key is not { } k || k == Key.Escape) Refresh("Nothing changed.");
            else if (Controls.IsReserved(k)) Refresh($"{k.Name()} is kept for the menus: choose another key.");
            else if (Controls.UserOf(k, action) is { } other) Confirm($"{k.Name()} is used by {Controls.Title(other)}. Move it to {Controls.Title(action)}?", () => Controls.SetKey(action, k));
            else Set(() => Controls.SetKey(action, k));
        });
    }

    public void ChooseButton(BattleAction action)
    {
        Rows[action].Pad.Text = "Press a button…";
        Say("Press the pad button for " + Controls.Title(action) + "; Escape leaves it as it was.");
        World.Ui.CatchNextPress((_, button) =>
        {
            // A press that carries no pad button, whether Escape or another key, changes nothing.
            if (button is not { } b) Refresh("Nothing changed.");
            else if (Controls.UserOf(b, action) is { } other) Confirm($"{b.Name()} is used by {Controls.Title(other)}. Move it to {Controls.Title(action)}?", () => Controls.SetButton(action, b));
            else Set(() => Controls.SetButton(action, b));
        });
    }

    public void Reset()
    {
        Controls.ResetToDefaults();
        Refresh("Every key and button is back as it came.");
    }

    public void MoveConfirmed()
    {
        Ask?.SetActive(false);
        if (_move is { } move) Set(move);
        _move = null;
    }

    public void MoveRefused()
    {
        Ask?.SetActive(false);
        _move = null;
        Refresh("Nothing changed.");
    }

    private void Confirm(string question, Action move)
    {
        _move = move;
        if (Question != null) Question.Text = question;
        Ask?.SetActive(true);
    }

    private void Set(Action change)
    {
        // The change comes first, since Refresh reads the bindings back from Controls.
        change();
        Refresh("Saved. The next battle plays with it.");
    }

    private void Refresh(string status)
    {
        // Every row is rewritten, not just the chosen one: a move affects two actions, and a
        // leftover "Press a key…" prompt has to go.
        foreach (var (action, (key, pad)) in Rows)
        {
            var binding = Controls.Of(action);
            key.Text = binding.KeyText;
            pad.Text = binding.ButtonText;
        }
        Say(status);
    }

    private void Say(string text)
    {
        if (Status != null) Status.Text = text;
    }
}
