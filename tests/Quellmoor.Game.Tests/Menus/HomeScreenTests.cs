/*
 * Checks that the home screen's Play loads the level scene at level 1 in super easy mode, even for
 * a device with two levels recorded, and that the service still holds both records afterwards.
 */
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Menus;

public class HomeScreenTests
{
    [Fact]
    public async Task Play_on_the_home_screen_opens_the_first_battle_in_its_mode()
    {
        await using var run = await MenuRun.StartAsync(arrange: r => r.Service.RecordLevels(r.Device!, 2));
        Assert.Contains("Hold the tower. Pop the balloons.", run.Labels());

        run.Click("HomeScreen/Play");

        Assert.Equal(Scenes.Level, run.World.ActiveSceneName);
        Assert.Equal((1, Modes.SuperEasy), (levelSelect.playlevelid, levelSelect.mode));
        // What was played before is still the service's.
        Assert.Equal([(1, 45), (2, 48)], run.Service.Played(run.Device!));
    }
}
