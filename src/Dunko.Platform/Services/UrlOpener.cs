using System.ComponentModel;
using System.Diagnostics;

namespace Dunko.Platform;

/// <summary>Opens a web address outside the game (the browser).</summary>
public interface IUrlOpener
{
    /// <summary>True when the request was handed on; the page itself may still fail to open.</summary>
    bool Open(string url);
}

/// <summary>
/// Hands the address to the desktop's opener: xdg-open, open (macOS), or the URL protocol
/// handler (Windows). The address is one process argument, never a shell command line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly string? _program;

    /// <param name="program">Another opener program, given the address as its only argument.</param>
    public SystemUrlOpener(string? program = null) => _program = program;

    public bool Open(string url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (_program != null) psi.FileName = _program;
        else if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32.exe";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        psi.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(psi);
            return process != null;
        }
        catch (Win32Exception) { return false; } // no opener installed
    }
}

/// <summary>Keeps the addresses instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>What <see cref="Open"/> answers (false plays a machine without a browser).</summary>
    public bool Succeeds { get; set; } = true;

    public bool Open(string url)
    {
        _opened.Add(url);
        return Succeeds;
    }
}
