namespace Quellmoor.Contract;

/// <summary>Request and answer member names (form fields and JSON members alike).</summary>
public static class Members
{
    public const string DeviceId = "DeviceID";
    public const string GrantType = "grant_type";
    /// <summary>The only grant the service accepts.</summary>
    public const string PasswordGrant = "password";
    public const string FacebookId = "FacebookID";
    /// <summary>The device's secret, sent in the registration form only: it proves a registration comes from the device itself.</summary>
    public const string DeviceSecret = "DeviceSecret";
    public const string AccessToken = "access_token";
    public const string TokenType = "token_type";
    public const string Status = "Status";
    public const string Body = "Body";
    public const string UserName = "UserName";
    public const string Score = "Score";
    public const string Coin = "Coin";
    public const string Level = "Lvl";
    public const string AchievementId = "AchievementID";
    public const string ArrowName = "ArrowName";
    public const string SkillName = "SkillName";
    public const string LiftLevel = "LiftLvl";
    public const string LiftData = "LiftData";
    public const string SkillData = "SkillData";
    public const string IsPurchased = "isPurchased";
    // The shop's lists.
    public const string Id = "Id";
    public const string Damage = "Damage";
    public const string Cost = "Cost";
    public const string Speed = "Speed";
    public const string LiftDescription = "LiftDescription";
    /// <summary>A skill group's name; its levels' own member is <see cref="SkillName"/>.</summary>
    public const string SkillGroupName = "Skillname";
    public const string SkillLevels = "SkillList";
    /// <summary>A skill group's one-line description.</summary>
    public const string SkillDescription = "Description";
    /// <summary>A skill level's id, in lower case unlike the arrows' and lifts' <see cref="Id"/>.</summary>
    public const string SkillLevelId = "id";

    // Members the game and the service added to the envelope's answers and requests.
    /// <summary>A level result's id, unique for ever: the service credits a (device, result id) once.</summary>
    public const string ResultId = "ResultID";
    /// <summary>In a refused reward claim: seconds until the reward is due.</summary>
    public const string SecondsLeft = "SecondsLeft";
    /// <summary>In the leaderboard's answer: the caller's own place in "Body", from 1; 0 when not in it.</summary>
    public const string OwnPlace = "OwnPlace";

    /// <summary>A transfer code: in the code's answer and in a redemption's request.</summary>
    public const string TransferCode = "TransferCode";
    /// <summary>In a transfer code's answer: when it stops working, in Unix seconds (UTC).</summary>
    public const string ExpiresAt = "ExpiresAt";

    /// <summary>In a registration: "1" when a device whose progress moved to another computer starts with a new account.</summary>
    public const string StartAfresh = "StartAfresh";

    /// <summary>"Status" of an accepted request.</summary>
    public const int Accepted = 1;
}
