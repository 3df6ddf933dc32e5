namespace Quellmoor.Game;

/// <summary>One tier as the game service lists it.</summary>
public sealed class Achivements
{
    public int Id;
    public string AchievementName = "";
    public string AchievementTarget = "";
    public string Coin = "";
    public string Status = "";
}

/// <summary>The five ladders, the counter each is measured by, and the band of every tier.</summary>
public static class AchievementLadders
{
    /// <summary>A tier's band: counter values from <paramref name="Min"/> to <paramref name="Max"/>, both included.</summary>
    public readonly record struct Band(int Id, int Min, int Max);

    public sealed record Ladder(string Name, Func<weapis, int> Counter, Band[] Bands, string Unit);

    public static readonly IReadOnlyList<Ladder> All =
    [
        new("Dedicated Member", w => w.hours_played, [new(1, 1, 2), new(2, 3, 4), new(3, 5, 6), new(4, 7, 9), new(5, 10, int.MaxValue)], "hours"),
        new("Rigorous Shooter", w => w.enemy_shoot, [new(6, 100, 199), new(7, 200, 499), new(8, 500, 799), new(9, 800, 999), new(10, 1000, int.MaxValue)], "enemies"),
        new("Hungry for success", w => w.levels_Played, [new(11, 20, 49), new(12, 50, 99), new(13, 100, 179), new(14, 180, 219), new(15, 220, int.MaxValue)], "levels"),
        new("Big Spender", w => w.coins_spent, [new(17, 1000, 1999), new(18, 2000, 4999), new(19, 5000, 7999), new(20, 8000, 11999), new(21, 12000, int.MaxValue)], "coins"),
        new("Hoobyist shooter", w => w.arrows_shot, [new(22, 500, 999), new(23, 1000, 1499), new(24, 1500, 2499), new(25, 2500, 4999), new(26, 5000, int.MaxValue)], "arrows"),
    ];

    /// <summary>
    /// How far the counter is toward a tier not reached yet ("12 / 20 levels"); empty for a tier reached
    /// or one not in the table.
    /// </summary>
    public static string Progress(string ladderName, int tierId, weapis counters)
    {
        foreach (var ladder in All)
        {
            if (!string.Equals(ladder.Name, ladderName, StringComparison.Ordinal)) continue;
            foreach (var band in ladder.Bands)
            {
                if (band.Id != tierId) continue;
                var value = ladder.Counter(counters);
                return value >= band.Min ? "" : $"{Math.Max(0, value)} / {band.Min} {ladder.Unit}";
            }
        }
        return "";
    }

    /// <summary>The tier a ladder's counter stands in, or null below the first band or for a name not in the table (compared exactly).</summary>
    public static int? TierFor(string ladderName, weapis counters)
    {
        foreach (var ladder in All)
        {
            if (!string.Equals(ladder.Name, ladderName, StringComparison.Ordinal)) continue;
            var value = ladder.Counter(counters);
            foreach (var band in ladder.Bands)
            {
                if (value >= band.Min && value <= band.Max) return band.Id;
            }
            return null;
        }
        return null;
    }
}

public partial class weapis
{
    public readonly List<Achivements> achievementsList = new();
    public Template? achivementTemplate;
    public Transform? achievementContent;
    public GameObject? achievementReqardPopup;
    public Label? achievementTextData;
    public Label? achievementCoins;

    // Granted tiers whose popup waits for the one shown to be closed.
    private readonly Queue<Achivements> _rewardsToShow = new();

