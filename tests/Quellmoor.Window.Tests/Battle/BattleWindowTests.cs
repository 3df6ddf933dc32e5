/*
 * Checks a running battle by its pixels. The program runs twice with the same level, data folder
 * and seed, quitting after 1.5 and after 16 seconds, and each run leaves a screenshot. The later
 * picture is probed for the tower and the archer, then compared with the early one for movement
 * along the ridge. Canvas turns scene positions into the pixel areas to probe.
 */
using Quellmoor.Game;

namespace Quellmoor.Window.Tests.Battle;

[Collection(nameof(WindowCollection))]
public class BattleWindowTests
{
    /// <summary>A data folder whose store says the tutorial is done, so the battle runs straight away.</summary>
    private static string DataDir()
    {
        var dir = ProgramRunner.NewTempDir();
        File.WriteAllText(Path.Combine(dir, FilePreferenceStore.FileName),
            """{"format":1,"values":{"instructions1":{"int":1},"arrow_type":{"text":"Wooden Arrow"},"lift_speed":{"int":1},"fire_arrow_level":{"int":1},"frost_arrow_level":{"int":1},"stone_arrow_level":{"int":1}}}""");
        return dir;
    }

    /// <summary>
    /// One scene unit is 24 pixels and (0, 0) is pixel (640, 360); y grows upwards in the scene and
    /// downwards in the picture, hence the minus. So (20, 8) gives (1120, 168).
    /// </summary>
    private static (int X, int Y) Canvas(float x, float y) => ((int)(640 + x * 24), (int)(360 - y * 24));

    [SkippableFact]
    public void A_battle_started_with_level_shows_the_archer_the_tower_and_enemies()
    {
        ProgramRunner.RequireWindow();
        var data = DataDir();
        // Both runs need the same level, seed and data, or a different battle could pass for
        // enemies having moved.
        var early = ProgramRunner.ForProgram().RunWithScreenshot("--level", "5", "--data-dir", data, "--seed", "5", "--quit-after", "1.5");
        Assert.True(early.ExitCode == 0, early.ToString());
        var later = ProgramRunner.ForProgram().RunWithScreenshot("--level", "5", "--data-dir", data, "--seed", "5", "--quit-after", "16");
        Assert.True(later.ExitCode == 0, later.ToString());
        var before = Screenshot.Load(early.ScreenshotPath!);
        var shot = Screenshot.Load(later.ScreenshotPath!);
        Assert.True(shot.DistinctColors() > 200, $"{shot.DistinctColors()} colours: blank?");

        // The tower: mostly grey stone across its face.
        var (tx0, ty0) = Canvas(20f, 8f);
        var (tx1, ty1) = Canvas(25.5f, -5f);
        var grey = 0;
        var all = 0;
        // Every third pixel each way over 132 × 312 pixels makes 44 × 104 = 4576 samples, so at
        // least 2746 must be grey.
        for (var y = ty0; y < ty1; y += 3)
        {
            for (var x = tx0; x < tx1; x += 3)
            {
                var c = shot[x, y];
                all++;
                // Grey here means channels close together, with limits on red that leave out near
                // black and near white.
                if (Math.Abs(c.R - c.G) < 24 && Math.Abs(c.G - c.B) < 30 && c.R is > 60 and < 235) grey++;
            }
        }
        Assert.True(grey > all * 0.6, $"tower: {grey} of {all} samples grey");

        // The archer on the lift: a figure of many colours where otherwise sky and posts are.
        var (ax, ay) = Canvas(BattleScene.ArcherX, BattleScene.ArcherStartY);
        var colours = new HashSet<int>();
        for (var y = ay - 30; y < ay + 30; y++)
        {
            for (var x = ax - 18; x < ax + 18; x++)
            {
                var c = shot[x, y];
                colours.Add((c.R << 16) | (c.G << 8) | c.B);
            }
        }
        Assert.True(colours.Count > 20, $"archer: {colours.Count} colours");

        // Enemies: by 16 seconds some have walked in along the ridge and are sinking in front of it.
        var (rx0, ry0) = Canvas(-27f, BattleScene.RidgeTop + 2.4f);
        var (rx1, ry1) = Canvas(-8.2f, BattleScene.GroundTop + 0.2f);
        var changed = 0;
        for (var y = ry0; y < ry1; y++)
        {
            // The area's left edge falls outside the picture, at 640 − 27 × 24 = −8, so the scan
            // starts at column 0.
            for (var x = Math.Max(0, rx0); x < rx1; x++)
            {
                var a = before[x, y];
                var b = shot[x, y];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
            }
        }
        Assert.True(changed > 800, $"ridge: {changed} pixels changed since the start");
    }
}
