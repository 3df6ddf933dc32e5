/*
 * Checks changing the player's name and deleting the account from the profile screen, against a
 * service that the tests can stop, hold back or make answer with an error. The shared rule is that
 * the device changes its stored data only after the service has agreed: until then the old name,
 * token and coins stay. A detour between game and service holds an answer at a gate or replaces
 * it, which lets a test look at the state in between. Successful deletion leads on to the register
 * panel, with device settings such as the volumes kept.
 */
using Quellmoor.Contract;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Menus;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Online;

public class AccountTests
{
    [Fact]
    public async Task A_new_name_is_stored_and_shown_once_the_service_took_it_and_a_refused_one_leaves_the_old_name()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered("Robin");
        run.Prefs.SetString(StoreKeys.Username, "Robin");
        run.Open();
        var profile = run.Get<ProfileUpdateAPI>();

        run.Click("HomeScreen/ProfileButton");
        run.Click("Profile/Card/EditButton");
        Assert.True(run.Shown("PlayerNamefield"));
        // Saved with nothing typed: the player gets the message for an empty name, and the alert
        // is closed before the next attempt.
        run.Click("PlayerNamefield/SaveButton");
        Assert.Equal(weapis.EmptyName, run.Text("alert/Card/Body"));
        run.Click("alert/Card/OkButton");

        // The field takes no more than the service's 32 characters.
        run.TypeInto(profile.PlayerNamefield!, new string('x', 40));
        // The 40 typed characters are cut to 32 in the field itself, so a longer name cannot be
        // typed and then sent.
        Assert.Equal(32, profile.PlayerNamefield!.Text.Length);
        profile.PlayerNamefield.Text = "Marian";
        // The answer waits at a gate, so the field is seen to stay while the service has not taken the name.
        var answer = run.Detour().Hold(Paths.UpdateUserName);
        run.Click("PlayerNamefield/SaveButton");
        // Three frames pass with the answer still held. A field that closed on the press instead
        // of on the answer would be gone by now.
        run.Host.Step(3);
        Assert.True(run.Shown("PlayerNamefield"));
        answer.SetResult();
        run.Settle();
        // One accepted name has to reach three places: the store, the profile screen and the
        // player card on the home screen.
        Assert.Equal("Marian", run.Prefs.GetString(StoreKeys.Username));
        Assert.Equal("Marian", profile.PlayerName!.Text);
        Assert.Equal("Marian", run.Text("HomeScreen/PlayerCard/PlayerName"));
        Assert.False(run.Shown("PlayerNamefield"));

