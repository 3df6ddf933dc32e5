using System.Globalization;

namespace Quellmoor.Game;

/// <summary>
/// The shop's three lists as the game service serves them for this device: arrows, lift levels and
/// skills, each a column of cards under its holder. Prices and ownership are the service's; every list
/// is fetched anew each time it is asked for, and pressing a price sends the purchase to the service.
/// </summary>
public class shoapScript : Behaviour
{
    public Template arrowskilltemplate = null!;
    public Transform skillarrowholder = null!;
    public Template skilluitemplate = null!;
    public Transform skillholder = null!;
    public Template liftuitemplate = null!;
    public Transform liftuiholder = null!;
    public purchaseandupgrade prchase = null!;
    public Sprite? woodenArrow, stoneArrow, ironArrow, steelArrow, silverArrow, goldArrow;
    public List<Skill> skillList = new();
    public UpgradeItems upgradeItems = null!;
    public Sprite? blueSkillBG, orangeSkillBG;

    protected override void Start()
    {
        upgradeItems = GetComponent<UpgradeItems>()!;
        prchase = GetComponent<purchaseandupgrade>()!;
    }

    public void getarrowfromserver() => StartCoroutine(getarrowshoap());

    public void getLiftInShop() => StartCoroutine(getLiftShopAsync());

    public void getskillfromserver() => StartCoroutine(getskillshoap());

    public IEnumerator getarrowshoap() => Fetch(c => c.Arrows(), addarowInShoap);

    public IEnumerator getLiftShopAsync() => Fetch(c => c.Lifts(), addliftInShoap);

    public IEnumerator getskillshoap() => Fetch(c => c.Skills(), addskillInShoap);

    private IEnumerator Fetch(Func<ServiceClient, ServiceCall> list, Action<string> build)
    {
        var call = list(World.Service);
        yield return call;
        if (!call.Answer.IsAccepted)
        {
            // The cards already on the screen stay.
            Debug.Log(call.Answer.Why("refused"));
            yield break;
        }
        build(call.Answer.Text);
    }

    public void addarowInShoap(string jsodata)
    {
        skillarrowholder.Clear();
        var inUse = Prefs.GetString(StoreKeys.ArrowType);
        foreach (var element in Json.Parse(jsodata).GetArray(Members.Body))
        {
            var item = new arrowItem
            {
                arrowId = element.GetInt(Members.Id),
                arrowname = element.GetText(Members.ArrowName),
                arroprice = element.GetInt(Members.Cost),
                arrowdamage = element.GetFloat(Members.Damage),
                purchased = element.GetBool(Members.IsPurchased),
            };
            var card = Instantiate(arrowskilltemplate, skillarrowholder).Transform;
            Widget<Image>(card, "ArrowImage").Sprite = setArrowImage(item.arrowname);
            Widget<Label>(card, "Name").Text = item.arrowname;
            Widget<Label>(card, "Value/ValueText").Text = General(item.arrowdamage);
            var button = Widget<Button>(card, "CoinBase");
            if (item.purchased)
            {
                Widget<Label>(card, "CoinBase/Coin").Text = "Select";
                button.AddListener(() => upgradeItems.UpgradeArrow(item.arrowname));
            }
            else
            {
                Widget<Label>(card, "CoinBase/Coin").Text = item.arroprice.ToString(CultureInfo.InvariantCulture);
                Offer(button, purchaseandupgrade.ArrowItem(item.arrowname), () => prchase.purchasearrow(purchaseandupgrade.ArrowBody(Device.deviceUniqueIdentifier, item.arrowname, item.arroprice)));
            }
            MarkInUse(card, item.arrowname == inUse);
        }
    }

    public void addliftInShoap(string jsodata)
    {
        liftuiholder.Clear();
        var stored = Prefs.GetInt(StoreKeys.LiftSpeed);
        var inUse = stored >= 1 ? stored : 0;
        foreach (var element in Json.Parse(jsodata).GetArray(Members.LiftData))
        {
            var item = new liftitem
            {
                id = element.GetInt(Members.Id),
                cost = element.GetFloat(Members.Cost),
                speed = element.GetFloat(Members.Speed),
                lvl = element.GetInt(Members.LiftLevel),
                description = element.GetText(Members.LiftDescription),
                purchased = element.GetBool(Members.IsPurchased),
            };
            var card = Instantiate(liftuitemplate, liftuiholder).Transform;
            Widget<Label>(card, "Level").Text = "Level " + item.lvl.ToString(CultureInfo.InvariantCulture);
            Widget<Label>(card, "Description").Text = item.description;
            Widget<Label>(card, "Value/ValueText").Text = General(item.speed);
            var button = Widget<Button>(card, "CoinBase");
            if (item.purchased)
            {
                Widget<Label>(card, "CoinBase/Coin").Text = "Select";
                button.AddListener(() => upgradeItems.upgradeLift(item.lvl));
            }
            else
            {
                Widget<Label>(card, "CoinBase/Coin").Text = General(item.cost);
                Offer(button, purchaseandupgrade.LiftItem(item.lvl), () => prchase.purchaselift(purchaseandupgrade.LiftBody(Device.deviceUniqueIdentifier, item.lvl, item.cost)));
            }
            MarkInUse(card, item.lvl == inUse);
        }
    }

