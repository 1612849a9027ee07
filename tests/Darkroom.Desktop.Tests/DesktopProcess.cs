using System.Diagnostics;

namespace Darkroom.Desktop.Tests;

/// <summary>
/// Runs the real game executable (built with this test project, beside it) in a real window.
/// With no DISPLAY it starts virtual X servers of its own, one for each window open at the same
/// time (test classes run in parallel, and two game windows on one screen take the focus from
/// each other, which pauses a level); a server is reused by the next window once free. With a
/// DISPLAY given, the windows take turns on it. Under CI the window tests must run: a missing X
/// server fails them instead of skipping.
/// </summary>
public static class DesktopProcess
{
    private static readonly object Gate = new();
    private static readonly Stack<string> FreeDisplays = new();
    private static readonly List<Process> Servers = new();
    private static readonly SemaphoreSlim SharedDisplay = new(1, 1);
    private static string? _why;

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Darkroom.Desktop.dll");

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static string? Given => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    /// <summary>Skips (outside CI) or fails (in CI) when there is no display to open a window on.</summary>
    public static void RequireDisplay()
    {
        if (Given != null) return;
        var display = Rent();
        if (display != null) { Return(display); return; }
        if (InCi) Assert.Fail("no X display for the window tests: " + _why);
        Skip.If(true, "no X display and no Xvfb: " + _why);
    }

    /// <summary>A display of our own that no other window uses until it is returned; null when no X server can be started.</summary>
    private static string? Rent()
    {
        lock (Gate)
        {
            if (FreeDisplays.Count > 0) return FreeDisplays.Pop();
        }
        try
        {
            // The X server picks a free display itself (it also clears locks left by servers that
            // died) and writes its number on the given descriptor: here its standard output.
            var p = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            });
            if (p == null) { _why = "Xvfb did not start"; return null; }
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result?.Trim(), out int n))
            {
                _why = "Xvfb did not report a display";
                Stop(p);
                return null;
            }
            lock (Gate)
            {
                if (Servers.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => { lock (Gate) foreach (var s in Servers) Stop(s); };
                Servers.Add(p);
            }
            return $":{n}";
        }
        catch (System.ComponentModel.Win32Exception ex) { _why = "Xvfb cannot be run: " + ex.Message; return null; }
    }

    private static void Return(string display) { lock (Gate) FreeDisplays.Push(display); }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Ends the X server politely (SIGTERM), so it removes its lock and socket.</summary>
    private static void Stop(Process? p)
    {
        if (p == null) return;
        try
        {
            if (p.HasExited) return;
            kill(p.Id, 15);
            if (!p.WaitForExit(3000)) p.Kill();
        }
        catch (InvalidOperationException) { }
    }

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string LastLine => Output.TrimEnd().Split('\n').LastOrDefault()?.Trim() ?? "";
    }

    /// <summary>Runs the game with arguments (its data in a fresh folder) and waits for it to exit.</summary>
    public static Result Run(params string[] args) => Run(TimeSpan.FromSeconds(120), args);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var given = Given;
        string? own = given == null ? Rent() : null;
        if (given != null) SharedDisplay.Wait();
        try
        {
            var display = given ?? own;
            if (display != null) psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s: {string.Join(' ', args)}");
            }
            p.WaitForExit();
            return new Result(p.ExitCode, output.Result, error.Result);
        }
        finally
        {
            if (own != null) Return(own);
            if (given != null) SharedDisplay.Release();
        }
    }

    /// <summary>A copy of a content script in <paramref name="dir"/> whose screenshots land in that folder too.</summary>
    public static string ScriptWithShotsIn(string name, string dir)
    {
        var source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scripts", name));
        var script = Path.Combine(dir, name);
        File.WriteAllText(script, System.Text.RegularExpressions.Regex.Replace(source, @"(?m)\bshot (\S+)$", m => "shot " + Path.Combine(dir, m.Groups[1].Value)));
        return script;
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "darkroom-tests-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
