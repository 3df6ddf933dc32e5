/*
 * Fetches the ranking from the game service and draws it as rows cloned from a template. In both
 * behaviours getLeaderboard builds the request body and starts display_leaderboard, a coroutine
 * that waits for the judged answer and hands its text to the parsing methods only when it was
 * accepted. Places are counted from 1 in the order the service lists the entries; nothing is
 * sorted here. Both behaviours draw through LeaderboardRows, which holds no state of its own.
 */
using System.Globalization;

namespace Quellmoor.Game;

/// <summary>The ranking on the leaderboard screen (full list, the player's own place) and the high-score screen (top five).</summary>
public class LeaderboardAPI : Behaviour
{
    /// <summary>
    /// Parent of the full list's rows. Every child is destroyed on a redraw, so keep headers and
    /// other fixed items outside it.
    /// </summary>
    public Transform? Data;
    public Transform? HighScoreContent;
    public Template? rowtemplate;
    public Label? positionText;
    public Label? Nametext;
    public Label? ScoreText;
    /// <summary>Tells the player when the ranking could not be fetched; empty otherwise.</summary>
    public Label[] statusText = [];

    /// <summary>
    /// Each call sends its own request, even while an earlier one is under way.
    /// </summary>
    public void getLeaderboard()
    {
        var form = new JsonWriter().Add(Members.DeviceId, Device.deviceUniqueIdentifier).ToString();
        StartCoroutine(display_leaderboard(weapis.serverurl + Paths.Leaderboard, form));
    }

    public IEnumerator display_leaderboard(string url, string form)
    {
        var call = World.Service.Leaderboard(form);
        yield return call;
        var answer = call.Answer;
        // Tested before the refusal, because an unreachable answer is not accepted either and
        // would otherwise get the refusal's text.
        if (answer.IsUnreachable)
        {
            LeaderboardRows.Status(statusText, ServiceLink.Needs("The leaderboard", answer));
            yield break;
        }
        if (!answer.IsAccepted)
        {
            // The rows shown stay: a refusal is not an empty ranking.
            LeaderboardRows.Status(statusText, answer.Said.Length > 0 ? answer.Said : "The ranking could not be read.");
            yield break;
        }
        // Removes the message an earlier failed fetch may have left.
        LeaderboardRows.Status(statusText, "");
        // Both lists come from the same answer; each method returns early when its container is
        // null, so a screen needs only the one it shows.
        parseJSON(answer.Text);
        parseJSONHighScore(answer.Text);
    }

    /// <summary>Fills the full list; the own line is the row the service marks as the caller's, whatever its name.</summary>
    public void parseJSON(string jsonData)
    {
        var answer = Json.Parse(jsonData);
        var body = answer[Members.Body];
        if (Data == null) return;
        // Cleared before the body is checked, so an accepted answer without an array leaves this
        // list empty.
        LeaderboardRows.Clear(Data);
        if (!body.IsArray) return;
        var own = answer.GetInt(Members.OwnPlace);
        var n = 1;
        foreach (var entry in body.AsArray())
        {
            var name = entry.GetText(Members.UserName);
            var score = entry[Members.Score].AsText();
            // With an own place of 3, the third entry fills the three labels as well as its row.
            // If no entry matches, the labels keep their earlier text.
            if (n == own)
            {
                if (positionText != null) positionText.Text = n.ToString(CultureInfo.InvariantCulture);
                if (Nametext != null) Nametext.Text = LeaderboardRows.Shown(name);
                if (ScoreText != null) ScoreText.Text = score;
            }
            LeaderboardRows.Add(rowtemplate, Data, n, name, score);
            n++;
        }
    }

    public void parseJSONHighScore(string jsonData)
    {
        var body = Json.Parse(jsonData)[Members.Body];
        // Unlike the full list, the rows already shown stay when the body is not an array.
        if (!body.IsArray || HighScoreContent == null) return;
        LeaderboardRows.Clear(HighScoreContent);
        var n = 1;
        foreach (var entry in body.AsArray())
        {
            // Of eight entries, only places 1 to 5 get a row.
            if (n <= 5) LeaderboardRows.Add(rowtemplate, HighScoreContent, n, entry.GetText(Members.UserName), entry[Members.Score].AsText());
            n++;
        }
    }
}

/// <summary>The plain ranking: a placeholder instead of the device, one list, no own line.</summary>
public class userscoreboard : Behaviour
{
    public Transform? Data;
    public Template? rowtemplate;

    public void getLeaderboard()
    {
        var form = new JsonWriter().Add("device_id", "asd").ToString();
        StartCoroutine(display_leaderboard(weapis.serverurl + Paths.Leaderboard, form));
    }

    public IEnumerator display_leaderboard(string url, string form)
    {
        var call = World.Service.Leaderboard(form);
        yield return call;
        // No status labels here: after a failed fetch the earlier rows simply stay.
        if (call.Answer.IsUnreachable)
        {
            yield break;
        }
        if (call.Answer.IsAccepted) parseJSON(call.Answer.Text);
    }

    public void parseJSON(string jsonData)
    {
        var body = Json.Parse(jsonData)[Members.Body];
        if (Data == null) return;
        LeaderboardRows.Clear(Data);
        var n = 1;
        foreach (var entry in body.AsArray())
        {
            LeaderboardRows.Add(rowtemplate, Data, n, entry.GetText(Members.UserName), entry[Members.Score].AsText());
            n++;
        }
    }
}

internal static class LeaderboardRows
{
    public static void Clear(Transform parent)
    {
        // Walks a copy, so removing a row from its parent cannot disturb the loop.
        foreach (var row in parent.Children.ToArray()) World.Current.Destroy(row.GameObject);
    }

    public static void Add(Template? template, Transform parent, int n, string name, string score)
    {
        // Without a template no rows appear, though the player's own labels are still filled.
        if (template == null) return;
        var row = World.Current.Instantiate(template, parent);
        // These names must match the template's children.
        Set(row, "Name", Shown(name));
        Set(row, "Number", n.ToString(CultureInfo.InvariantCulture));
        Set(row, "Score", score);
    }

    /// <summary>A player who never chose a name still gets a row that reads as one.</summary>
    public const string Unnamed = "unnamed";

    public static string Shown(string name) => string.IsNullOrWhiteSpace(name) ? Unnamed : name;

    public static void Status(Label[] labels, string text)
    {
        foreach (var l in labels) l.Text = text;
    }

    private static void Set(GameObject row, string child, string text)
    {
        // A missing child, or one without a Label, is skipped silently.
        if (row.Transform.Find(child)?.GameObject.GetComponent<Label>() is { } l) l.Text = text;
    }
}
