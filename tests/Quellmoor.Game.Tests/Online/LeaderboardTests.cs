/*
 * Checks the ranking lists: the full leaderboard, the first five as high scores, the player's own
 * line and the plain ranking without its screen. Some tests seed players through the service and
 * press the buttons, while the theory hands JSON straight to the parsing methods. Rows take their
 * number from their place in the answer, but the own line follows the place marked by the service,
 * because names can repeat. Row turns a list row into one string, so that number, name and score
 * are compared together.
 */
using Quellmoor.Game;
using Quellmoor.Game.Tests.Menus;

namespace Quellmoor.Game.Tests.Online;

public class LeaderboardTests
{
    [Fact]
    public async Task The_leaderboard_lists_everyone_a_nameless_player_as_unnamed_with_the_players_own_place_and_the_high_scores_the_first_five()
    {
        await using var run = await MenuRun.StartAsync();
        // Seven others around the player's 45 points; the last never chose a name.
        int[] totals = [90, 80, 70, 60, 50, 40, 30];
        for (var i = 0; i < totals.Length; i++)
        {
            var id = $"other-device-{i:D4}";
            // The totals are even, so each splits into two equal wins: 90 becomes 45 and 45. Only
            // the seventh player, with index 6, is registered with an empty name.
            Seed.Won(run, id, Seed.Register(run, id, i < 6 ? "Archer " + (i + 1) : ""), totals[i] / 2, totals[i] / 2);
        }
        run.Registered("Robin");
        // 30 and 15 make 45, which falls between 50 and 40 and so puts Robin in sixth place.
        Seed.Won(run, MenuRun.DeviceId, run.Prefs.GetString(StoreKeys.Token), 30, 15);
        run.Open();
        run.Prefs.SetString(StoreKeys.Username, "Robin");

        run.Click("HomeScreen/LeaderboardButton");
        run.Settle();
        var ranking = run.Get<LeaderboardAPI>();
        Assert.Equal(8, ranking.Data!.ChildCount);
        // First, own and last row are enough here: they show the order, the player's place among
        // the others and the "unnamed" text for an empty name.
        Assert.Equal(["1 Archer 1 90", "6 Robin 45", "8 unnamed 30"], new[] { 0, 5, 7 }.Select(i => Row(ranking.Data.GetChild(i))));
        Assert.Equal(("6", "Robin", "45"), (ranking.positionText!.Text, ranking.Nametext!.Text, ranking.ScoreText!.Text));
        Assert.Equal(5, ranking.HighScoreContent!.ChildCount);
        Assert.Equal("5 Archer 5 50", Row(ranking.HighScoreContent.GetChild(4)));
        Assert.All(ranking.statusText, l => Assert.Equal("", l.Text));

        // Without the service the rows stay and the player is told.
        await run.StopServiceAsync();
        run.Click("Leaderboard/Card/RefreshButton");
        run.Settle();
        // A failed refresh must not clear the list: the eight rows remain while the status line
        // explains.
        Assert.Equal(8, ranking.Data.ChildCount);
        Assert.Equal("The leaderboard needs the game service. " + weapis.Unreachable, run.Text("Leaderboard/Card/Status"));
    }

    /// <summary>
    /// Three entries fill both lists with three rows, eight are cut to five in the high scores, and
    /// the last case marks place 3 as the player's own.
    /// </summary>
    [Theory]
    [InlineData(3, 3, null)]
    [InlineData(8, 5, null)]
    [InlineData(4, 4, 3)]
    public async Task The_lists_number_the_answers_entries_and_the_own_line_is_the_row_the_service_marks_not_a_namesake(int entries, int topFive, int? ownPlace)
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        run.Open();
        run.Prefs.SetString(StoreKeys.Username, "Robin");
        // Another player shares the name at place 1; only the service knows which row is this device's.
        var names = Enumerable.Range(1, entries).Select(i => ownPlace != null && (i == 1 || i == ownPlace) ? "Robin" : "P" + i);
        // Scores fall from 100 by one for each row, so the last of n rows has 101 - n, for example
        // 93 for eight. A missing own place is sent as 0, and the own line then shows "-".
        var answer = $"{{\"Status\":1,\"OwnPlace\":{ownPlace ?? 0},\"Body\":[" + string.Join(",", names.Select((n, i) => $"{{\"UserName\":\"{n}\",\"Score\":{100 - i}}}")) + "]}";
        var ranking = run.Get<LeaderboardAPI>();
        ranking.parseJSON(answer);
        // The same answer is read twice on purpose: rows that were added instead of replaced would
        // double the count.
        ranking.parseJSON(answer);
        ranking.parseJSONHighScore(answer);
        run.Host.Step();
        Assert.Equal(entries, ranking.Data!.ChildCount);
        Assert.Equal(topFive, ranking.HighScoreContent!.ChildCount);
        Assert.Equal($"{entries} P{entries} {101 - entries}", Row(ranking.Data.GetChild(entries - 1)));
        // With two Robins at places 1 and 3, a search by name would stop at 1; the expected 3
        // comes from OwnPlace.
        Assert.Equal(ownPlace?.ToString() ?? "-", ranking.positionText!.Text);

        // An answer without a list empties the full list only.
        ranking.parseJSON("{\"Status\":1,\"Body\":\"busy\"}");
        ranking.parseJSONHighScore("{\"Status\":1,\"Body\":\"busy\"}");
        run.Host.Step();
        Assert.Equal(0, ranking.Data.ChildCount);
        Assert.Equal(topFive, ranking.HighScoreContent.ChildCount);
    }

    [Fact]
    public async Task The_plain_ranking_sends_the_placeholder_and_fills_one_list()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered("Robin");
        run.Open();
        // Built by hand, without the leaderboard screen: the container and row template must be
        // set before the ranking is requested, since the rows are made from one and put into the
        // other.
        var plain = new GameObject("Plain").AddComponent<userscoreboard>();
        plain.Data = new GameObject("Rows").Transform;
        plain.rowtemplate = LeaderboardScreen.RankRowTemplate;
        run.Host.Step();
        plain.getLeaderboard();
        run.Settle();
        Assert.Equal("1 Robin 0", Row(plain.Data.GetChild(0)));
    }

    /// <summary>
    /// Joins the three labels with spaces, so a first row reads "1 Archer 1 90". A row that lacks
    /// one of these children fails here.
    /// </summary>
    private static string Row(Transform row) =>
        string.Join(" ", new[] { "Number", "Name", "Score" }.Select(c => row.Find(c)!.GameObject.GetComponent<Label>()!.Text));
}
