using System.Globalization;

namespace Quellmoor.Game;

/// <summary>
/// The main menu's list of level buttons. The game service says which levels this device has played
/// and with what score: those are open with their stars, and so is the first level after them.
/// </summary>
public class levelSelect : Behaviour
{
    /// <summary>The chosen level, for the run: the battle it starts and the list it returns to.</summary>
    public static int playlevelid
    {
        get => World.Current.Owned<Chosen>().Level;
        set => World.Current.Owned<Chosen>().Level = value;
    }

    /// <summary>The chosen level's mode, for the run.</summary>
    public static string mode
    {
        get => World.Current.Owned<Chosen>().Mode;
        set => World.Current.Owned<Chosen>().Mode = value;
    }

    private sealed class Chosen
    {
        public int Level;
        public string Mode = "";
    }

    public sealed class levelData
    {
        public int levelNumber;
        public int numberofEnemy;
        public bool unlocked;
        public int score;
    }

    public readonly List<levelData> levels = new();
    public int totalLevels = LevelTable.MaxLevel;
    public int countLevelsUnlocekd;
    public GameObject? levelselectholder;
    public Template? levelButton;
    /// <summary>The list's scroll view; it is scrolled so that the level to play next is in view.</summary>
    public ScrollView? scroll;

    private weapis? _account;
    private bool _fromService;
    private bool _refusalSaid;

    /// <summary>True once the buttons are built from an accepted answer.</summary>
    public bool IsBuilt => _fromService;

    /// <summary>The button of each level, in level order, once built.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;
    private readonly List<Button> _buttons = new();

    public const string Refused = "The game service refused your level list";

    protected override void Start()
    {
        mode = Modes.SuperEasy;
        _account = GetComponent<weapis>();
        for (var n = 1; n <= totalLevels; n++)
        {
            levels.Add(new levelData { levelNumber = n, numberofEnemy = StaticFunctions.DetermineEnemyCount(n) });
        }
        // Offline already: the list the device knows at once, the link asks the service meanwhile.
        if (ServiceLink.Of(World).IsOffline) Build(KnownLevels.WithWaitingWins());
        else SendPlayedLevels();
    }

    /// <summary>Asks the service for the played levels; the list is built (again) from its answer.</summary>
    public void SendPlayedLevels()
    {
        if (World.Service.IsBusy(GameClient.Purposes.PlayedLevels)) return;
        StartCoroutine(PlayedLevels());
    }

    private IEnumerator PlayedLevels()
    {
        // Wins an earlier run could not deliver go first, so their stars show.
        yield return ResultOutbox.Deliver();
        var call = World.Service.PlayedLevels();
        yield return call;
        var answer = call.Answer;
        if (answer.IsAccepted)
        {
            var played = answer.Json[Members.Body];
            var scores = new List<int>();
            for (var k = 0; k < played.Count && k < levels.Count; k++) scores.Add(played[k].GetInt(Members.Score));
            _fromService = true;
            Build(scores);
            _account?.ListBack();
            yield break;
        }
        if (answer.IsUnreachable)
        {
        }
        else
        {
            // A device the service does not know is asked to register by the details; the list follows.
            if (answer.Code != 401 && !_refusalSaid)
            {
                _refusalSaid = true;
                _account?.setAlertMessage((answer.Said.Length > 0 ? $"{Refused}: {answer.Said}" : Refused + ".") + "\nThe levels shown are the ones this device knows.");
            }
        }
        // Never a dead end: the levels this device knows, and a list from the service replaces them later.
        if (!_fromService) Build(KnownLevels.WithWaitingWins());
    }

    /// <summary>Builds the buttons for levels won with these scores, replacing any built before.</summary>
    private void Build(IReadOnlyList<int> scores)
    {
        foreach (var b in _buttons) Destroy(b.GameObject);
        _buttons.Clear();
        countLevelsUnlocekd = 0;
        for (var k = 0; k < levels.Count; k++)
        {
            levels[k].unlocked = k < scores.Count;
            levels[k].score = k < scores.Count ? scores[k] : 0;
        }
        addLevel();
    }

    public void addLevel()
    {
        if (_buttons.Count > 0 || levelButton == null || levelselectholder == null) return;
        var firstLocked = true;
        var next = 1;
        foreach (var level in levels)
        {
            var copy = Instantiate(levelButton, levelselectholder.Transform);
            var t = copy.Transform;
            if (t.Find("LevelNumber")?.GameObject.GetComponent<Label>() is { } number) number.Text = level.levelNumber.ToString(CultureInfo.InvariantCulture);
            var button = copy.GetComponent<Button>()!;
            _buttons.Add(button);
            if (level.unlocked)
            {
                Open(copy, button, level.levelNumber);
                countLevelsUnlocekd++;
                next = level.levelNumber + 1;
                if (level.score >= 1)
                {
                    var stars = StaticFunctions.getstarcount(level.score, 2f * level.numberofEnemy);
                    var slots = t.Find("StarsBase");
                    for (var i = 0; slots != null && i < stars && i < slots.ChildCount; i++)
                    {
                        var slot = slots.GetChild(i);
                        if (slot.ChildCount > 0) slot.GetChild(0).GameObject.SetActive(true);
                    }
                }
            }
            else if (firstLocked)
            {
                firstLocked = false;
                Open(copy, button, level.levelNumber);
            }
        }
        // The keys start on the level to play next, not on the screen's close control.
        if (Math.Min(next, totalLevels) - 1 < _buttons.Count) _buttons[Math.Min(next, totalLevels) - 1].IsDefault = true;
        Debug.Log($"The level list is built: {countLevelsUnlocekd} levels played.");
        Prefs.SetInt(StoreKeys.LevelsPlayed, countLevelsUnlocekd);
        ScrollToLevel(Math.Min(next, totalLevels));
        _account?.stopLoading();
    }

    private static void Open(GameObject copy, Button button, int levelNumber)
    {
        copy.Transform.Find("LevelLock")?.GameObject.SetActive(false);
        copy.Transform.Find("StarsBase")?.GameObject.SetActive(true);
        button.Interactable = true;
        button.AddListener(() => PlayLevel(levelNumber));
    }

    /// <summary>Scrolls the list so that a level's row sits in the middle of the view, or at its top.</summary>
    public void ScrollToLevel(int levelNumber, bool toTop = false)
    {
        if (scroll == null || levelselectholder?.GetComponent<GridLayout>() is not { } grid) return;
        var row = (levelNumber - 1) / Math.Max(1, grid.Columns);
        var rowTop = grid.Padding + row * (grid.Cell.Y + grid.Spacing.Y);
        var y = toTop ? rowTop - grid.Spacing.Y / 2 : rowTop + grid.Cell.Y / 2 - scroll.Size.Y / 2;
        // The next layout pass clamps this to the content's height.
        scroll.Offset = MathF.Max(0, y);
    }

    /// <summary>What an open level button does.</summary>
    public static void PlayLevel(int levelNumber)
    {
        playlevelid = levelNumber;
        Debug.Log($"Level {levelNumber} chosen.");
        setGameMode(playlevelid);
    }

    /// <summary>Sets the mode for a level and loads its battle scene; nothing above the last level.</summary>
    public static void setGameMode(int level_id) => BattleStart.Level(World.Current, level_id);

    public static void selectmode(string modde)
    {
        mode = modde;
    }
}
