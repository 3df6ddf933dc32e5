namespace Quellmoor.Balance;

/// <summary>
/// Hands out the report's battles. Fixed loadouts can go in any order, longest levels first so the cores
/// finish together. A bought-as-you-go run is a campaign: it plays its levels a shop visit at a time, with
/// the loadout that its coins from the levels before the visit buy, so its battles go first when ready.
/// </summary>
public sealed class Scheduler
{
    private readonly BalanceOptions _options;
    private readonly Queue<BattleJob> _fixed = new();
    private readonly List<Campaign> _campaigns = new();
    private readonly List<BattleResult> _results = new();

    public Scheduler(BalanceOptions options)
    {
        _options = options;
        foreach (var level in options.Levels.OrderByDescending(l => l))
        {
            for (var run = 1; run <= options.Runs; run++)
            {
                foreach (var plan in options.Plans.Where(p => !p.BuysAsItGoes))
                {
                    _fixed.Enqueue(Job(level, plan.Name, run, plan.Fixed!));
                }
            }
        }
        if (options.Plans.Any(p => p.BuysAsItGoes))
        {
            var visits = options.Levels.GroupBy(l => (l - 1) / options.ShopEvery).OrderBy(g => g.Key).Select(g => g.ToList()).ToList();
            for (var run = 1; run <= options.Runs; run++) _campaigns.Add(new Campaign(run, visits));
        }
        Total = _fixed.Count + _campaigns.Sum(c => c.Visits.Sum(v => v.Count));
    }

    public int Total { get; }
    public int Done => _results.Count;
    public bool Finished => Done == Total;
    public IReadOnlyList<BattleResult> Results => _results;

    /// <summary>The next battle that can be played now, or null when every playable one is out.</summary>
    public BattleJob? Next()
    {
        foreach (var c in _campaigns)
        {
            if (c.Pending.Count > 0) return c.Pending.Dequeue();
            if (c.Outstanding == 0 && c.NextVisit < c.Visits.Count)
            {
                var loadout = Loadout.Bought(c.Earned);
                foreach (var level in c.Visits[c.NextVisit]) c.Pending.Enqueue(Job(level, LoadoutPlan.AsYouGo.Name, c.Run, loadout));
                c.Outstanding = c.Pending.Count;
                c.NextVisit++;
                return c.Pending.Dequeue();
            }
        }
        return _fixed.Count > 0 ? _fixed.Dequeue() : null;
    }

    public void Complete(BattleResult result)
    {
        _results.Add(result);
        if (result.Plan != LoadoutPlan.AsYouGo.Name) return;
        var c = _campaigns.First(c => c.Run == result.Run);
        c.Outstanding--;
        if (result.Won) c.Earned += result.CoinsPaid;
    }

    private BattleJob Job(int level, string plan, int run, Loadout loadout) =>
        new(level, plan, run, BattleJob.SeedFor(_options.Seed, level, run), loadout, _options.Skill, _options.LimitSeconds);

    private sealed class Campaign(int run, List<List<int>> visits)
    {
        public int Run { get; } = run;
        public List<List<int>> Visits { get; } = visits;
        public int NextVisit { get; set; }
        public Queue<BattleJob> Pending { get; } = new();
        public int Outstanding { get; set; }
        public long Earned { get; set; }
    }
}

public static class InProcess
{
    /// <summary>Plays the scheduler's battles one after another in this process.</summary>
    public static IReadOnlyList<BattleResult> Run(Scheduler scheduler, BattlePlayer player)
    {
        while (scheduler.Next() is { } job) scheduler.Complete(player.Play(job));
        return scheduler.Results;
    }
}
