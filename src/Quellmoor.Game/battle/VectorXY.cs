global using Random = Quellmoor.Engine.Random;
using System.Numerics;

namespace Quellmoor.Game;

internal static class VectorXY
{
    /// <summary>The x and y of a position: the battle plays in the plane.</summary>
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
