using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Menus;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Online;

public class RegisterApiTests
{
    [Fact]
    public async Task An_unregistered_device_registers_on_the_menu_and_the_service_then_knows_it_by_its_token()
    {
        await using var run = await MenuRun.StartAsync(registered: false);

        var token = run.Prefs.GetString(StoreKeys.Token);
        Assert.StartsWith("bearer ", token);
        Assert.DoesNotContain(run.Log.Recent, l => l.Contains(token["bearer ".Length..], StringComparison.Ordinal));

        // The stored value now opens the device's own data.
        Assert.Equal(0, run.Service.Details(run.Registered()).Coins);

        // A registered device does not register again on the next visit.
        run.Host.Load(Scenes.Main);
        Assert.Null(run.World.Find("RegisterAPI"));
    }

    [Fact]
    public void A_refused_registration_stores_nothing_so_the_next_start_tries_again()
    {
        var prefs = new MemoryPreferenceStore();
        var server = new FakeService("{\"Status\":0,\"Body\":\"Too many requests\"}", 429).Attach(prefs);
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, DeviceId = MenuRun.DeviceId });
        GameScenes.Register(host.World);
        host.Load(Scenes.Main);
        host.Settle();

        Assert.False(prefs.HasKey(StoreKeys.Token));
        var sent = Assert.Single(server.Requests, r => r.Path == "/Quellmoor/" + Paths.Register);
        Assert.Equal($"grant_type=password&DeviceID={MenuRun.DeviceId}&FacebookID=", sent.Body);
    }
}
