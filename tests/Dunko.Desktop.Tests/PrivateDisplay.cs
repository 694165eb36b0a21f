using System.Diagnostics;

namespace Dunko.Desktop.Tests;

/// <summary>
/// An X server of the test's own with a window manager on it, as a player's desktop has: full
/// screen is the window manager's to grant, and the tests' shared display has none (its other
/// tests rely on that).
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    public const int Width = 1280, Height = 720;
    public const string WindowManager = "openbox";

    private readonly Process _server;
    private readonly Process? _manager;

    /// <summary>The DISPLAY value, such as ":7".</summary>
    public string Name { get; }

    public static bool CanStart => WindowRuns.HasTool("Xvfb") && WindowRuns.HasTool(WindowManager) && WindowRuns.HasTool("xprop");

    public const string Missing = "Xvfb, openbox and xprop make a desktop of the test's own: install them (.ci/run does).";

    public PrivateDisplay()
    {
        // -displayfd: the server takes a free display number and prints it once it accepts clients.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new TimeoutException("Xvfb gave no display number.");
        }
        Name = ":" + number.Result.Trim();

        var wm = new ProcessStartInfo(WindowManager) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        wm.Environment["DISPLAY"] = Name;
        _manager = Process.Start(wm)!;
        _manager.OutputDataReceived += (_, _) => { };
        _manager.ErrorDataReceived += (_, _) => { };
        _manager.BeginOutputReadLine();
        _manager.BeginErrorReadLine();
        // The manager is up once it names itself on the root window.
        var waited = Stopwatch.StartNew();
        while (!WindowRuns.ToolOn(Name, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(60) || _manager.HasExited)
            {
                Dispose();
                throw new TimeoutException($"{WindowManager} did not start on {Name}.");
            }
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        foreach (var p in new[] { _manager, _server })
        {
            if (p == null) continue;
            try
            {
                if (!p.HasExited) p.Kill(true);
                p.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