        // A name the service refuses: its words reach the player and nothing changes.
        profile.editName();
        // The name starts with an invisible character that reverses text direction. The game sends
        // it, and the refusal comes back in the service's words.
        profile.PlayerNamefield.Text = "\u202Eevil";
        run.Click("PlayerNamefield/SaveButton");
        run.Settle();
        Assert.True(run.Shown("alert"));
        Assert.StartsWith("The name must be", run.Text("alert/Card/Body"));
        Assert.Equal("Marian", run.Prefs.GetString(StoreKeys.Username));
        Assert.Equal("Marian", profile.PlayerName.Text);
        // After a refusal the field stays open, so the player can correct the name without
        // starting over.
        Assert.True(run.Shown("PlayerNamefield"));
    }

    [Fact]
    public async Task The_name_stored_is_the_one_sent_even_when_the_field_changed_or_the_screen_was_left_before_the_answer()
    {
        await using var run = await MenuRun.StartAsync();
        var device = run.Registered("Robin");
        run.Open();
        var profile = run.Get<ProfileUpdateAPI>();
        // The gate is set up before the save, so the answer cannot arrive before the field has
        // changed and the scene has been left.
        var names = run.Detour().Hold(Paths.UpdateUserName);
        run.Click("HomeScreen/ProfileButton");
        run.Click("Profile/Card/EditButton");
        profile.PlayerNamefield!.Text = "Marian";
        run.Click("PlayerNamefield/SaveButton");
        // Typed on while the answer is under way, then the menu is left for a battle.
        profile.PlayerNamefield.Text = "Marian the Bold";
        levelSelect.PlayLevel(1);
        run.Host.Step();
        // The menu scene must really be gone here, or the test would not show that the answer is
        // handled without it.
        Assert.Equal(Scenes.Level, run.World.ActiveSceneName);

        names.SetResult();
        // "Marian" is what was sent and "Marian the Bold" is what the field held last. Storing the
        // field's text on arrival would never meet this condition, so the wait would fail.
        Assert.True(run.Host.StepUntilAnswered(() => run.Prefs.GetString(StoreKeys.Username) == "Marian"));
        Assert.Equal("Marian", run.Service!.Details(device).Name);
    }

    [Fact]
    public async Task Deleting_the_account_clears_the_players_progress_keeps_the_devices_settings_and_starts_afresh_at_the_register_panel()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered("Robin");
        // Kept in a local, because deletion removes it from the store and the last step still
        // needs it to ask the service about the old account.
        var token = run.Prefs.GetString(StoreKeys.Token);
        // Volumes and the video flag are the device's own; the instructions flag and known levels
        // are the player's progress. Both kinds are set to values other than their defaults, so
        // that keeping and clearing can be told apart.
        run.Prefs.SetFloat(StoreKeys.SoundVolume, 0f);
        run.Prefs.SetFloat(StoreKeys.MusicVolume, 0.25f);
        run.Prefs.SetInt(StoreKeys.Video, 1);
        run.Prefs.SetInt(StoreKeys.Instructions1, 1);
        run.Prefs.SetString(StoreKeys.KnownLevels, "[30,12]");
        run.Open();
        run.Click("HomeScreen/ProfileButton");
        run.Click("Profile/Card/DeleteButton");
        Assert.True(run.Shown("DeleteConfirm"));
        run.Click("DeleteConfirm/Card/NoButton");
        // Answering No closes the question without starting the deletion, and the token is still
        // there as proof.
        Assert.False(run.Shown("DeleteConfirm") || run.Shown("ClearPlayerData"));
        Assert.True(run.Prefs.HasKey(StoreKeys.Token));

        run.Click("Profile/Card/DeleteButton");
        run.Click("DeleteConfirm/Card/YesButton");
        // The deletion's answer sets off more work that ends at the register panel, so the test
        // waits for quiet twice.
        run.Settle();
        run.Settle();
        Assert.True(run.Shown("RegisterPanel"));
        // Said on the register panel, in one frame, not in an alert over it.
        Assert.False(run.Shown("alert"));
        Assert.Equal(ClearPlayerData.Deleted + "\nChoose a name to start again.", run.Text("RegisterPanel/Card/Body"));
        Assert.False(run.Prefs.HasKey(StoreKeys.Token));
        Assert.False(run.Prefs.HasKey(StoreKeys.Username));
        Assert.False(run.Prefs.HasKey(StoreKeys.Instructions1));
        // With "[]" as the fallback, a removed key and an emptied list both pass: either way no
        // level is known.
        Assert.Equal("[]", run.Prefs.GetString(StoreKeys.KnownLevels, "[]"));
        // The device's own choices stay: a muted game is not loud again after a new registration.
        Assert.Equal((0f, 0.25f, 1), (run.Prefs.GetFloat(StoreKeys.SoundVolume, -1), run.Prefs.GetFloat(StoreKeys.MusicVolume, -1), run.Prefs.GetInt(StoreKeys.Video)));
        // The stored 0 must also be what the settings of the new menu work with, not only what the
        // store holds.
        Assert.Equal(0f, run.Get<settingManager>().soundvolume);
        // The service no longer knows the old token.
        var details = Seed.Send(run.Outside().PostForm(run.Root + "api/HomeApi/DisplaybyId/", [new("DeviceID", MenuRun.DeviceId)]), token);
        // Status 0 is the service's refusal: the old token no longer opens an account.
        Assert.Equal(0, Json.Parse(details).GetInt("Status"));
    }

    /// <summary>
    /// Each row gives a label, a status and the expected text. Status 0 is no HTTP code but tells
    /// the test to stop the service. Unreachable and 503 share an opening sentence that names the
    /// service as needed, while 403 passes on the service's own words, here "Not now".
    /// </summary>
    public static TheoryData<string, int, string> DeletionsNotTaken => new()
    {
        { "no service", 0, "Deleting the account needs the game service. The game service could not be reached." },
        { "busy", 503, "Deleting the account needs the game service. The game service is busy. Try again in a moment." },
        { "refused", 403, "The game service did not delete the account: Not now" },
    };

    [Theory]
    [MemberData(nameof(DeletionsNotTaken))]
    public async Task A_deletion_the_service_did_not_accept_says_so_and_changes_nothing_on_the_device(string what, int status, string said)
    {
        await using var run = await MenuRun.StartAsync();
        var device = run.Registered("Robin");
        run.Service!.RecordLevels(device, 3);
        run.Prefs.SetString(StoreKeys.Username, "Robin");
        run.Open();
        // Read after the menu has opened and the details have arrived, so the later comparison is
        // with the balance the device held just before the attempt.
        var coins = run.Prefs.GetInt(StoreKeys.Coin);
        if (status == 0) await run.StopServiceAsync();
        else run.Detour().Answer(Paths.DeleteUser, status, Detour.Envelope("Not now"));
        run.Click("HomeScreen/ProfileButton");
        run.Click("Profile/Card/DeleteButton");
        run.Click("DeleteConfirm/Card/YesButton");
        run.Settle();

        Assert.True(run.Shown("alert"), what);
        Assert.Equal(said + "\nNothing was deleted.", run.Text("alert/Card/Body"));
        // Token, name and coins are compared together: a partial clearing on the device would
        // break one of the three.
        Assert.Equal((device.Authorization, "Robin", coins), (run.Prefs.GetString(StoreKeys.Token), run.Prefs.GetString(StoreKeys.Username), run.Prefs.GetInt(StoreKeys.Coin)));
        Assert.Equal(Scenes.Main, run.World.ActiveSceneName);
        Assert.False(run.Shown("RegisterPanel"));

        // Asked again once the service takes it: the account goes.
        if (status == 0) await run.StartServiceAsync();
        else run.Detour().Clear(Paths.DeleteUser);
        // The first alert is closed before trying again, so the text read at the end comes from
        // the second attempt.
        run.Click("alert/Card/OkButton");
        run.Click("Profile/Card/DeleteButton");
        run.Click("DeleteConfirm/Card/YesButton");
        run.Settle();
        run.Settle();
        Assert.Equal(ClearPlayerData.Deleted, run.Text("alert/Card/Body"));
        Assert.False(run.Prefs.HasKey(StoreKeys.Token));
    }
}
