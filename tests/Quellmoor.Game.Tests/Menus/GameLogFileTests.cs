using System.Text.RegularExpressions;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Battle;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Menus;

/// <summary>The log file is a diagnostic a player can send: lines in words, none per shot, no id or token in it.</summary>
public class GameLogFileTests
{
    // After the file's timestamp: some words, not a bare value or a row of signs.
    private static readonly Regex s_words = new(@"^\S+ .*[A-Za-z]{3,}.* .*[A-Za-z]", RegexOptions.Compiled);

    [Fact]
    public async Task Registration_a_purchase_a_result_and_requests_that_fail_leave_no_device_id_secret_or_token_in_the_log_file()
    {
        await using var run = await MenuRun.StartAsync();
        var path = Path.Combine(Directory.CreateTempSubdirectory("quellmoor-log-").FullName, "quellmoor.log");
        run.Log.WriteToFile(path);

        // Registered through the panel.
        run.Open();
        run.TypeInto(run.Account.user_name_field!, "Robin");
        run.Click("RegisterPanel/Card/RegisterButton");
        Assert.True(run.Until(() => run.Prefs.GetString(StoreKeys.Username) == "Robin"));
        run.Settle();
        var token = run.Prefs.GetString(StoreKeys.Token);

        // A purchase, and a win that went out with the next details.
        run.Service!.GiveCoins(run.KnownDevice(), 400);
        run.Open();
        run.Click("HomeScreen/UpgradeButton");
        var stone = run.Get<shoapScript>().skillarrowholder.Children.Single(c => c.Find("Name")!.GameObject.GetComponent<Label>()!.Text == "Stone Arrow");
        run.World.Ui.HitTest(System.Numerics.Vector2.Zero);
        run.Host.Click(stone.Find("CoinBase")!.GameObject.GetComponent<Button>()!);
        run.Settle();
        Assert.Equal(ArrowNames.Stone, run.Prefs.GetString(StoreKeys.ArrowType));
        ResultOutbox.Add(1, 20, 20, 10, 12);
        run.Account.User_Details();
        run.Settle();
        Assert.Empty(ResultOutbox.Pending());

        // The service gone: the menu's requests fail, some with the device in their address.
        await run.StopServiceAsync();
        run.Open();
        ResultOutbox.Add(2, 10, 10, 5, 6);
        run.Account.User_Details();
        run.Settle();

        var text = File.ReadAllText(path);
        Assert.Contains("[hidden]", text);
        Assert.DoesNotContain(MenuRun.DeviceId, text);
        Assert.DoesNotContain(MenuRun.DeviceSecret, text);
        Assert.DoesNotContain(token["bearer ".Length..], text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.Matches(s_words, l));
        // One line for each request that failed, in words.
        Assert.Single(lines, l => l.Contains("The result request (POST ", StringComparison.Ordinal) && l.Contains("got no answer", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Check API", StringComparison.Ordinal));
    }

    [Fact]
    public void A_battle_fired_through_to_its_win_writes_a_few_lines_not_one_per_shot()
    {
        var run = new BattleRun(1, service: new FakeService()).Started();
        var before = run.World.Log.Recent.Count;
        var shotsBefore = run.Archer.total_arrow_shot;
        var balloonY = BattleScene.GroundWalkY + BattleTemplates.BalloonHeight;
        run.Host.KeyDown(Key.S);
        Assert.True(run.StepUntil(() => run.Archer.firePoint.Position.Y <= balloonY, 10));
        run.Host.KeyUp(Key.S);
        var frames = 0;
        Assert.True(run.StepUntil(() =>
        {
            if (frames++ % 9 == 0) run.Host.Tap(Key.Space);
            return run.Score.levelCompletedPanel!.ActiveSelf;
        }, 200));

        var shots = run.Archer.total_arrow_shot - shotsBefore;
        var written = run.World.Log.Recent.Skip(before).ToList();
        Assert.True(shots >= 30, $"{shots} shots");
        Assert.True(written.Count < 8, string.Join("\n", written));
        Assert.All(written, l => Assert.Matches(@"[A-Za-z]{3,} ", l));
    }
}
