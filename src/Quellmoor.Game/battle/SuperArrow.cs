/*
 * Start shows or hides each skill's button group by its stored level. The skill shots in move call
 * the cooldown methods, which lock the button, empty its ring and start a Recharge coroutine that
 * refills the ring and unlocks the button. Each use runs its own coroutine, so different skills
 * can recharge at the same time.
 */
namespace Quellmoor.Game;

/// <summary>The three skill buttons: shown when owned, locked for 20 seconds after each use while their ring fills.</summary>
public class SuperArrow : Behaviour
{
    public Button? FireSkillButton;
    public Button? FrostSkillButton;
    public Button? StoneSkillButton;

    /// <summary>Waits made by the last finished or running cooldown of each skill, for tests.</summary>
    public int LastCooldownWaits { get; private set; }

    protected override void Start()
    {
        ShowIfOwned(FireSkillButton, StoreKeys.FireArrowLevel);
        ShowIfOwned(FrostSkillButton, StoreKeys.FrostArrowLevel);
        ShowIfOwned(StoneSkillButton, StoreKeys.StoneArrowLevel);
    }

    private static void ShowIfOwned(Button? button, string key)
    {
        // The button's grandparent is switched, so the ring on its parent hides with it.
        var container = button?.Transform.Parent?.Parent;
        container?.GameObject.SetActive(Prefs.GetInt(key) > 0);
    }

    public void FireSkillCoolDown() => CoolDown(FireSkillButton, FireSkillCoolDownAsync);
    public void FrostSkillCoolDown() => CoolDown(FrostSkillButton, FrostSkillCoolDownAsync);
    public void StoneSkillCoolDown() => CoolDown(StoneSkillButton, StoneSkillCoolDownAsync);

    private void CoolDown(Button? button, Func<float, IEnumerator> routine)
    {
        // Returning here for a missing button is what lets the routines below use theirs without a
        // check.
        if (button == null) return;
        button.Interactable = false;
        if (Fill(button) is { } fill) fill.FillAmount = 0;
        StartCoroutine(routine(20));
    }

    private IEnumerator FireSkillCoolDownAsync(float coolTime) => Recharge(FireSkillButton!, coolTime);
    private IEnumerator FrostSkillCoolDownAsync(float coolTime) => Recharge(FrostSkillButton!, coolTime);
    private IEnumerator StoneSkillCoolDownAsync(float coolTime) => Recharge(StoneSkillButton!, coolTime);

    /// <summary>
    /// With coolTime 20, each wait is 1/20 = 0.05 s and i also grows by 0.05, so about 400 waits
    /// add up to 20 s.
    /// </summary>
    private IEnumerator Recharge(Button button, float coolTime)
    {
        var fill = Fill(button);
        // One wait for every step of the ring: a recharge allocates nothing while it runs.
        var step = new WaitForSeconds(1 / coolTime);
        var waits = 0;
        float i = 0;
        while (true)
        {
            // A sum of rounded steps may miss coolTime exactly, hence >= rather than equality.
            if (i >= coolTime)
            {
                button.Interactable = true;
                LastCooldownWaits = waits;
                yield break;
            }
            if (fill != null) fill.FillAmount = i / coolTime;
            waits++;
            // One counter serves the three skills: when recharges overlap, it holds the count of
            // whichever wrote last.
            LastCooldownWaits = waits;
            yield return step;
            i = i + 1 / coolTime;
        }
    }

    private static Image? Fill(Button button) => button.Transform.Parent?.GameObject.GetComponent<Image>();
}
