/*
 * Publishes a copy of the sources into a temporary folder, then runs the published install script
 * against a scratch home, starts the installed game and uninstalls it again. Each step works on
 * the result of the one before, so a failed step stops the test and shows the output of the
 * process. RepoRoot and CopySources supply the input, and Run starts each outside program.
 */
using System.Diagnostics;
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

/// <summary>
/// `dotnet publish` of the desktop project, on a copy of the sources so the test never touches
/// the build it runs from; then the folder's own installer, for one user, in a scratch home.
/// </summary>
// With the window tests, not beside them: a publish takes the machine for a while.
[Collection("Windows")]
public sealed class PublishTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dunko-publish-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder towards the drive root until a folder holds
        // Dunko.slnx, so it does not depend on the current directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dunko.slnx"))) return d.FullName;
        throw new InvalidOperationException("No Dunko.slnx above the test folder.");
    }

    private static void CopySources(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            var parts = rel.Split(Path.DirectorySeparatorChar);
            if (parts.Any(p => p is "bin" or "obj")) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
            File.Copy(file, Path.Combine(to, rel));
        }
    }

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList takes each argument as one piece, so a path with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These are laid over the inherited environment; variables not named keep their values.
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read here. Read one
        // after the other, a child that fills the error pipe would block, and both sides would
        // wait for each other.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(600_000)) { p.Kill(true); throw new TimeoutException($"{file} hung: {output}"); }
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void Publish_gives_a_self_contained_linux_folder_with_a_menu_entry_and_icon_that_installs_for_one_user()
    {
        // On other systems the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var root = RepoRoot();
        var src = Path.Combine(_dir, "src");
        // They go one level above src, as in the repository, because MSBuild looks for
        // Directory.Build.props in the parent folders of a project.
        foreach (var f in new[] { "Directory.Build.props", ".editorconfig" }) File.Copy(Path.Combine(root, f), Path.Combine(_dir, f));
        CopySources(Path.Combine(root, "src"), src);
        var folder = Path.Combine(_dir, "out");

        var publish = Run("dotnet", ["publish", Path.Combine(src, "Dunko.Desktop"), "-o", folder, "--nologo"]);
        Assert.True(publish.Code == 0, publish.Output);

        // Self-contained: the runtime is in the folder, named in the program's runtime config.
        Assert.True(File.Exists(Path.Combine(folder, "libhostfxr.so")), "no runtime in the folder");
        // A self-contained publish lists its runtime under includedFrameworks, where one that
        // relies on an installed runtime has a framework entry instead.
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(folder, "Dunko.runtimeconfig.json")));
        var icon = ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(folder, "dunko.png")), 1024 * 1024);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        // The centre must be opaque and the corner transparent, which a blank or fully filled
        // picture would not pass.
        Assert.True(icon.GetPixel(128, 128).A > 0.99f && icon.GetPixel(0, 0).A < 0.01f, "the icon is not the drawn tile");

        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // With HOME in the temporary folder, the paths checked below lie under it and not in the
        // real user's home.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "" };
        var install = Run(Path.Combine(folder, "install.sh"), [], env);
        Assert.True(install.Code == 0, install.Output);

        var entry = File.ReadAllText(Path.Combine(home, ".local/share/applications/dunko.desktop"));
        // Takes the one Exec line, cuts off the key and strips the quotes, which leaves the bare
        // program path. No such line, or two of them, makes Single throw.
        var exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..].Trim('"');
        Assert.Equal(Path.Combine(home, ".local/opt/dunko/Dunko"), exec);
        Assert.Contains("Icon=dunko", entry);
        Assert.True(File.Exists(Path.Combine(home, ".local/share/icons/hicolor/256x256/apps/dunko.png")));

        // The installed game runs by itself: no SDK is asked for, whatever DOTNET_ROOT says.
        var written = Path.Combine(_dir, "again.png");
        // DOTNET_ROOT points to a folder that does not exist, so a game that looked for its
        // runtime there would not start. The icon file shows that it ran and did some work.
        var ran = Run(Path.Combine(home, ".local/bin/dunko"), ["--icon", written], new Dictionary<string, string> { ["DOTNET_ROOT"] = "/nonexistent" });
        Assert.True(ran.Code == 0 && File.Exists(written), ran.Output);

        // Runs the copy of the script that was installed with the game, so it has to remove the
        // folder it lies in. It gets the same HOME, to find the same installation.
        var removed = Run(Path.Combine(home, ".local/opt/dunko/install.sh"), ["--uninstall"], env);
        Assert.True(removed.Code == 0, removed.Output);
        Assert.False(File.Exists(Path.Combine(home, ".local/share/applications/dunko.desktop")));
        Assert.False(Directory.Exists(Path.Combine(home, ".local/opt/dunko")));
    }
}
