/*
 * Plays content scripts through GameHost.Main, headless and with a fixed seed, and judges a run by
 * its exit code. Each test gets its own data folder under the temp path, so a second Play on the
 * same folder stands for a restart, and finally deletes the folder even when an assertion fails.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>The rebinding scripts of the content folder, played headless as a player would, across a restart.</summary>
public class RebindScriptTests
{
    private static int Play(string dir, string script, string? scene = null)
    {
        var args = new List<string> { "--headless", "--seed", "7", "--data-dir", dir, "--input-script", Path.Combine(ContentPaths.DefaultRoot(), "scripts", script) };
        if (scene != null) args.AddRange(new[] { "--scene", scene });
        // The callback answers 99, which cannot be mistaken for the 0 the tests expect.
        return GameHost.Main(args.ToArray(), _ => 99);
    }

    [Fact]
    public void Crouch_on_v_holds_after_a_restart_and_reset_brings_c_back()
    {
        var dir = Path.Combine(Path.GetTempPath(), "darkroom-rebind-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Assert.Equal(0, Play(dir, "rebind-crouch.txt"));
            // Read between the two runs: the new key must already be on disk before the restart
            // can find it.
            Assert.Contains("\"V\"", File.ReadAllText(Path.Combine(dir, PreferenceFile.SettingsFileName)));
            Assert.Equal(0, Play(dir, "rebind-crouch-restart.txt", "Level1"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Interact_on_f_takes_a_page_and_invert_look_turns_the_view_the_other_way()
    {
        var dir = Path.Combine(Path.GetTempPath(), "darkroom-rebind-" + Guid.NewGuid().ToString("N")[..8]);
        try { Assert.Equal(0, Play(dir, "rebind-interact.txt", "Level1")); }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
