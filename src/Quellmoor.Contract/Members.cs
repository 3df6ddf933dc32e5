namespace Quellmoor.Contract;

/// <summary>Request and answer member names (form fields and JSON members alike).</summary>
public static class Members
{
    public const string DeviceId = "DeviceID";
    public const string GrantType = "grant_type";
    /// <summary>The only grant the service accepts.</summary>
    public const string PasswordGrant = "password";
    public const string FacebookId = "FacebookID";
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

    /// <summary>"Status" of an accepted request.</summary>
    public const int Accepted = 1;
}