    public void addskillInShoap(string jsodata)
    {
        skillList.Clear();
        skillholder.Clear();
        foreach (var group in Json.Parse(jsodata).GetArray(Members.SkillData))
        {
            var skill = new Skill { skillName = group.GetText(Members.SkillGroupName), description = group.GetText(Members.SkillDescription) };
            foreach (var element in group.GetArray(Members.SkillLevels))
            {
                skill.skillDetails.Add(new skillItem
                {
                    id = element.GetInt(Members.SkillLevelId),
                    skillname = element.GetText(Members.SkillName),
                    level = element.GetInt(Members.Level),
                    damage = element.GetFloat(Members.Damage),
                    cost = element.GetInt(Members.Coin),
                    purchased = element.GetBool(Members.IsPurchased),
                });
            }
            skillList.Add(skill);
        }

        foreach (var skill in skillList)
        {
            var cardObject = Instantiate(skilluitemplate, skillholder);
            cardObject.Name = skill.skillName;
            var card = cardObject.Transform;
            Widget<Label>(card, "Name").Text = skill.skillName;
            Widget<Label>(card, "Description").Text = skill.description;
            Widget<Label>(card, "Next").Text = SkillEffects.NextLine(skill.skillName, skill.skillDetails.Where(e => e.purchased).Select(e => e.level).DefaultIfEmpty(0).Max(), skill.skillDetails.Count);
            var button = Widget<Button>(card, "CoinBase");
            var price = Widget<Label>(card, "CoinBase/Coin");

            foreach (var entry in skill.skillDetails)
            {
                var marker = LevelMarker(card, entry.level);
                if (marker is null) continue;
                marker.GetChild(0).GameObject.SetActive(true);
                if (entry.purchased)
                {
                    marker.GetChild(1).GameObject.SetActive(true);
                    button.Interactable = false;
                    price.Text = "Max";
                }
            }

            // From the last level down, so the first level not owned is the one offered, and the
            // highest owned level is the one restored.
            for (var i = skill.skillDetails.Count - 1; i >= 0; i--)
            {
                var entry = skill.skillDetails[i];
                if (entry.purchased)
                {
                    Restore(entry);
                    continue;
                }
                price.Text = entry.cost.ToString(CultureInfo.InvariantCulture);
                button.RemoveAllListeners();
                Offer(button, purchaseandupgrade.SkillItem(entry.skillname, entry.level), () => prchase.purchaseskill(
                    purchaseandupgrade.SkillBody(Device.deviceUniqueIdentifier, entry.skillname, entry.cost, entry.level)));
            }
        }
    }

    /// <summary>
    /// Owned skill levels the store does not have come back: lost with a fresh install on the same
    /// device, or confirmed while no menu was there to put them into use. A stored level is only raised.
    /// </summary>
    private static readonly (string Key, string Skill, Action<UpgradeItems, int> Upgrade)[] s_restore =
    [
        (StoreKeys.FrostArrowLevel, SkillNames.FrostArrow, (u, l) => u.upgradeFrostArrowSkill(l)),
        (StoreKeys.FireArrowLevel, SkillNames.FireArrow, (u, l) => u.upgradeFireArrowSkill(l)),
        (StoreKeys.StoneArrowLevel, SkillNames.StoneArrow, (u, l) => u.upgradeStoneArrowSkill(l)),
        (StoreKeys.AttackSpeed, SkillNames.AttackSpeed, (u, l) => u.setSkillAttackSpeed(l)),
        (StoreKeys.Multishot, SkillNames.MultiShot, (u, l) => u.setSkillMultiShot(l)),
        (StoreKeys.PiercingArrow, SkillNames.PiercingArrow, (u, l) => u.setSkillPiercingArrow(l)),
    ];

    private void Restore(skillItem entry)
    {
        foreach (var (key, skill, upgrade) in s_restore)
        {
            if (entry.skillname == skill && Prefs.GetInt(key) < entry.level)
            {
                upgrade(upgradeItems, entry.level);
                return;
            }
        }
    }

    public Sprite? setArrowImage(string arrowName) => arrowName switch
    {
        ArrowNames.Wooden => woodenArrow,
        ArrowNames.Stone => stoneArrow,
        ArrowNames.Iron => ironArrow,
        ArrowNames.Steel => steelArrow,
        ArrowNames.Silver => silverArrow,
        ArrowNames.Gold => goldArrow,
        _ => null,
    };

    /// <summary>
    /// A price button is not pressable while its item's purchase is under way, also on a card built
    /// again meanwhile, so the same purchase cannot go twice; it comes back when the purchase did not go through.
    /// </summary>
    private static void Offer(Button button, string item, Func<ServiceCall> purchase)
    {
        button.Interactable = !purchaseandupgrade.IsBuying(item);
        button.AddListener(() =>
        {
            button.Interactable = false;
            purchase().Then(answer =>
            {
                if (!answer.IsAccepted && GameObject.Exists(button.GameObject)) button.Interactable = true;
            });
        });
    }

    private void MarkInUse(Transform card, bool inUse)
    {
        card.Find("CoinBase")!.GameObject.SetActive(!inUse);
        card.GameObject.GetComponent<Image>()!.Sprite = inUse ? blueSkillBG : orangeSkillBG;
    }

    /// <summary>The direct child named by the level in decimal digits, when the card has one.</summary>
    private static Transform? LevelMarker(Transform card, int level)
    {
        var name = level.ToString(CultureInfo.InvariantCulture);
        foreach (var child in card.Children)
        {
            if (child.Name == name && child.ChildCount >= 2) return child;
        }
        return null;
    }

    private static T Widget<T>(Transform card, string path) where T : class =>
        card.Find(path)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"card {card.Name} has no {typeof(T).Name} at {path}");

    /// <summary>At most seven significant digits, no trailing zeros; the same on every card.</summary>
    internal static string General(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
