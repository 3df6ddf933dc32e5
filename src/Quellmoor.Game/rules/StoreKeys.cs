namespace Quellmoor.Game;

/// <summary>Every key of the progress store, spelled as stored; the comment gives the kind.</summary>
public static class StoreKeys
{
    public const string Token = "Token"; // text
    public const string Username = "Username"; // text
    public const string Coin = "Coin"; // int
    public const string Score = "Score"; // int
    public const string ArrowType = "arrow_type"; // text
    public const string LiftSpeed = "lift_speed"; // int
    public const string AttackSpeed = "attack_speed"; // int
    public const string Multishot = "multishot"; // int
    public const string PiercingArrow = "piercing_arrow"; // int
    public const string FireArrowLevel = "fire_arrow_level"; // int
    public const string FrostArrowLevel = "frost_arrow_level"; // int
    public const string StoneArrowLevel = "stone_arrow_level"; // int
    public const string EnemyShoot = "enemy_shoot"; // int
    public const string ArrowsShot = "arrows_shot"; // int
    public const string LevelsPlayed = "levels_Played"; // int
    public const string CoinsSpent = "coins_spent"; // int
    public const string HoursPlayed = "hours_played"; // int
    public const string MinsPlayed = "mins_played"; // float
    public const string HomeRewardTimer = "homerewardtimer"; // text
    public const string WatchAdTime = "WatchAdTime"; // int
    public const string Instructions1 = "instructions1"; // int
    public const string Video = "video"; // int
    public const string MusicVolume = "musicvolume"; // float
    public const string SoundVolume = "soundvolume"; // float
    public const string Controls = "controls"; // text: the battle's keys and pad buttons, as the player chose them
    public const string PendingResults = "pending_results"; // text: won results the service has not answered yet
    public const string KnownLevels = "known_levels"; // text: best score of each level the service holds as won, in level order
}
