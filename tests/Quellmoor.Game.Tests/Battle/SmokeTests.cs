/*
 * Plays level 1 with the autoplayer, skills off, for at most 90 seconds of game time and writes
 * the battle's state to the test output once a second. It asserts nothing, so its result is the
 * printed trace.
 */
using Quellmoor.Engine;
using Quellmoor.Game;
using Xunit.Abstractions;

namespace Quellmoor.Game.Tests.Battle;

public class SmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void Autoplay_level_1()
    {
        var run = new BattleRun(1).Started();
        BattleAutoplay.Attach(run.World, useSkills: false);
        for (var s = 0; s < 90; s++)
        {
            run.Host.StepSeconds(1);
            var en = string.Join(" ", run.Enemies.Select(e => $"({e.Transform.Position.X:0.0},{e.Transform.Position.Y:0.0}{(e.falling ? "f" : "")}{(e.reachground ? "g" : "")}{(e.moveUp ? "u" : "")}{(e.moveLeft ? "l" : "")}{(e.isStopped ? "S" : "")})"));
            output.WriteLine($"t={s} score={run.Score.scoreValue} toCome={run.Spawner.Enemy_Count} archerY={run.Archer.Transform.Position.Y:0.0} over={run.Score.isGameOver} won={run.Score.isWon} {en}");
            // Leaves the loop after the line for the final second is written, so the trace
            // includes the end state.
            if (run.Score.isGameOver || run.Score.isWon) break;
        }
        foreach (var l in run.World.Log.Recent.Where(l => l.StartsWith("error")).Take(10)) output.WriteLine(l);
    }
}
