using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Battle;
using Quellmoor.Service;

namespace Quellmoor.Game.Tests.Online;

public class RegisterApiTests
{
    // Only a battle started straight from the command line registers without a screen.
    private static HeadlessHost BattleOn(string root, MemoryPreferenceStore prefs, GameLog log)
    {
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, DeviceId = "0123456789abcdef0123456789abcdef", Log = log });
        WebTransport.Reset();
        WebTransport.SetServiceRoot(root);
        WebTransport.Authorization = () => prefs.GetString(StoreKeys.Token);
        weapis.serverurl = root;
        GameScenes.Register(host.World);
        Assert.True(GameScenes.StartLevel(host.World, 1));
        return host;
    }

    [Fact]
    public async Task An_unregistered_device_starting_a_battle_directly_registers_and_the_service_then_knows_it_by_its_token()
    {
        var dir = Directory.CreateTempSubdirectory("quellmoor-register-").FullName;
        await using var service = await GameService.StartAsync(new ServiceOptions { DataFolder = dir, Urls = "http://127.0.0.1:0" });
        var prefs = new MemoryPreferenceStore();
        var log = new GameLog();
        var host = BattleOn(service.RootUrl, prefs, log);

        Assert.True(host.StepUntil(() => prefs.GetString(StoreKeys.Token).Length > 0, 600, sleepMs: 5));
        var token = prefs.GetString(StoreKeys.Token);
        Assert.StartsWith("bearer ", token);
        Assert.DoesNotContain(log.Recent, l => l.Contains(token["bearer ".Length..], StringComparison.Ordinal));

        // The stored value now opens the device's own data.
        var details = WebRequest.PostForm(service.RootUrl + Paths.UserDetails, [new(Members.DeviceId, "0123456789abcdef0123456789abcdef")]);
        details.Send().Wait(TimeSpan.FromSeconds(10));
        Assert.Equal(1, Json.Parse(details.Text).GetInt("Status"));

        // A registered device does not register again on the next start.
        var again = BattleOn(service.RootUrl, prefs, log);
        Assert.Null(again.World.Find("RegisterAPI"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_refused_registration_stores_nothing_so_the_next_start_tries_again()
    {
        using var server = new CaptureServer("{\"Status\":0,\"Body\":\"Too many requests\"}", 429);
        var prefs = new MemoryPreferenceStore();
        var host = BattleOn(server.RootUrl, prefs, new GameLog());
        Assert.True(host.StepUntil(() => server.Requests.Count > 0 && host.World.Routines.Count == 0, 600, sleepMs: 5));
        Assert.False(prefs.HasKey(StoreKeys.Token));
        Assert.Equal("grant_type=password&DeviceID=0123456789abcdef0123456789abcdef&FacebookID=", server.Requests[0].Body);
    }
}
