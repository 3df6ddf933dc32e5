/*
 * Plays one step of an account move in the game window as a script, taking pictures and printing a
 * result line. Run opens the game on a data folder, and Steps picks the iterator for the step; its
 * yields hand control back to the window, so clicks and waits are loops that pass theirs on. The
 * steps run as separate processes and depend on order: Give leaves the code in a file, Take reads
 * it from the same shots folder, and Moved needs Give's data folder after Take has finished.
 */
using Quellmoor.Game;

namespace Quellmoor.Window.Tests.Account;

/// <summary>
/// Moving the progress between two data folders in the window, against one service: "give" registers
/// Ann, wins three levels and shows a transfer code; "take" types that code on a first start; "moved"
/// is the first folder started again. Started as a child process:
/// dotnet Quellmoor.Window.Tests.dll transfer-tour give|take|moved DATA_DIR SHOTS_DIR SERVICE_ROOT
/// </summary>
public sealed class TransferTour(World world, string shotsDir, string step) : ScriptedWindow(world, shotsDir)
{
    public const string Verb = "transfer-tour";

    /// <summary>
    /// Lies in the shots folder because the steps share no memory and use different data folders.
    /// </summary>
    private readonly string _codeFile = Path.Combine(shotsDir, "code.txt");

    public static int Run(string step, string dataDir, string shotsDir, string serviceRoot)
    {
        using var game = new TourGame(dataDir, serverUrl: serviceRoot);
        // Advert loads are made to fail, so the script needs no steps for adverts.
        var noAdverts = new PlatformServices { Adverts = new HouseAdverts(options: new HouseAdvertsOptions { FailLoads = true }) };
        return new TransferTour(game.OpenMain(noAdverts), shotsDir, step).Run(90);
    }

    /// <summary>
    /// Anything other than "give" or "take", a misspelled step included, runs Moved.
    /// </summary>
    protected override IEnumerator<object?> Steps() => step switch
    {
        "give" => Give(),
        "take" => Take(),
        _ => Moved(),
    };

    private IEnumerator<object?> Give()
    {
        var w = World;
        foreach (var _ in Until(() => Shown("RegisterPanel"))) yield return null;
        foreach (var s in Click("RegisterPanel/Card/user_name_field")) yield return s;
        // Set after the click on the field, and followed by a yield so that the window gets a
        // frame to take the text in.
        Input.TypedText = "Ann";
        yield return null;
        foreach (var s in Click("RegisterPanel/Card/RegisterButton")) yield return s;
        // The name alone is not enough: waiting for the routines to end as well keeps the next
        // actions from overlapping work still under way.
        foreach (var _ in Until(() => Label("HomeScreen/PlayerCard/PlayerName") == "Ann" && w.Routines.Count == 0)) yield return null;
        foreach (var s in SaveResults((1, 45), (2, 45), (3, 30))) yield return s;
        foreach (var s in Click("HomeScreen/ProfileButton")) yield return s;
        foreach (var _ in Until(() => w.Routines.Count == 0)) yield return null;
        foreach (var s in Click("Profile/Card/MoveAwayButton")) yield return s;
        // Waits for text in the shape of a code, so whatever the label shows before that is not
        // written to the file.
        foreach (var _ in Until(() => System.Text.RegularExpressions.Regex.IsMatch(Label("TransferCodePanel/Card/Code"), "^[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}$"))) yield return null;
        File.WriteAllText(_codeFile, Label("TransferCodePanel/Card/Code"));
        foreach (var s in Picture("transfer-code")) yield return s;
        Console.WriteLine("code given");
    }

    private IEnumerator<object?> Take()
    {
        var w = World;
        foreach (var _ in Until(() => Shown("RegisterPanel"))) yield return null;
        foreach (var s in Click("RegisterPanel/Card/TransferButton")) yield return s;
        foreach (var s in Click("TransferRedeemPanel/Card/CodeField")) yield return s;
        // Lower case, as a person might type it; the move must succeed all the same.
        Input.TypedText = File.ReadAllText(_codeFile).ToLowerInvariant();
        yield return null;
        foreach (var s in Picture("transfer-typed")) yield return s;
        foreach (var s in Click("TransferRedeemPanel/Card/MoveButton")) yield return s;
        foreach (var _ in Until(() => Shown("HomeScreen") && Label("HomeScreen/PlayerCard/PlayerName") == "Ann" && w.Routines.Count == 0)) yield return null;
        foreach (var s in Picture("transfer-arrived")) yield return s;
        // The alert shown on arrival is closed before the script goes on to the play button.
        foreach (var s in Click("alert/Card/OkButton")) yield return s;
        foreach (var s in Click("HomeScreen/PlayButton")) yield return s;
        foreach (var _ in Until(() => w.Routines.Count == 0)) yield return null;
        foreach (var s in Picture("transfer-levels")) yield return s;
        var buttons = w.FindObjectOfType<levelSelect>()!.Buttons;
        // Name and coins are read from the local store, not from the screen, so the line shows
        // what the move saved on this computer.
        Console.WriteLine($"arrived: {w.Prefs.GetString(StoreKeys.Username)}, {w.Prefs.GetInt(StoreKeys.Coin)} coins, open {buttons.Count(b => b.Interactable)}");
    }

    /// <summary>
    /// The wait ends only in a frame where the panel carries the message, no alert is shown and no
    /// routine runs, so a message in a pop-up would not pass.
    /// </summary>
    private IEnumerator<object?> Moved()
    {
        // Said on the register panel itself, in one frame.
        foreach (var _ in Until(() => Shown("RegisterPanel") && !Shown("alert") && Label("RegisterPanel/Card/Body") == TransferAPI.MovedAway && World.Routines.Count == 0)) yield return null;
        foreach (var s in Picture("transfer-moved")) yield return s;
        Console.WriteLine("moved: " + Label("RegisterPanel/Card/Body"));
    }
}
