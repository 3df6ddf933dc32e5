namespace Quellmoor.Game;

/// <summary>The main menu's screens: one at a time over the home screen, two popups that toggle, Escape for the exit popup.</summary>
public class Navigation : Behaviour
{
    public GameObject? HomeScreen;
    public GameObject? Levels;
    public GameObject? Settings;
    public GameObject? Profile;
    public GameObject? Shop;
    public GameObject? Upgrade;
    public GameObject? Leaderboard;
    public GameObject? HighScore;
    public GameObject? ArrowSelected;
    public GameObject? ArrowNotSelected;
    public GameObject? SkillSelected;
    public GameObject? SkillNotSelected;
    public GameObject? LiftSelected;
    public GameObject? LiftNotSelected;
    public GameObject? Achevement;
    public GameObject? ExitPopup;

    private GameObject?[] Screens => [Levels, Settings, Profile, Shop, Upgrade, Leaderboard, HighScore];

    protected override void Awake()
    {
        try
        {
            World.Platform.Adverts.Initialize();
        }
        catch (Exception e)
        {
            Debug.LogError("the adverts could not be set up: " + e.Message);
        }
    }

    protected override void Start()
    {
        if (World.ActiveSceneName == Scenes.Main)
        {
            HomeScreen?.SetActive(true);
            foreach (var s in Screens) s?.SetActive(false);
            foreach (var m in new[] { ArrowSelected, ArrowNotSelected, SkillSelected, SkillNotSelected, LiftSelected, LiftNotSelected }) m?.SetActive(false);
            InterstialFBAds.Live?.LoadInterstitial();
            // Back from a battle the player lands on the level list, with the new stars.
            if (levelSelect.playlevelid > 0) Open(Levels);
        }
        Time.timeScale = 1;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(PadButton.B)) Back();
    }

    /// <summary>
    /// Escape and the pad's B: the panel on top closes by its own close or cancel control; with
    /// nothing over the screens, the exit popup toggles. A panel without one (the register panel,
    /// loading) stays.
    /// </summary>
    private void Back()
    {
        if (World.Ui.PressCancel()) return;
        if (World.Ui.TopModal == null || ExitPopup is { ActiveSelf: true }) OpenExitPanel();
    }

    private void Open(GameObject? screen)
    {
        HomeScreen?.SetActive(false);
        screen?.SetActive(true);
    }

    public void onHomePlay()
    {
        Open(Levels);
        InterstialFBAds.Live?.ShowInterstitial();
    }

    public void onSettings() => Open(Settings);

    public void onProfile() => Open(Profile);

    public void onShop() => Open(Shop);

    public void onLeaderBoard() => Open(Leaderboard);

    public void onHighScore() => Open(HighScore);

    public void onUpgrade()
    {
        Open(Upgrade);
        onArrowTab();
    }

    public void onArrowTab() => SelectTab(0);

    public void onSkillTab() => SelectTab(1);

    public void onLiftTab() => SelectTab(2);

    private void SelectTab(int tab)
    {
        ArrowSelected?.SetActive(tab == 0);
        ArrowNotSelected?.SetActive(tab != 0);
        SkillSelected?.SetActive(tab == 1);
        SkillNotSelected?.SetActive(tab != 1);
        LiftSelected?.SetActive(tab == 2);
        LiftNotSelected?.SetActive(tab != 2);
    }

    public void onAchivement() => Toggle(Achevement);

    public void onClose()
    {
        HomeScreen?.SetActive(true);
        foreach (var s in Screens) s?.SetActive(false);
    }

    public void OpenExitPanel() => Toggle(ExitPopup);

    public void ExitGame() => World.Quit();

    public void resetGame() => World.LoadScene(World.ActiveSceneName);

    public void loadscenebyname(string scname) => World.LoadScene(scname);

    private static void Toggle(GameObject? o) => o?.SetActive(!o.ActiveSelf);
}