    public IEnumerator getAchievementsList()
    {
        var call = World.Service.Achievements();
        yield return call;
        if (!call.Answer.IsAccepted)
        {
            yield break;
        }
        var body = call.Answer.Json.GetArray(Members.Body);
        achievementsList.Clear();
        if (achievementContent != null)
        {
            foreach (var row in achievementContent.Children.ToArray()) Destroy(row.GameObject);
        }
        foreach (var e in body)
        {
            var a = new Achivements
            {
                Id = e.GetInt("Id"),
                AchievementName = e.GetText("AchievementName"),
                AchievementTarget = e.GetText("AchievementTarget"),
                Coin = e.GetText(Members.Coin),
                Status = e.GetText(Members.Status),
            };
            achievementsList.Add(a);
            if (achivementTemplate != null && achievementContent != null)
            {
                var row = Instantiate(achivementTemplate, achievementContent);
                SetText(row, "Name", a.AchievementName);
                var progress = AchievementLadders.Progress(a.AchievementName, a.Id, this);
                SetText(row, "Target", progress.Length > 0 ? $"{a.AchievementTarget}  ·  {progress}" : a.AchievementTarget);
                SetText(row, "Reward", a.Coin);
                SetText(row, "Status", a.Status);
            }
        }
        checkAchievement();
    }

    /// <summary>
    /// Reports the first tier, in list order, whose band holds its counter and that the service still
    /// lists as "Locked"; not while a claim of that tier is under way, so two lists never claim it twice.
    /// </summary>
    public void checkAchievement()
    {
        if (FirstQualifying() is { } tier && !World.Service.IsBusy(GameClient.Purposes.Claim(tier.Id))) StartCoroutine(SaveAchievementsToServer(tier.Id));
    }

    /// <summary>
    /// The tier one check grants: a tier whose band the counter has already left never qualifies, nor
    /// one granted since the list was read (two lists can arrive out of order, the older after the grant).
    /// </summary>
    public Achivements? FirstQualifying()
    {
        var granted = Granted;
        return achievementsList.FirstOrDefault(a => a.Status == "Locked" && granted?.Contains(a.Id) != true && AchievementLadders.TierFor(a.AchievementName, this) == a.Id);
    }

    /// <summary>Tiers the service granted during this run (none known to a behaviour outside a world).</summary>
    private HashSet<int>? Granted => GameObject is { } owner ? owner.World.Owned<GrantedTiers>() : null;

    private sealed class GrantedTiers : HashSet<int>;

    public IEnumerator SaveAchievementsToServer(int id)
    {
        var granted = achievementsList.FirstOrDefault(a => a.Id == id);
        // Recorded as the answer is judged, before any routine resumes: a list answered in the same
        // frame would otherwise find the tier neither claimed nor granted and claim it again.
        var tiers = Granted;
        var call = World.Service.SaveAchievement(id).Then(answer =>
        {
            if (answer.IsAccepted) tiers?.Add(id);
        });
        yield return call;
        var answer = call.Answer;
        if (answer.IsUnreachable)
        {
            Debug.Log("Failed to save achievement");
            yield break;
        }
        if (answer.IsAccepted) Debug.Log("The achievement reward was saved.");
        // The reward is shown only once the service has granted it; otherwise the tier stays to qualify again.
        if (!answer.IsAccepted || granted == null) yield break;
        _rewardsToShow.Enqueue(granted);
        if (achievementReqardPopup is not { ActiveSelf: true }) ShowNextReward();
    }

    private void ShowNextReward()
    {
        if (!_rewardsToShow.TryDequeue(out var granted)) return;
        if (achievementCoins != null) achievementCoins.Text = granted.Coin;
        if (achievementTextData != null) achievementTextData.Text = granted.AchievementName + "    " + granted.AchievementTarget;
        achievementReqardPopup?.SetActive(true);
    }

    /// <summary>
    /// The reward popup's close control: the next granted reward shows, one after another. The
    /// service has paid the tiers' coins: once the last is closed, fresh details show the new
    /// balance, and their list check may grant the next tier reached.
    /// </summary>
    public void CloseAchievementReward()
    {
        if (achievementReqardPopup is not { ActiveSelf: true }) return;
        achievementReqardPopup.SetActive(false);
        if (_rewardsToShow.Count > 0) ShowNextReward();
        else User_Details();
    }

    private static void SetText(GameObject row, string child, string text)
    {
        if (row.Transform.Find(child)?.GameObject.GetComponent<Label>() is { } l) l.Text = text;
    }
}
