/*
 * Takes a registered player through the main menu in one run: watch the home video, see the coins
 * at the service and on the player card, share the invitation, then press play. The steps build on
 * each other, and Until waits for each advert to load before the button that shows it is pressed.
 */
using Quellmoor.Game;
using Quellmoor.Game.Tests.Menus;

namespace Quellmoor.Game.Tests.Rewards;

/// <summary>The reward and share controls on the real main menu, against the game service in this process.</summary>
public class MainMenuRewardTests
{
    [Fact]
    public async Task The_home_reward_pays_50_coins_that_the_player_card_shows_and_play_brings_the_interstitial()
    {
        await using var run = await MenuRun.StartAsync();
        var player = run.Registered("Robin");
        var before = run.Service!.Details(player).Coins;
        run.Open();
        var adverts = (HouseAdverts)run.World.Platform.Adverts;
        Assert.True(run.Until(() => RewardedFBAdHomeScreen.Live is { isLoaded: true }, 5));

        run.Click("HomeScreen/RewardButton");
        Assert.True(adverts.IsShowing);
        // Waits for the advert's own text, so the test does not depend on the length of the video.
        Assert.True(run.Until(() => adverts.Countdown?.Text == "Reward earned", 8));
        run.Host.Click(adverts.CloseButton!);
        var coins = (before + RewaredAdsScript.RewardCoins).ToString();
        // The payout is answered some time after the video is closed, so the popup and the card
        // are awaited together. The message gives both if they never agree.
        Assert.True(run.Until(() => run.Shown("Rewardedpopup") && run.Text("HomeScreen/PlayerCard/Coins") == coins, 5),
            $"popup {run.Shown("Rewardedpopup")}, coins {run.Text("HomeScreen/PlayerCard/Coins")}");
        Assert.Equal(before + RewaredAdsScript.RewardCoins, run.Service.Details(player).Coins);
        run.Click("Rewardedpopup/Card/OkButton");

        run.Click("HomeScreen/ShareButton");
        run.Host.Step();
        Assert.Equal("Invitation copied", run.Text("HomeScreen/RewardNotice"));
        Assert.EndsWith("Download now: " + RewardSettings.Defaults.StoreLink, run.World.Platform.Clipboard.GetText());

        Assert.True(run.Until(() => InterstialFBAds.Live is { isLoaded: true }, 5));
        run.Click("HomeScreen/PlayButton");
        // The interstitial lies over the levels screen, which is already open behind it.
        Assert.True(adverts.IsShowing);
        Assert.True(run.Shown("Levels"));
    }
}
