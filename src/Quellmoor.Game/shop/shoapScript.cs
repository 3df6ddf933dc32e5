using System.Globalization;

namespace Quellmoor.Game;

/// <summary>
/// The shop's three lists as the game service serves them for this device: arrows, lift levels and
/// skills, each a column of cards under its holder. Prices and ownership are the service's; every list
/// is fetched anew each time it is asked for, and pressing a price sends the purchase to the service.
/// </summary>
public class shoapScript : Behaviour
{
    /// <summary>
    /// The templates and holders are not assigned in this class, so they have to be set before the
    /// first list arrives. The child paths the add methods look up must exist in the templates.
    /// </summary>
    public Template arrowskilltemplate = null!;
    public Transform skillarrowholder = null!;
    public Template skilluitemplate = null!;
    public Transform skillholder = null!;
    public Template liftuitemplate = null!;
    public Transform liftuiholder = null!;
    public purchaseandupgrade prchase = null!;
    public Sprite? woodenArrow, stoneArrow, ironArrow, steelArrow, silverArrow, goldArrow;
    /// <summary>
    /// Holds the skills of the last accepted answer only; addskillInShoap empties and refills it.
    /// </summary>
    public List<Skill> skillList = new();
    public UpgradeItems upgradeItems = null!;
    public Sprite? blueSkillBG, orangeSkillBG;

    protected override void Start()
    {
        // Card buttons read these two fields when pressed, and Restore reads upgradeItems while a
        // skills list is built, so both components must be there by then.
        upgradeItems = GetComponent<UpgradeItems>()!;
        prchase = GetComponent<purchaseandupgrade>()!;
    }

    public void getarrowfromserver() => StartCoroutine(getarrowshoap());

    public void getLiftInShop() => StartCoroutine(getLiftShopAsync());

    public void getskillfromserver() => StartCoroutine(getskillshoap());

    /// <summary>
    /// Returns the routine without starting it; nothing is sent until a coroutine steps into it.
    /// UpgradeItems relies on this to start the routine itself.
    /// </summary>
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
            var card = Card(arrowskilltemplate, skillarrowholder);
            Widget<Image>(card, "ArrowImage").Sprite = setArrowImage(item.arrowname);
            Widget<Label>(card, "Name").Text = item.arrowname;
            Widget<Label>(card, "Value/ValueText").Text = General(item.arrowdamage);
            if (item.purchased) Select(card, () => upgradeItems.UpgradeArrow(item.arrowname));
            else Offer(card, ShopItem.Arrow(item.arrowname, item.arroprice), prchase.purchasearrow);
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
            var card = Card(liftuitemplate, liftuiholder);
            Widget<Label>(card, "Level").Text = "Level " + item.lvl.ToString(CultureInfo.InvariantCulture);
            Widget<Label>(card, "Description").Text = item.description;
            Widget<Label>(card, "Value/ValueText").Text = General(item.speed);
            if (item.purchased) Select(card, () => upgradeItems.upgradeLift(item.lvl));
            else Offer(card, ShopItem.Lift(item.lvl, item.cost), prchase.purchaselift);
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
            var card = Card(skilluitemplate, skillholder);
            card.GameObject.Name = skill.skillName;
            Widget<Label>(card, "Name").Text = skill.skillName;
            Widget<Label>(card, "Description").Text = skill.description;
            Widget<Label>(card, "Next").Text = SkillEffects.NextLine(skill.skillName, skill.skillDetails.Where(e => e.purchased).Select(e => e.level).DefaultIfEmpty(0).Max(), skill.skillDetails.Count);

            foreach (var entry in skill.skillDetails)
            {
                var marker = LevelMarker(card, entry.level);
                if (marker is null) continue;
                marker.GetChild(0).GameObject.SetActive(true);
                if (entry.purchased)
                {
                    marker.GetChild(1).GameObject.SetActive(true);
                    Widget<Button>(card, "CoinBase").Interactable = false;
                    Widget<Label>(card, "CoinBase/Coin").Text = "Max";
                }
            }

            // The first level not owned is the one offered; owned ones from the last down, so the
            // highest is the one restored.
            var offered = skill.skillDetails.FirstOrDefault(e => !e.purchased);
            if (offered is not null) Offer(card, ShopItem.Skill(offered.skillname, offered.level, offered.cost), prchase.purchaseskill);
            foreach (var owned in Enumerable.Reverse(skill.skillDetails).Where(e => e.purchased)) Restore(owned);
        }
    }

    /// <summary>
    /// Owned skill levels the store does not have come back: lost with a fresh install on the same
    /// device, or confirmed while no menu was there to put them into use. A stored level is only raised.
    /// </summary>
    private void Restore(skillItem entry)
    {
        if (UpgradeItems.SkillKey(entry.skillname) is { } key && Prefs.GetInt(key) < entry.level) upgradeItems.SetSkillLevel(entry.skillname, entry.level);
    }

    /// <summary>
    /// An unknown name gives null, so its card is still built, only without a picture.
    /// </summary>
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

    private Transform Card(Template template, Transform holder) => Instantiate(template, holder).Transform;

    // An owned item's button puts it into use.
    private static void Select(Transform card, Action select)
    {
        Widget<Label>(card, "CoinBase/Coin").Text = "Select";
        Widget<Button>(card, "CoinBase").AddListener(select);
    }

    /// <summary>
    /// The card's button buys the item at its price. It is not pressable while the item's purchase is
    /// under way, also on a card built again meanwhile, so the same purchase cannot go twice; it comes
    /// back when the purchase did not go through.
    /// </summary>
    private static void Offer(Transform card, ShopItem item, Func<ShopItem, ServiceCall> purchase)
    {
        Widget<Label>(card, "CoinBase/Coin").Text = General(item.Price);
        var button = Widget<Button>(card, "CoinBase");
        button.Interactable = !purchaseandupgrade.IsBuying(item);
        button.AddListener(() =>
        {
            button.Interactable = false;
            purchase(item).Then(answer =>
            {
                if (!answer.IsAccepted && GameObject.Exists(button.GameObject)) button.Interactable = true;
            });
        });
    }

    /// <summary>
    /// Hides the whole button on the card in use, so it can be neither selected nor bought again.
    /// The Widget calls made earlier for the card have already proved that "CoinBase" exists.
    /// </summary>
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
            // Two children are required because the caller reads children 0 and 1 without a check
            // of its own.
            if (child.Name == name && child.ChildCount >= 2) return child;
        }
        return null;
    }

    /// <summary>
    /// A missing child and a missing component both end in an exception naming the card and the
    /// path, rather than in a null reference later.
    /// </summary>
    private static T Widget<T>(Transform card, string path) where T : class =>
        card.Find(path)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"card {card.Name} has no {typeof(T).Name} at {path}");

    /// <summary>At most seven significant digits, no trailing zeros; the same on every card.</summary>
    internal static string General(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
