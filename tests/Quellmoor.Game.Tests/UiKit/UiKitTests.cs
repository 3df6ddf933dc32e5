/*
 * Exercises the shared widgets by sending clicks through a host and reading back what changed. The
 * first test works on a started battle and looks its buttons up by name, while the other two
 * register a small scene whose builder hands its widgets out through captured locals. Those locals
 * are null until the scene has been loaded, so Load and Step come before any use of them. Sounds
 * are checked by the names the audio object has recorded.
 */
using Quellmoor.Game;
using Quellmoor.Game.Tests.Battle;

namespace Quellmoor.Game.Tests.UiKit;

public class UiKitTests
{
    [Fact]
    public void Battle_buttons_click_like_the_menu_buttons_do()
    {
        var run = new BattleRun(3).Started();
        // Recounts on each call, so the difference around one click must be exactly one: a silent
        // button gives 0, one that sounds twice gives 2.
        var clicks = () => run.Audio.Played.Count(n => n == Sounds.Effect("Click").Name);
        foreach (var name in new[] { "FireButton", "PauseButton", "ResumeButton" })
        {
            var before = clicks();
            run.Host.Click(run.Obj(name).GetComponent<Button>()!);
            Assert.True(clicks() == before + 1, name + " did not click");
        }
    }

    [Fact]
    public void An_alert_shows_its_message_over_the_screen_and_ok_closes_it()
    {
        var host = new HeadlessHost();
        Alert? alert = null;
        Button? under = null;
        var pressed = 0;
        host.World.RegisterScene("Alert", w =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UICanvas>();
            under = Ui.TextButton(canvas, "Under", "UNDER", 640, 360, 200, 60);
            under.AddListener(() => pressed++);
            alert = Ui.Alert(canvas, "Problem");
        });
        host.Load("Alert");
        host.Step();
        Assert.False(alert!.IsShown);

        alert.Show("NO CONNECTION", "The game service could not be reached.");
        host.Step();
        // The button lies under the shown alert, so its listener must not run. The same click
        // after OK raises the count to 1, which proves that the listener was attached all along.
        host.Click(under!);
        Assert.Equal(0, pressed);
        Assert.Equal("The game service could not be reached.", alert.Body.Text);

        host.Click(alert.Ok);
        Assert.False(alert.IsShown);
        host.Click(under!);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_price_button_still_clicks_when_its_owner_replaces_its_handlers()
    {
        var audio = new SilentAudio();
        var host = new HeadlessHost(new WorldOptions { Prefs = new MemoryPreferenceStore(), Audio = audio });
        Button? buy = null;
        host.World.RegisterScene("Price", w =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UICanvas>();
            buy = Ui.PriceButton(canvas, "CoinBase", 640, 360, 150, 50);
        });
        host.Load("Price");
        host.Step();
        var bought = 0;
        // Takes away whatever listeners the button had, so the sound expected below passes only if
        // it does not depend on a removable listener.
        buy!.RemoveAllListeners();
        buy.AddListener(() => bought++);

        host.Click(buy);

        Assert.Equal(1, bought);
        Assert.Equal(1, audio.Played.Count(n => n == Sounds.Effect("Click").Name));
    }
}
