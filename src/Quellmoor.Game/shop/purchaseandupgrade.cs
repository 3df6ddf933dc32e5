using System.Collections;
using Quellmoor.Contract;
using Quellmoor.Engine;
using Quellmoor.Engine.Net;

namespace Quellmoor.Game;

/// <summary>
/// Sends the shop's purchases to the game service. Only the service decides whether the player can
/// afford an item and what it costs; a confirmed purchase is put into use, counted in "coins_spent",
/// and followed by fresh user details, which bring the new balance and rebuild the lists.
/// </summary>
public class purchaseandupgrade : Behaviour
{
    public UpgradeItems upgradeItems = null!;
    public weapis api = null!;
    public int coins_spent;

    public const string ArrowPath = Paths.BuyArrow;
    public const string SkillPath = Paths.BuySkill;
    public const string LiftPath = Paths.BuyLift;

    /// <summary>What the player reads when no answer came back, or none the game could read.</summary>
    public const string NotThroughText = "The purchase did not go through. Please try again.";

    protected override void Start()
    {
        upgradeItems = GetComponent<UpgradeItems>()!;
        api = GetComponent<weapis>()!;
        coins_spent = Prefs.GetInt(StoreKeys.CoinsSpent);
    }

    public static string ArrowBody(string deviceId, string arrowName, int coin) =>
        new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.ArrowName, arrowName).Add(Members.Coin, coin).ToString();

    public static string SkillBody(string deviceId, string skillName, int coin, int level) =>
        new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.SkillName, skillName).Add(Members.Coin, coin).Add(Members.Level, level).ToString();

    public static string LiftBody(string deviceId, int level, float coin) =>
        new JsonWriter().Add(Members.DeviceId, deviceId).Add(Members.LiftLevel, level).Add(Members.Coin, coin).ToString();

    /// <param name="finished">Told whether the service confirmed the purchase, once its answer is handled.</param>
    public Coroutine purchasearrow(string jk, Action<bool>? finished = null) =>
        StartCoroutine(executewebapi(weapis.serverurl + ArrowPath, jk, finished));

    public Coroutine purchaseskill(string jk, Action<bool>? finished = null) =>
        StartCoroutine(executewebapi(weapis.serverurl + SkillPath, jk, finished));

    public Coroutine purchaselift(string jk, Action<bool>? finished = null) =>
        StartCoroutine(executewebapi(weapis.serverurl + LiftPath, jk, finished));

    public IEnumerator executewebapi(string url, string jsdata, Action<bool>? finished = null)
    {
        var request = WebRequest.PostRaw(url, jsdata);
        request.SetRequestHeader("Content-type", ContentTypes.JsonUtf8);
        request.SetRequestHeader("Authorization", Prefs.GetString(StoreKeys.Token));
        yield return request.Send();
        var confirmed = Apply(request, jsdata);
        finished?.Invoke(confirmed);
    }

    private bool Apply(WebRequest request, string jsdata)
    {
        if (request.IsNetworkError)
        {
            Debug.Log("Check API");
            api.setAlertMessage(NotThroughText);
            return false;
        }
        Debug.Log(jsdata);
        var answer = Json.Parse(request.Text);
        var body = Json.Parse(jsdata);
        if (!answer.IsObject)
        {
            // An error page or a cut-off answer: nothing is known to have been bought.
            Debug.Log($"purchase answer {request.ResponseCode} is not JSON");
            api.setAlertMessage(NotThroughText);
            return false;
        }
        var status = answer[Members.Status];
        var accepted = status.IsNumber && status.AsFloat() == Members.Accepted;
        if (!accepted || request.IsHttpError)
        {
            // A refusal says why in its "Body"; an error status is never a confirmation, whatever it holds.
            var said = accepted ? "" : answer.GetText(Members.Body);
            api.setAlertMessage(said.Length > 0 ? said : NotThroughText);
            return false;
        }

        if (body.Has(Members.SkillName) && body.Has(Members.Level))
        {
            updateItemInGame(body.GetText(Members.SkillName), body.GetInt(Members.Level));
        }
        else if (body.Has(Members.ArrowName) && !body.Has(Members.Level))
        {
            updateItemInGame(body.GetText(Members.ArrowName), 0);
        }
        else
        {
            updateItemInGame("", body.GetInt(Members.LiftLevel));
            Debug.Log(body.GetInt(Members.LiftLevel));
        }
        coins_spent += body.GetInt(Members.Coin);
        api.setAlertMessage(answer.GetText(Members.Body));
        Prefs.SetInt(StoreKeys.CoinsSpent, coins_spent);
        api.User_Details();
        return true;
    }

    /// <summary>The level test comes first: a bought "Stone Arrow" arrow is the arrow in use, a level of the skill is its level.</summary>
    public void updateItemInGame(string arrowName, int level)
    {
        if (level == 0)
        {
            upgradeItems.UpgradeArrow(arrowName);
        }
        else if (arrowName.Length == 0)
        {
            upgradeItems.upgradeLift(level);
            Debug.Log(level);
        }
        else if (arrowName == SkillNames.FrostArrow)
        {
            Debug.Log(level);
            upgradeItems.upgradeFrostArrowSkill(level);
        }
        else if (arrowName == SkillNames.FireArrow)
        {
            upgradeItems.upgradeFireArrowSkill(level);
        }
        else if (arrowName == SkillNames.StoneArrow)
        {
            upgradeItems.upgradeStoneArrowSkill(level);
        }
        else if (arrowName == SkillNames.AttackSpeed)
        {
            upgradeItems.setSkillAttackSpeed(level);
        }
        else if (arrowName == SkillNames.MultiShot)
        {
            upgradeItems.setSkillMultiShot(level);
        }
        else if (arrowName == SkillNames.PiercingArrow)
        {
            upgradeItems.setSkillPiercingArrow(level);
        }
    }
}
