namespace Quellmoor.Window.Tests;

public class RaylibAudioDeviceTests
{
    [SkippableFact]
    public void With_a_device_sounds_and_looping_streams_load_play_stop_and_release_without_crashing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-in device is an ALSA setting");
        // ALSA's null device stands in for a sound card; it plays (silently) faster than real time,
        // so whether a sound is still playing right after Play is left unasserted.
        var home = ProgramRunner.NewTempDir();
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var runner = new ProgramRunner(typeof(ProgramRunner).Assembly.Location) { LeadingArgs = [WindowProbe.AudioVerb], NeedsWindow = false };
        runner.Environment["HOME"] = home;
        var result = runner.Run();
        Assert.True(result.ExitCode == 0, result.ToString());
        Skip.If(result.Stdout.Contains("available False"), "no ALSA library to stand in for a device");
        // Played twice through a source, both voices sound (when the null device has not run the
        // 20-second clip through before the second play).
        Assert.Matches("source restart (2|unseen)\n", result.Stdout.Replace("\r", ""));
        foreach (var line in new[] { "prepared True", "stopped True", "released True", "shared True", "restarted",
            "loop prepared True", "looping True", "mix limited True", "loop stopped True", "loop released True", "closed" })
        {
            Assert.Contains(line, result.Stdout);
        }
    }
}
