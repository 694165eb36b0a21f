using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Dunko.Bench;

/// <summary>
/// The native Box2D twin of the raw pile (bench/native/pile.cpp), built with g++ against
/// Debian's libbox2d-dev on first use; absent (no compiler or library) the table leaves it out.
/// </summary>
internal static class NativePile
{
    private static string? _exe;
    private static bool _tried;

    public static bool Available => Build() != null;

    /// <summary>Milliseconds per step (best of three in the twin) and the awake bodies, or null.</summary>
    public static (double Ms, int Awake)? Measure(int n, int warm, int measured)
    {
        var exe = Build();
        if (exe == null) return null;
        var (code, output) = Run(exe, $"{n} {warm} {measured}");
        var parts = output.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (code != 0 || parts.Length != 2) return null;
        return (double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1]));
    }

    private static string? Build([CallerFilePath] string here = "")
    {
        if (_tried) return _exe;
        _tried = true;
        var source = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "native", "pile.cpp"));
        if (!File.Exists(source)) return null;
        var exe = Path.Combine(Path.GetTempPath(), "dunko-native-pile-" + Environment.ProcessId);
        try
        {
            var (code, output) = Run("g++", $"-O2 -o {exe} {source} -lbox2d");
            if (code != 0)
            {
                Console.Error.WriteLine("native twin not built (needs g++ and libbox2d-dev): " + output.Trim());
                return null;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no compiler
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(exe);
        return _exe = exe;
    }

    private static (int Code, string Output) Run(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
