namespace Quellmoor.Contract;

/// <summary>
/// The service's endpoints as the game appends them to the service root, character for character:
/// some begin with "/" and so reach the service with a doubled slash, one ends with "/".
/// The service maps each through <see cref="Route"/>.
/// </summary>
public static class Paths
{
    public const string Register = "token";
    /// <summary>The menu's form POST; the account screen probes the same endpoint without the slash.</summary>
    public const string UserDetails = "api/HomeApi/DisplaybyId/";
    public const string UserProbe = "api/HomeApi/DisplaybyId";
    public const string UpdateUserName = "api/HomeApi/UpdateUserName";
    public const string DeleteUser = "api/HomeApi/DeleteUser";
    public const string Achievements = "/api/HomeApi/DisplayAchievement";
    public const string SaveAchievement = "/api/HomeApi/SaveAchievement";
    public const string Leaderboard = "/api/HomeApi/DisplayLeaderBoard";
    public const string SaveLevelResult = "/api/HomeApi/SaveSingleLevelDetail";
    public const string PlayedLevels = "/api/HomeApi/DisplayAllLevelDetail";
    public const string Arrows = "/api/HomeApi/DisplayPurchaseArrowHistoryByDeviceID";
    public const string Lifts = "/api/HomeApi/DisplayLift";
    public const string Skills = "/api/HomeApi/DisplaySkillUpgradeDamageGroupwise";
    public const string BuyArrow = "/api/HomeApi/PurchaseArrow";
    public const string BuySkill = "api/HomeApi/PurchaseSkill";
    public const string BuyLift = "api/HomeApi/LiftUpgrade";
    public const string SaveCoin = "api/HomeApi/SaveCoin";
    /// <summary>Asks for a code that moves this device's account to another computer.</summary>
    public const string TransferCode = "api/HomeApi/TransferCode";
    /// <summary>Moves an account to the device that brings its code.</summary>
    public const string RedeemTransferCode = "api/HomeApi/RedeemTransferCode";

    /// <summary>The query a GET appends to its path; the device id follows it unescaped.</summary>
    public const string DeviceQuery = "?DeviceID=";

    /// <summary>The route the service maps a path to: one leading slash, no trailing one.</summary>
    public static string Route(string path) => "/" + path.Trim('/');

    /// <summary>A GET's path with the device's query, as the game sends it.</summary>
    public static string WithDevice(string path, string deviceId) => path + DeviceQuery + deviceId;
}

/// <summary>The content-type values the game sends, each exactly as written on the wire.</summary>
public static class ContentTypes
{
    public const string Form = "application/x-www-form-urlencoded; charset=UTF-8";
    /// <summary>The level result's and the achievement's spelling.</summary>
    public const string Json = "application/Json; charset=UTF-8";
    /// <summary>The shop's spelling.</summary>
    public const string JsonUtf8 = "application/json; charset=UTF-8";
}
