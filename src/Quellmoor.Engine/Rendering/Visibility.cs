namespace Quellmoor.Engine;

internal static class Visibility
{
    internal static void Update(World world)
    {
    }
}
