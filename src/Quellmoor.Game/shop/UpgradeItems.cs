using Quellmoor.Contract;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>
/// The only writer of the loadout keys. When the main menu's game manager is created it puts the
/// starting loadout in place: lift level 1 and the "Wooden Arrow".
/// </summary>
public class UpgradeItems : Behaviour
{
    protected override void Awake() => PutStartingLoadout();

    /// <summary>
    /// Lift level 1 when none is stored (or 0 or less) and the wooden arrow when no arrow is; also used by a
    /// battle started straight from the command line, which never passes the main menu.
    /// </summary>
    public static void PutStartingLoadout()
    {
        if (Prefs.GetInt(StoreKeys.LiftSpeed) <= 0)
        {
            Prefs.SetInt(StoreKeys.LiftSpeed, 1);
            Debug.Log(Prefs.GetInt(StoreKeys.LiftSpeed));
        }
        if (Prefs.GetString(StoreKeys.ArrowType).Length == 0)
        {
            Prefs.SetString(StoreKeys.ArrowType, ArrowNames.Wooden);
            Debug.Log(ArrowNames.Wooden);
        }
    }
}
