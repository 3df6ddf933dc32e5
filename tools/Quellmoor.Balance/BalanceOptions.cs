/*
 * Turns the balance tool's command line into one settings object, or throws an ArgumentException
 * that says which option or value was wrong. Parse starts from the property defaults and walks the
 * arguments once, left to right, with small local helpers that read and check the value after an
 * option. ParseLevels and ParsePlans expand the two list options. Loadout items and archer
 * settings are gathered in locals and become Plans and Skill only after the loop, so they combine
 * in whatever order they were given. When an option is repeated, the later value wins.
 */
using System.Globalization;
using Quellmoor.Contract;
using Quellmoor.Game;
using Quellmoor.Service.Shop;

namespace Quellmoor.Balance;

/// <summary>What the command line asks for.</summary>
public sealed class BalanceOptions
{
    public const string Help = """
        Plays levels on the headless host with a scripted archer and writes a balance report:
        balance.csv (one row per level and loadout), difficulty.png and coins.png.

          --levels 1-350       levels to play: a range, a number, or a list of both (1-70,200)
          --runs N             battles per level and loadout (3)
          --seed S             the seed of the whole report (1); the same seed gives the same report
          --loadout LIST       starter, bought-as-you-go, all-max, or a comma list of them (all three)
          --arrow NAME         instead of --loadout: one loadout given item by item ("Iron Arrow"),
          --lift N --attack-speed N --multishot N --piercing N --fire N --frost N --stone N
          --reaction SECONDS   how late the archer acts on what it sees (0.5)
          --aim-error METRES   the spread of its misjudged heights (0.75)
          --skills ready|never whether it uses its skill arrows as soon as a balloon is in reach (ready)
          --trigger lined-up|held  shoots only while a balloon it sees is near its aim, or holds fire (lined-up)
          --shop-every N       bought-as-you-go visits the shop every N levels (10)
          --limit SECONDS      game time after which a battle counts as unfinished (3600)
          --jobs N             battles played at once, one process each (the machine's cores)
          --out DIR            where the report goes (balance-report)
          --redraw             draws the plots again from the balance.csv in --out, playing nothing
        """;

    public List<int> Levels { get; private set; } = [.. Enumerable.Range(1, LevelTable.MaxLevel)];
    public int Runs { get; private set; } = 3;
    public int Seed { get; private set; } = 1;
    public List<LoadoutPlan> Plans { get; private set; } = [LoadoutPlan.Starter, LoadoutPlan.AsYouGo, LoadoutPlan.AllMax];
    public ArcherSkill Skill { get; private set; } = ArcherSkill.Default;
    public int ShopEvery { get; private set; } = 10;
    public float LimitSeconds { get; private set; } = 3600;
    /// <summary>
    /// The default is the number of logical processors, so it differs between machines.
    /// </summary>
    public int Jobs { get; private set; } = Environment.ProcessorCount;
    public string Out { get; private set; } = "balance-report";
    /// <summary>
    /// Set only by --worker, an option that Help does not list.
    /// </summary>
    public bool Worker { get; private set; }
    public bool Redraw { get; private set; }
    /// <summary>
    /// Only recorded here: parsing goes on after --help, so a bad option later on the line still
    /// throws.
    /// </summary>
    public bool ShowHelp { get; private set; }

