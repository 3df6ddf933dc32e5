/*
 * Moves progress between two computers that share one in-process service. The menu under test
 * plays one computer, while AskCode and Redeem play the other through a client outside the menu.
 * The first test has the menu redeem a code that the outside client asked for; the second has the
 * menu show a code that the outside client redeems. Both then check what moved, what stayed on the
 * machine and that the old token or code no longer works.
 */
using Quellmoor.Contract;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Menus;

namespace Quellmoor.Game.Tests.Online;

/// <summary>Moving the progress to another computer with a code, as both computers' players do it.</summary>
public class TransferTests
{
    private const string OtherSecret = "0742e0742e0742e0742e0742e0742e0742e0742e0742e0742e0742e0742e0742";

    /// <summary>
    /// Needs the token of the device that gives its progress away, and fails the test at once if
    /// the service does not accept the request, so callers get a usable code.
    /// </summary>
    private static string AskCode(MenuRun run, string deviceId, string token)
    {
        var client = run.Outside();
        var answer = Json.Parse(Seed.Send(client.PostForm(client.Root + Paths.TransferCode, [new(Members.DeviceId, deviceId)]), token));
        Assert.Equal(Members.Accepted, answer.GetInt(Members.Status));
        return answer[Members.Body].GetText(Members.TransferCode);
    }

    /// <summary>
    /// Sends no token, because the code itself stands for the right to the progress. The whole
    /// answer is returned unchecked, since callers also use it to see a spent or voided code
    /// refused with status 0.
    /// </summary>
    private static JsonData Redeem(MenuRun run, string code, string deviceId)
    {
        var client = run.Outside();
        return Json.Parse(Seed.Send(client.PostForm(client.Root + Paths.RedeemTransferCode,
            [new(Members.TransferCode, code), new(Members.DeviceId, deviceId), new(Members.DeviceSecret, OtherSecret)]), null));
    }

    [Fact]
    public async Task A_new_computer_typing_the_code_on_its_first_screen_gets_the_name_coins_and_stars()
    {
        await using var run = await MenuRun.StartAsync();
        var oldToken = Seed.Register(run, "old-computer", "Ann");
        // Three won levels worth 30, 30 and 15 coins, so 75 coins and four open levels are
        // expected on the other side.
        Seed.Won(run, "old-computer", oldToken, 30, 30, 15);
        var code = AskCode(run, "old-computer", oldToken);

        // A setting of the new computer, made before the transfer; it must still be 0.3 after the
        // progress has replaced the rest.
        run.Prefs.SetFloat(StoreKeys.SoundVolume, 0.3f);
        run.Open();
        Assert.True(run.Shown("RegisterPanel"));
        run.Click("RegisterPanel/Card/TransferButton");
        run.Host.Step();
        // A mistyped code is caught before it is sent, then the real one typed as a person would.
        run.Type("TransferRedeemPanel/Card/CodeField", "ABC");
        run.Click("TransferRedeemPanel/Card/MoveButton");
        run.Host.Step();
        Assert.Contains("12 letters and digits", run.Text("TransferRedeemPanel/Card/Info"));
        run.Get<InputField>("TransferRedeemPanel/Card/CodeField").Text = "";
        // Codes are shown in capitals, so typing this one in small letters checks that case does
        // not matter.
        run.Type("TransferRedeemPanel/Card/CodeField", code.ToLowerInvariant());
        run.Click("TransferRedeemPanel/Card/MoveButton");
        run.Settle();

        Assert.False(run.Shown("RegisterPanel"));
        Assert.Equal("Ann", run.Text("HomeScreen/PlayerCard/PlayerName"));
        Assert.Contains("Welcome back, Ann", run.Text("alert/Card/Body"));
        Assert.Equal(75, run.Prefs.GetInt(StoreKeys.Coin));
        Assert.Equal(0.3f, run.Prefs.GetFloat(StoreKeys.SoundVolume));
        var buttons = run.Get<levelSelect>().Buttons;
        // The three won levels and the next one are open; index 4 is the fifth level and stays
        // locked.
        Assert.All(buttons.Take(4), b => Assert.True(b.Interactable));
        Assert.False(buttons[4].Interactable);
        // The code was single use, and the old computer's token is void.
        Assert.Equal(0, Redeem(run, code, "third-computer").GetInt(Members.Status));
        var client = run.Outside();
        Assert.Contains("Not authorised", Seed.Send(client.PostForm(client.Root + Paths.UserDetails, [new(Members.DeviceId, "old-computer")]), oldToken));
    }

    [Fact]
    public async Task The_old_computer_shows_its_code_and_on_its_next_start_learns_the_progress_moved_and_starts_afresh()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered("Robin");
        // Two wins give this computer coins and an open second level, so the zero coins and locked
        // button at the end show a real reset and not an untouched start.
        Seed.Won(run, MenuRun.DeviceId, run.Prefs.GetString(StoreKeys.Token), 30, 30);
        run.Prefs.SetFloat(StoreKeys.MusicVolume, 0.2f);
        run.Open();
        run.Click("HomeScreen/ProfileButton");
        run.Host.Step();
        run.Click("Profile/Card/MoveAwayButton");
        run.Settle();
        var code = run.Text("TransferCodePanel/Card/Code");
        // Three groups of four make up the 12 letters and digits that the redeem panel asks for.
        Assert.Matches("^[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}$", code);
        Assert.Contains("I have a transfer code", run.Text("TransferCodePanel/Card/Info"));
        // Asking again voids the first code.
        run.Click("TransferCodePanel/Card/NewCodeButton");
        run.Settle();
        var second = run.Text("TransferCodePanel/Card/Code");
        Assert.NotEqual(code, second);
        Assert.Equal(0, Redeem(run, code, "new-computer").GetInt(Members.Status));
        var moved = Redeem(run, second, "new-computer");
        Assert.Equal(Members.Accepted, moved.GetInt(Members.Status));
        Assert.Equal("Robin", moved[Members.Body].GetText(Members.UserName));

        // The next start on the old computer: its token is void, and the service says where the progress went.
        run.Open();
        Assert.True(run.Shown("RegisterPanel"));
        // Said on the register panel itself, not in an alert framed over it.
        Assert.False(run.Shown("alert"));
        Assert.Equal(TransferAPI.MovedAway, run.Text("RegisterPanel/Card/Body"));
        // Progress is cleared once the token is refused, but the music volume belongs to the
        // machine and is kept.
        Assert.Equal(0, run.Prefs.GetInt(StoreKeys.Coin));
        Assert.Equal(0.2f, run.Prefs.GetFloat(StoreKeys.MusicVolume));
        run.Type("RegisterPanel/Card/user_name_field", "Sam");
        run.Click("RegisterPanel/Card/RegisterButton");
        run.Settle();
        Assert.False(run.Shown("RegisterPanel"));
        Assert.Equal("Sam", run.Text("HomeScreen/PlayerCard/PlayerName"));
        Assert.Equal(0, run.Prefs.GetInt(StoreKeys.Coin));
        // Index 1 is the second level, which the two earlier wins had opened; Sam starts with only
        // the first.
        Assert.False(run.Get<levelSelect>().Buttons[1].Interactable);
    }
}
