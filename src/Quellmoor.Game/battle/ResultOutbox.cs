using System.Collections;
using System.Text;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;

namespace Quellmoor.Game;

/// <summary>What the game service made of one level result.</summary>
public enum ResultOutcome
{
    /// <summary>The service said it accepted the result: it counts.</summary>
    Accepted,
    /// <summary>The service answered and said no (a 4xx, or "Status" other than 1): it never counts.</summary>
    Refused,
    /// <summary>No answer, or the service failed (5xx): the result waits to be sent again.</summary>
    Unreachable,
}

/// <summary>
/// Won results not yet answered, kept in the progress store so a quit or a lost connection does not
/// lose them. They go out in the order they were won (the service opens levels one after another),
/// and one leaves the store only when the service has answered it.
/// </summary>
public static class ResultOutbox
{
    public const string ResultPath = Paths.SaveLevelResult;

    /// <summary>One won battle: the request's members and what the store adds once it is answered.</summary>
    public sealed record Entry(int Id, string DeviceId, int Level, int Score, int Coin, int EnemiesKilled, int ArrowsShot)
    {
        public string Body => new JsonWriter()
            .Add(Members.DeviceId, DeviceId)
            .Add(Members.Score, Score)
            .Add(Members.Coin, Coin)
            .Add(Members.Level, Level)
            .ToString();
    }

    // The request outlives the scene that sent it; whoever delivers next reads its answer first,
    // so a result whose answer is under way is never sent twice.
    private static WebRequest? s_inFlight;
    private static int s_inFlightId;

    public static IReadOnlyList<Entry> Pending() => Read(Prefs.GetString(StoreKeys.PendingResults));

    public static bool HasPending => Pending().Count > 0 || s_inFlight != null;

    /// <summary>Keeps a won result until the service answers it.</summary>
    public static Entry Add(int level, int score, int coin, int enemiesKilled, int arrowsShot)
    {
        var pending = Pending().ToList();
        var id = pending.Count == 0 ? 1 : pending.Max(e => e.Id) + 1;
        if (id <= s_inFlightId) id = s_inFlightId + 1;
        var entry = new Entry(id, Device.deviceUniqueIdentifier, level, score, coin, enemiesKilled, arrowsShot);
        pending.Add(entry);
        Write(pending);
        return entry;
    }

    /// <summary>
    /// Sends every waiting result in order, each once, and stops at the first that cannot reach the
    /// service. <paramref name="report"/> hears each answered or unreachable result with the service's text.
    /// </summary>
    public static IEnumerator Deliver(Action<Entry, ResultOutcome, string>? report = null)
    {
        while (true)
        {
            var pending = Pending();
            if (s_inFlight == null)
            {
                if (pending.Count == 0) yield break;
                s_inFlightId = pending[0].Id;
                s_inFlight = Request(pending[0]);
            }
            var request = s_inFlight;
            yield return request.Send();
            if (s_inFlight != request)
            {
                // Another routine read this answer meanwhile.
                continue;
            }
            var entry = Pending().FirstOrDefault(e => e.Id == s_inFlightId);
            s_inFlight = null;
            if (entry == null) continue;
            var (outcome, text) = Judge(request);
            Settle(entry, outcome, text);
            report?.Invoke(entry, outcome, text);
            if (outcome == ResultOutcome.Unreachable) yield break;
        }
    }

    /// <summary>At shutdown: waits a little for an answer under way so an accepted result is not sent again.</summary>
    public static void FinishInFlight(TimeSpan timeout)
    {
        if (s_inFlight is not { } request || !request.Wait(timeout) || !request.IsDone) return;
        var entry = Pending().FirstOrDefault(e => e.Id == s_inFlightId);
        s_inFlight = null;
        if (entry == null) return;
        var (outcome, text) = Judge(request);
        Settle(entry, outcome, text);
    }

    /// <summary>Only a "Status" 1 in a 2xx answer accepts; a 5xx or no answer may go better later.</summary>
    public static (ResultOutcome Outcome, string Text) Judge(WebRequest request)
    {
        if (request.IsNetworkError) return (ResultOutcome.Unreachable, request.Error);
        var answer = Json.Parse(request.Text);
        var body = answer.GetText(Members.Body);
        if (request.ResponseCode >= 500) return (ResultOutcome.Unreachable, body.Length > 0 ? body : request.Error);
        if (request.IsHttpError || answer.GetInt(Members.Status) != Members.Accepted)
        {
            return (ResultOutcome.Refused, body.Length > 0 ? body : request.IsHttpError ? request.Error : "the service did not accept it");
        }
        return (ResultOutcome.Accepted, body);
    }

    /// <summary>For tests: forgets an answer under way, as a fresh process would.</summary>
    public static void Reset()
    {
        s_inFlight = null;
        s_inFlightId = 0;
    }

    private static WebRequest Request(Entry entry)
    {
        var request = WebRequest.PostRaw(weapis.serverurl + ResultPath, entry.Body);
        request.Method = "Post";
        request.SetRequestHeader("content-type", ContentTypes.Json);
        return request;
    }

    private static void Settle(Entry entry, ResultOutcome outcome, string text)
    {
        if (outcome == ResultOutcome.Unreachable)
        {
            Debug.Log("Check API");
            return;
        }
        Debug.Log($"Level {entry.Level} result {(outcome == ResultOutcome.Accepted ? "saved" : "refused")}: {text}");
        if (outcome == ResultOutcome.Accepted)
        {
            Prefs.SetInt(StoreKeys.Score, Prefs.GetInt(StoreKeys.Score) + entry.Score);
            Prefs.SetInt(StoreKeys.Coin, Prefs.GetInt(StoreKeys.Coin) + entry.Coin);
        }
        // The kills and shots happened either way; only the coins and the score wait on the service.
        Prefs.SetInt(StoreKeys.EnemyShoot, Prefs.GetInt(StoreKeys.EnemyShoot) + entry.EnemiesKilled);
        Prefs.SetInt(StoreKeys.ArrowsShot, Prefs.GetInt(StoreKeys.ArrowsShot) + entry.ArrowsShot);
        Write(Pending().Where(e => e.Id != entry.Id).ToList());
    }

    private static IReadOnlyList<Entry> Read(string text)
    {
        var list = new List<Entry>();
        foreach (var item in Json.Parse(text).AsArray())
        {
            if (!item.IsObject) continue;
            list.Add(new Entry(item.GetInt("Id"), item.GetText("DeviceID"), item.GetInt("Lvl"), item.GetInt("Score"),
                item.GetInt("Coin"), item.GetInt("Enemies"), item.GetInt("Arrows")));
        }
        return list;
    }

    private static void Write(IReadOnlyList<Entry> entries)
    {
        if (entries.Count == 0)
        {
            Prefs.DeleteKey(StoreKeys.PendingResults);
            World.Current.Prefs.Save();
            return;
        }
        var text = new StringBuilder("[");
        foreach (var e in entries)
        {
            if (text.Length > 1) text.Append(',');
            text.Append(new JsonWriter()
                .Add("Id", e.Id)
                .Add("DeviceID", e.DeviceId)
                .Add("Lvl", e.Level)
                .Add("Score", e.Score)
                .Add("Coin", e.Coin)
                .Add("Enemies", e.EnemiesKilled)
                .Add("Arrows", e.ArrowsShot));
        }
        Prefs.SetString(StoreKeys.PendingResults, text.Append(']').ToString());
        // Written through at once: a quit right after a win must not lose it.
        World.Current.Prefs.Save();
    }
}
