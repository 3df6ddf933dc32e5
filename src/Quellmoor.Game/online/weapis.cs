using Quellmoor.Engine;

namespace Quellmoor.Game;

public class weapis : Behaviour
{
    /// <summary>The game service's root URL, ending in "/"; set by the program at start.</summary>
    public static string serverurl = "";
}
