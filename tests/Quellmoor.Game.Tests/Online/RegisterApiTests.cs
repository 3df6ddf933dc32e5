/*
 * Checks that a battle started directly registers the device, keeps the token and does so only
 * once. BattleOn builds a host around the given preferences, puts the given handler behind its
 * service calls and starts level 1, after which the test steps the host until the answer has been
 * handled. Since the preferences come from the caller, two hosts built on the same store act as
 * two starts of one device.
 */
using Quellmoor.Contract;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Online;

public class RegisterApiTests
{
    private const string DeviceId = "0123456789abcdef0123456789abcdef";
    private const string DeviceSecret = "battle-device-secret-0123456789";

    // Only a battle started straight from the command line registers without a screen.
    private static HeadlessHost BattleOn(HttpMessageHandler service, MemoryPreferenceStore prefs, GameLog log)
    {
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, DeviceId = DeviceId, DeviceSecret = DeviceSecret, Log = log });
        Seam.Use(host.World, service);
        GameScenes.Register(host.World);
        Assert.True(BattleStart.Level(host.World, 1));
        return host;
    }

    [Fact]
    public async Task An_unregistered_device_starting_a_battle_directly_registers_and_the_service_then_knows_it_by_its_token()
    {
        await using var service = await InProcessService.StartAsync();
        var prefs = new MemoryPreferenceStore();
        var log = new GameLog();
        var host = BattleOn(service.Handler, prefs, log);

        Assert.True(host.StepUntilAnswered(() => prefs.GetString(StoreKeys.Token).Length > 0));
        var token = prefs.GetString(StoreKeys.Token);
        Assert.StartsWith("bearer ", token);
        // Searches for the token without its 7-character "bearer " prefix, so a log line holding
        // just the secret part would fail too.
        Assert.DoesNotContain(log.Recent, l => l.Contains(token["bearer ".Length..], StringComparison.Ordinal));

        // The stored value now opens the device's own data.
        Assert.Equal(0, service.Details(new ServiceDevice(DeviceId, token)).Coins);

        // A registered device does not register again on the next start.
        var again = BattleOn(service.Handler, prefs, log);
        Assert.Null(again.World.Find("RegisterAPI"));
    }

    [Fact]
    public void A_refused_registration_stores_nothing_so_the_next_start_tries_again()
    {
        var prefs = new MemoryPreferenceStore();
        var server = new FakeService("{\"Status\":0,\"Body\":\"Too many requests\"}", 429);
        var host = BattleOn(server, prefs, new GameLog());
        // Both halves matter: the routine count can be zero before anything was sent, and a sent
        // request does not mean its refusal has been handled.
        Assert.True(host.StepUntilAnswered(() => server.Requests.Count > 0 && host.World.Routines.Count == 0));
        Assert.False(prefs.HasKey(StoreKeys.Token));
        var sent = Assert.Single(server.Requests, r => r.Path == "/Quellmoor/" + Paths.Register);
        // Compared as one string, so the field order and the empty FacebookID count as well.
        Assert.Equal($"grant_type=password&DeviceID={DeviceId}&FacebookID=&DeviceSecret={DeviceSecret}", sent.Body);
    }
}