    public static BalanceOptions Parse(string[] args)
    {
        var o = new BalanceOptions();
        // Null means no item option was seen, which is different from a custom loadout that
        // happens to equal the starter kit.
        var custom = (Loadout?)null;
        // These four locals begin at the default archer's values, so an option that is not given
        // keeps its default when the skill is rebuilt after the loop.
        var reaction = o.Skill.ReactionSeconds;
        var aim = o.Skill.AimError;
        var skills = o.Skill.UsesSkills;
        var holdsFire = o.Skill.HoldsFire;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Moves the loop's own index onto the value, so the loop's i++ then lands on the next
            // option: with "--runs 5 --seed 7", reading 5 moves i from 0 to 1 and the loop goes on
            // at 2. The next argument is taken as it stands, leading dash included, which is what
            // lets "--seed -5" through.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
            // Both bounds are inclusive. Text that is no integer, or too large for an int, gets
            // the same error as one out of range.
            int Int(int min, int max)
            {
                var text = Value();
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                    ? v
                    : throw new ArgumentException($"{name} must be a whole number from {min} to {max}, not '{text}'");
            }
            // The invariant culture makes "0.5" read alike on every machine. NaN fails both
            // comparisons and infinity fails the upper one, so neither gets through.
            float Float(float min, float max)
            {
                var text = Value();
                return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                    ? v
                    : throw new ArgumentException($"{name} must be a number from {min} to {max}, not '{text}'");
            }
            // The first item option starts from the starter kit and later ones build on the
            // result, so "--fire 2 --frost 1" gives the starter kit with both skills.
            Loadout Custom() => custom ??= Loadout.Starter;
            switch (name)
            {
                case "--levels": o.Levels = ParseLevels(Value()); break;
                case "--runs": o.Runs = Int(1, 1000); break;
                case "--seed": o.Seed = Int(int.MinValue, int.MaxValue); break;
                case "--loadout": o.Plans = ParsePlans(Value()); break;
                case "--arrow":
                    var arrow = Value();
                    // The name must match the catalogue exactly, case included, because
                    // Loadout.Apply writes it to the progress store unchecked.
                    if (!Catalogue.Arrows.Any(a => a.Name == arrow)) throw new ArgumentException($"no arrow named '{arrow}'; the arrows are {string.Join(", ", Catalogue.Arrows.Select(a => a.Name))}");
                    custom = Custom() with { Arrow = arrow };
                    break;
                // Lift starts at 1, the starter kit's level, while the skills below start at 0,
                // which means not owned.
                case "--lift": custom = Custom() with { Lift = Int(1, Catalogue.Lifts[^1].Level) }; break;
                case "--attack-speed": custom = Custom() with { AttackSpeed = Int(0, SkillNames.LastLevel) }; break;
                case "--multishot": custom = Custom() with { Multishot = Int(0, SkillNames.LastLevel) }; break;
                case "--piercing": custom = Custom() with { Piercing = Int(0, SkillNames.LastLevel) }; break;
                case "--fire": custom = Custom() with { Fire = Int(0, SkillNames.LastLevel) }; break;
                case "--frost": custom = Custom() with { Frost = Int(0, SkillNames.LastLevel) }; break;
                case "--stone": custom = Custom() with { Stone = Int(0, SkillNames.LastLevel) }; break;
                case "--reaction": reaction = Float(0, 5); break;
                case "--aim-error": aim = Float(0, 10); break;
                case "--skills":
                    skills = Value() switch
                    {
                        "ready" => true,
                        "never" => false,
                        var other => throw new ArgumentException($"--skills is ready or never, not '{other}'"),
                    };
                    break;
                case "--trigger":
                    holdsFire = Value() switch
                    {
                        "lined-up" => false,
                        "held" => true,
                        var other => throw new ArgumentException($"--trigger is lined-up or held, not '{other}'"),
                    };
                    break;
                case "--shop-every": o.ShopEvery = Int(1, LevelTable.MaxLevel); break;
                case "--limit": o.LimitSeconds = Float(10, 100_000); break;
                case "--jobs": o.Jobs = Int(1, 512); break;
                case "--out": o.Out = Value(); break;
                case "--worker": o.Worker = true; break;
                case "--redraw": o.Redraw = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option '{name}'");
            }
        }
        // A single item option is enough to replace the whole list of plans, even one set by
        // --loadout, wherever the two stand on the line.
        if (custom is not null) o.Plans = [new LoadoutPlan("custom", custom)];
        o.Skill = new ArcherSkill(reaction, aim, skills, holdsFire);
        return o;
    }

    /// <summary>
    /// The sorted set puts levels in ascending order and drops repeats: "5-7,6,1" gives 1, 5, 6, 7.
    /// </summary>
    public static List<int> ParseLevels(string text)
    {
        var levels = new SortedSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var dash = part.IndexOf('-');
            int from, to;
            bool ok;
            if (dash < 0)
            {
                // NumberStyles.None accepts digits only, so signs and inner spaces are refused: "1
                // - 5" fails, and "-5" is split at its dash and fails on the empty left side.
                ok = int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out from);
                to = from;
            }
            else
            {
                // The single & runs both parses even when the first fails, so that from and to are
                // both assigned.
                ok = int.TryParse(part[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out from)
                    & int.TryParse(part[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out to);
            }
            // Checking the low end of one, the high end of the other and their order is enough to
            // keep both within the table. A reversed range such as 7-3 is an error, not an empty
            // range.
            if (!ok || from < 1 || to > LevelTable.MaxLevel || from > to)
            {
                throw new ArgumentException($"--levels: '{part}' is not a level or range of levels from 1 to {LevelTable.MaxLevel}");
            }
            for (var l = from; l <= to; l++) levels.Add(l);
        }
        // Reached with text such as "" or ",", where dropping the empty parts leaves nothing to
        // loop over.
        if (levels.Count == 0) throw new ArgumentException("--levels names no level");
        return [.. levels];
    }

    private static List<LoadoutPlan> ParsePlans(string text)
    {
        var known = new[] { LoadoutPlan.Starter, LoadoutPlan.AsYouGo, LoadoutPlan.AllMax };
        // Plans keep the order in which they were asked for, and a name given twice counts once.
        // Names are matched with case.
        return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(n => known.FirstOrDefault(p => p.Name == n) ?? throw new ArgumentException($"--loadout: '{n}' is not one of {string.Join(", ", known.Select(p => p.Name))}"))
            .Distinct()
            .ToList();
    }
}
