namespace Quellmoor.Bench.Battle;

public static class BattleBench
{
    public static int Run(string[] args) => 0;
}
