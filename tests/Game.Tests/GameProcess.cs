/*
 * Runs Game.dll from the test's output folder under the dotnet host and gathers what it prints.
 * Start attaches the handlers, launches the child and begins reading; the handlers fill two
 * buffers under one lock, and the boot line sets the event that WaitForBoot waits on. Run serves a
 * game that ends by itself, while Start, WaitForBoot and Kill serve a test that needs it alive.
 */
using System.Diagnostics;
using System.Text;

namespace Game.Tests;

/// <summary>The game started as a child process from the test's own build, with its output captured.</summary>
sealed class GameProcess : IDisposable
{
    readonly Process _p;
    readonly StringBuilder _out = new(), _err = new();
    readonly object _gate = new();
    readonly ManualResetEventSlim _booted = new();

    public const string BootLine = "Afterlife Run starting";

    GameProcess(Process p) => _p = p;

    public static GameProcess Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the test's environment, so a desktop session's display variables are
        // removed before launch.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var p = new Process { StartInfo = psi };
        var g = new GameProcess(p);
        p.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream; an empty line arrives as an empty string.
            if (e.Data == null) return;
            lock (g._gate) g._out.AppendLine(e.Data);
            // Set after the append, so a test woken here finds the boot line in StdOut.
            if (e.Data.Contains(BootLine, StringComparison.Ordinal)) g._booted.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (g._gate) g._err.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return g;
    }

    /// <summary>Runs the game to its end; the exit code and everything it printed.</summary>
    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        using var g = Start(args);
        Assert.True(g._p.WaitForExit(60_000), "the game did not stop within a minute");
        // The timed wait can return before the last output events; this one also waits for both
        // streams to end.
        g._p.WaitForExit();
        return (g._p.ExitCode, g.StdOut, g.StdErr);
    }

    public bool WaitForBoot(int ms = 30_000) => _booted.Wait(ms);
    public void Kill() { try { _p.Kill(); } catch (InvalidOperationException) { } _p.WaitForExit(); }
    public bool HasExited => _p.HasExited;
    public string StdOut { get { lock (_gate) return _out.ToString(); } }
    public string StdErr { get { lock (_gate) return _err.ToString(); } }

    public void Dispose()
    {
        if (!_p.HasExited) Kill();
        _p.Dispose();
        _booted.Dispose();
    }
}
