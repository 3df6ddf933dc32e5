using System.Text;

namespace Quellmoor.Game;

/// <summary>
/// Won results not yet answered, kept in the progress store so a quit or a lost connection does not
/// lose them. They go out in the order they were won (the service opens levels one after another),
/// and one leaves the store only when the service has answered it.
/// </summary>
public static class ResultOutbox
{
    /// <summary>
    /// One won battle: the request's members and what the store adds once it is answered. Its id is
    /// unique for ever and goes out with it, so the service pays a result sent again only once.
    /// </summary>
    public sealed record Entry(string Id, string DeviceId, int Level, int Score, int Coin, int EnemiesKilled, int ArrowsShot)
    {
        public string Body => new JsonWriter()
            .Add(Members.DeviceId, DeviceId)
            .Add(Members.Score, Score)
            .Add(Members.Coin, Coin)
            .Add(Members.Level, Level)
            .Add(Members.ResultId, Id)
            .ToString();
    }

    public static IReadOnlyList<Entry> Pending()
    {
        var pending = Read(Prefs.GetString(StoreKeys.PendingResults));
        // Kept by an earlier version with counted ids, which repeat: each gets an id of its own, once.
        if (pending.Any(e => !IsResultId(e.Id)))
        {
            pending = pending.Select(e => IsResultId(e.Id) ? e : e with { Id = NewId() }).ToList();
            Write(pending);
        }
        return pending;
    }

    public static bool HasPending => Pending().Count > 0 || World.Current.Service.IsBusy(GameClient.Purposes.Result);

    /// <summary>Keeps a won result until the service answers it.</summary>
    public static Entry Add(int level, int score, int coin, int enemiesKilled, int arrowsShot)
    {
        var pending = Pending().ToList();
        var entry = new Entry(NewId(), Device.deviceUniqueIdentifier, level, score, coin, enemiesKilled, arrowsShot);
        pending.Add(entry);
        Write(pending);
        return entry;
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    private static bool IsResultId(string id) => id.Length == 32;

    /// <summary>
    /// Sends every waiting result in order, each once, and stops at the first that cannot reach the
    /// service. <paramref name="report"/> hears each answered or unreachable result with the service's text.
    /// Each answer is settled in the store when it arrives, whoever waits for it and whether or not
    /// the scene that sent it is still there.
    /// </summary>
    public static IEnumerator Deliver(Action<Entry, Answer, string>? report = null)
    {
        var client = World.Current.Service;
        while (true)
        {
            var call = client.InFlight(GameClient.Purposes.Result) ?? SendFirst(client);
            if (call is null) yield break;
            yield return call;
            var answer = call.Answer;
            report?.Invoke((Entry)call.Tag!, answer, Said(answer));
            if (answer.IsUnreachable || KeptFor(answer)) yield break;
        }
    }

    private static ServiceCall? SendFirst(ServiceClient client)
    {
        var pending = Pending();
        if (pending.Count == 0) return null;
        var entry = pending[0];
        return client.SaveLevelResult(entry).Then(answer => Settle(entry, answer.Outcome, Said(answer), KeptFor(answer)));
    }

    private static string Said(Answer answer) =>
        answer.IsAccepted ? answer.Said : answer.IsUnreachable ? GameClient.Unavailable(answer) : answer.Why("the service did not accept it");

    /// <summary>
    /// A token the service does not take (none yet, or a stale one) is no verdict on the result: it
    /// waits for the registration that brings the next token.
    /// </summary>
    private static bool KeptFor(Answer answer) => answer.Code == 401;

    private static void Settle(Entry entry, Outcome outcome, string text, bool keep)
    {
        if (outcome == Outcome.Unreachable)
        {
            return;
        }
        if (outcome == Outcome.Refused && keep)
        {
            Debug.Log($"Level {entry.Level} result kept until this device is registered again");
            return;
        }
        // Gone meanwhile (the account was deleted): nothing of it is kept.
        if (Pending().All(e => e.Id != entry.Id)) return;
        Debug.Log($"Level {entry.Level} result {(outcome == Outcome.Accepted ? "saved" : "refused")}: {text}");
        if (outcome == Outcome.Accepted)
        {
            Prefs.SetInt(StoreKeys.Score, Prefs.GetInt(StoreKeys.Score) + entry.Score);
            Prefs.SetInt(StoreKeys.Coin, Prefs.GetInt(StoreKeys.Coin) + entry.Coin);
            KnownLevels.Won(entry.Level, entry.Score);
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
            list.Add(new Entry(item.GetText("Id"), item.GetText("DeviceID"), item.GetInt("Lvl"), item.GetInt("Score"),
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
