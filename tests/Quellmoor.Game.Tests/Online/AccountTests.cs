using Quellmoor.Contract;
using Quellmoor.Engine.Net;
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
        run.Click("PlayerNamefield/SaveButton");
        Assert.Equal(weapis.EmptyName, run.Text("alert/Card/Body"));
        run.Click("alert/Card/OkButton");

        // The field takes no more than the service's 32 characters.
        run.TypeInto(profile.PlayerNamefield!, new string('x', 40));
        Assert.Equal(32, profile.PlayerNamefield!.Text.Length);
        profile.PlayerNamefield.Text = "Marian";
        // The answer waits at a gate, so the field is seen to stay while the service has not taken the name.
        var answer = run.Detour().Hold(Paths.UpdateUserName);
        run.Click("PlayerNamefield/SaveButton");
        run.Host.Step(3);
        Assert.True(run.Shown("PlayerNamefield"));
        answer.SetResult();
        run.Settle();
        Assert.Equal("Marian", run.Prefs.GetString(StoreKeys.Username));
        Assert.Equal("Marian", profile.PlayerName!.Text);
        Assert.Equal("Marian", run.Text("HomeScreen/PlayerCard/PlayerName"));
        Assert.False(run.Shown("PlayerNamefield"));

        // A name the service refuses: its words reach the player and nothing changes.
        profile.editName();
        profile.PlayerNamefield.Text = "\u202Eevil";
        run.Click("PlayerNamefield/SaveButton");
        run.Settle();
        Assert.True(run.Shown("alert"));
        Assert.StartsWith("The name must be", run.Text("alert/Card/Body"));
        Assert.Equal("Marian", run.Prefs.GetString(StoreKeys.Username));
        Assert.Equal("Marian", profile.PlayerName.Text);
        Assert.True(run.Shown("PlayerNamefield"));
    }

    [Fact]
    public async Task The_name_stored_is_the_one_sent_even_when_the_field_changed_or_the_screen_was_left_before_the_answer()
    {
        await using var run = await MenuRun.StartAsync();
        var device = run.Registered("Robin");
        run.Open();
        var profile = run.Get<ProfileUpdateAPI>();
        var names = run.Detour().Hold(Paths.UpdateUserName);
        run.Click("HomeScreen/ProfileButton");
        run.Click("Profile/Card/EditButton");
        profile.PlayerNamefield!.Text = "Marian";
        run.Click("PlayerNamefield/SaveButton");
        // Typed on while the answer is under way, then the menu is left for a battle.
        profile.PlayerNamefield.Text = "Marian the Bold";
        levelSelect.PlayLevel(1);
        run.Host.Step();
        Assert.Equal(Scenes.Level, run.World.ActiveSceneName);

        names.SetResult();
        Assert.True(run.Host.StepUntilAnswered(() => run.Prefs.GetString(StoreKeys.Username) == "Marian"));
        Assert.Equal("Marian", run.Service!.Details(device).Name);
    }

    [Fact]
    public async Task Deleting_the_account_sends_the_stored_token_empties_the_store_and_starts_afresh_at_the_register_panel()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered("Robin");
        var token = run.Prefs.GetString(StoreKeys.Token);
        run.Open();
        run.Click("HomeScreen/ProfileButton");
        run.Click("Profile/Card/DeleteButton");
        Assert.True(run.Shown("DeleteConfirm"));
        run.Click("DeleteConfirm/Card/NoButton");
        Assert.False(run.Shown("DeleteConfirm") || run.Shown("ClearPlayerData"));
        Assert.True(run.Prefs.HasKey(StoreKeys.Token));

        run.Click("Profile/Card/DeleteButton");
        run.Click("DeleteConfirm/Card/YesButton");
        Assert.False(run.Prefs.HasKey(StoreKeys.Token));
        run.Settle();
        run.Settle();
        Assert.True(run.Shown("RegisterPanel"));
        // Said on the register panel, in one frame, not in an alert over it.
        Assert.False(run.Shown("alert"));
        Assert.Equal("Your account is deleted.\nChoose a name to start again.", run.Text("RegisterPanel/Card/Body"));
        // The service no longer knows the old token.
        var details = Seed.Send(run.Outside().PostForm(run.Root + "api/HomeApi/DisplaybyId/", [new("DeviceID", MenuRun.DeviceId)]), token);
        Assert.Equal(0, Json.Parse(details).GetInt("Status"));
    }

    [Fact]
    public async Task Deleting_the_account_offline_still_empties_the_store_and_says_the_service_was_not_reached()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered("Robin");
        run.Open();
        await run.StopServiceAsync();
        run.Click("HomeScreen/ProfileButton");
        run.Click("Profile/Card/DeleteButton");
        run.Click("DeleteConfirm/Card/YesButton");
        run.Settle();
        run.Settle();
        Assert.False(run.Prefs.HasKey(StoreKeys.Token));
        Assert.False(run.Prefs.HasKey(StoreKeys.Coin));
        Assert.True(run.Shown("ServiceUnreachable"));
        Assert.Contains("could not be reached", run.Text("alert/Card/Body"));
    }
}
