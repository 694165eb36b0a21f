/*
 * Builds the distributable packages from a copy of the sources and checks them by unpacking,
 * installing and running them. xUnit makes one Packages instance for PackageTests, and the first
 * test that calls Built starts the build, whose output folder the later tests read again. The
 * tests start outside programs through Packages.Run and judge them by exit code, printed text,
 * files left behind and pixels of screenshots. The package tests skip unless the environment
 * variable is set, and some also need a display, root or Wine. IconFileTests holds the check of
 * the macOS icon format, which the bundle test borrows, and a test of its own that needs no
 * packages.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Xml.Linq;
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

/// <summary>
/// build/package.sh, run once on a copy of the sources (the test never touches the build it runs
/// from), for all four runtimes; the tests share what it made.
/// </summary>
public sealed class Packages : IDisposable
{
    public const string Variable = "DUNKO_PACKAGE_TESTS";
    /// <summary>
    /// Only the exact value "1" turns the tests on. Each package test asks this before it calls
    /// Built, so a skipped run never pays for the build.
    /// </summary>
    public static bool Enabled => Environment.GetEnvironmentVariable(Variable) == "1";
    public const string NotEnabled = "The package tests publish four runtimes (minutes of work): set DUNKO_PACKAGE_TESTS=1, as .ci/run does.";

    /// <summary>
    /// Created with the fixture, even when the tests then skip. Besides the source copy it takes
    /// the made-up home folders, screenshots and scripts of the tests, which therefore use
    /// different names in it.
    /// </summary>
    public readonly string Dir = Directory.CreateTempSubdirectory("dunko-packages-").FullName;
    /// <summary>
    /// Lazy keeps whatever the build gave. A non-zero exit code is an ordinary value, so each test
    /// fails with the same output, and an exception from the build is kept and thrown again instead
    /// of starting a second build.
    /// </summary>
    private readonly Lazy<(int Code, string Output)> _built;

    // DUNKO_PACKAGE_DIST=DIR tests what an earlier `build/package.sh --out DIR` made, without building again.
    private static readonly string? Prebuilt = Environment.GetEnvironmentVariable("DUNKO_PACKAGE_DIST");

    /// <summary>
    /// Set here because a field initializer cannot call the instance method Build. With a prebuilt
    /// folder the result is success with no output, and missing packages show up only when a test
    /// looks for them.
    /// </summary>
    public Packages() => _built = new(() => Prebuilt != null ? (0, "") : Build());

    public string Out => Prebuilt ?? Path.Combine(Dir, "dist");
    /// <summary>
    /// Read from the project's properties, not from the packages. The .deb and zip names are put
    /// together from it, so a prebuilt folder made at another version fails on a missing file.
    /// </summary>
    public string Version => CrashReportTests.PropsVersion();

    /// <summary>Runs package.sh the first time a test asks; later tests get the same result.</summary>
    public string Built()
    {
        var (code, output) = _built.Value;
        Assert.True(code == 0, output);
        return Out;
    }

    private (int, string) Build()
    {
        var root = RepoRoot();
        // MSBuild looks for Directory.Build.props in the folders above a project, so it has to sit
        // at the root of the copy, beside src and build.
        foreach (var f in new[] { "Directory.Build.props", ".editorconfig" }) File.Copy(Path.Combine(root, f), Path.Combine(Dir, f));
        CopySources(Path.Combine(root, "src"), Path.Combine(Dir, "src"));
        CopySources(Path.Combine(root, "build"), Path.Combine(Dir, "build"));
        return Run(Path.Combine(Dir, "build", "package.sh"), ["--out", Out], timeout: 1_500_000);
    }

    public static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds Dunko.slnx. Parent is null above the
        // file system's root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dunko.slnx"))) return d.FullName;
        throw new InvalidOperationException("No Dunko.slnx above the test folder.");
    }

    private static void CopySources(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            // The test is on the path relative to the copied folder, so a checkout that itself
            // lies under a folder named bin is still copied. For example App/obj/x.json is left
            // out, while App/objects/x.cs is kept because whole path parts are compared.
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
            // File.Copy does not create folders. CreateDirectory does nothing when the folder is
            // already there, so it can run for each file.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
            File.Copy(file, Path.Combine(to, rel));
            // Scripts keep their executable bit.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(to, rel), File.GetUnixFileMode(file));
        }
    }

    /// <summary>
    /// The child inherits this process's environment, and env adds to it or replaces single values.
    /// Arguments go through ArgumentList, so spaces in them need no quoting.
    /// </summary>
    public static (int Code, string Output) Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, int timeout = 600_000)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Read one after the other, a child that filled the error pipe would block, and its
        // standard output would never end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeout)) { p.Kill(true); throw new TimeoutException($"{file} hung: {output}"); }
        // Standard error follows standard output instead of being mixed in by time. Tests that
        // compare the whole text therefore also fail when a program prints a warning.
        return (p.ExitCode, output + err.Result);
    }

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use or not deletable leaves the folder behind
        // rather than failing the tests.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>What players get: the Debian package, the per-user Linux folder, the Windows folder under Wine, the macOS bundles.</summary>
// With the window tests, not beside them: publishing takes the machine for a while.
[Collection("Windows")]
public sealed class PackageTests(Packages packages) : IClassFixture<Packages>
{
    /// <summary>
    /// Colour channels run from 0 to 1. The upper bound on green keeps white out, and the lower one
    /// keeps out red: (1, 0.7, 0.2) counts, (1, 1, 1) and (1, 0.2, 0.2) do not.
    /// </summary>
    private static bool IsStartOrange(Color c) => c.R > 0.9f && c.G is > 0.6f and < 0.8f && c.B < 0.3f;

    private static int Count(Texture t, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = 0; y < t.Height; y++) for (var x = 0; x < t.Width; x++) if (test(t.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>The game's own menu (its gold buttons), not a blank or error frame.</summary>
    private static void AssertIsTheGame(string png, int width, int height)
    {
        var t = ImageDecoder.Decode(File.ReadAllBytes(png), 4096 * 4096);
        Assert.Equal((width, height), (t.Width, t.Height));
        // More than one pixel in a hundred must have the button colour. At 800 x 450 that is over
        // 3600 of 360000 pixels, which a black frame cannot reach.
        Assert.True(Count(t, IsStartOrange) > width * height / 100, $"{png} does not show the game's menu");
    }

    [SkippableFact]
    public void Publish_gives_a_self_contained_linux_folder_with_a_menu_entry_and_icon_that_installs_for_one_user()
    {
        Skip.IfNot(Packages.Enabled, Packages.NotEnabled);
        var folder = Path.Combine(packages.Built(), "linux-x64", "dunko");

        // Self-contained: the runtime is in the folder, named in the program's runtime config.
        Assert.True(File.Exists(Path.Combine(folder, "libhostfxr.so")), "no runtime in the folder");
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(folder, "Dunko.runtimeconfig.json")));
        var icon = ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(folder, "dunko.png")), 1024 * 1024);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        // The two pixels rule out opposite failures: an empty picture fails in the middle, and a
        // filled square fails in the corner.
        Assert.True(icon.GetPixel(128, 128).A > 0.99f && icon.GetPixel(0, 0).A < 0.01f, "the icon is not the drawn tile");

        var home = Path.Combine(packages.Dir, "home-user");
        Directory.CreateDirectory(home);
        // An empty XDG_DATA_HOME counts as unset under the XDG rules, so the data folder falls
        // back to .local/share under the made-up home, whatever the machine running the tests has
        // set.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "" };
        var install = Packages.Run(Path.Combine(folder, "install.sh"), [], env);
        Assert.True(install.Code == 0, install.Output);

        var entry = File.ReadAllText(Path.Combine(home, ".local/share/applications/dunko.desktop"));
        // Single fails on a missing Exec line and on a second one. The slice drops the five
        // characters of "Exec=" and Trim the quotes, which leaves the bare path to compare.
        var exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..].Trim('"');
        Assert.Equal(Path.Combine(home, ".local/opt/dunko/Dunko"), exec);
        Assert.Contains("Icon=dunko", entry);
        Assert.True(File.Exists(Path.Combine(home, ".local/share/icons/hicolor/256x256/apps/dunko.png")));

        // The installed game runs by itself: no SDK is asked for, whatever DOTNET_ROOT says.
        var written = Path.Combine(packages.Dir, "again.png");
        // Writing an icon proves that the program started, without a window, so this test needs no
        // display. It goes through the command in .local/bin, which checks that link to the
        // installed folder as well.
        var ran = Packages.Run(Path.Combine(home, ".local/bin/dunko"), ["--icon", written], new Dictionary<string, string> { ["DOTNET_ROOT"] = "/nonexistent" });
        Assert.True(ran.Code == 0 && File.Exists(written), ran.Output);

        // The installed copy of the script is run, not the one in the published folder, and it
        // must take away the very folder it lies in. It gets the same env as the installation so
        // that it looks in the same home.
        var removed = Packages.Run(Path.Combine(home, ".local/opt/dunko/install.sh"), ["--uninstall"], env);
        Assert.True(removed.Code == 0, removed.Output);
        Assert.False(File.Exists(Path.Combine(home, ".local/share/applications/dunko.desktop")));
        Assert.False(Directory.Exists(Path.Combine(home, ".local/opt/dunko")));
    }

    private string Deb() => Path.Combine(packages.Built(), $"dunko_{packages.Version}_amd64.deb");

    /// <summary>The package's paths ("/usr/bin/dunko") with their tar listing lines.</summary>
    private Dictionary<string, string> DebFiles()
    {
        var list = Packages.Run("dpkg-deb", ["--contents", Deb()]);
        Assert.True(list.Code == 0, list.Output);
        // The path starts at the first "./" of a line, less its dot. "lrwxrwxrwx root/root 0
        // ./usr/bin/dunko -> ../lib/dunko/Dunko" gives the key /usr/bin/dunko, since the link's
        // target comes later and is cut off at the arrow. Folders lose their closing slash, and a
        // path listed twice makes ToDictionary throw.
        return list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(l => l[(l.IndexOf("./", StringComparison.Ordinal) + 1)..].Split(" -> ")[0].TrimEnd('/'), l => l);
    }

    [SkippableFact]
    public void The_deb_puts_the_game_its_command_its_menu_entry_and_icon_in_their_places()
    {
        Skip.IfNot(Packages.Enabled, Packages.NotEnabled);
        var info = Packages.Run("dpkg-deb", ["--field", Deb(), "Package", "Version", "Architecture", "Depends"]);
        Assert.True(info.Code == 0, info.Output);
        // The closing newline makes the value match to its end, so a package named dunko-extra
        // would not pass.
        Assert.Contains("Package: dunko\n", info.Output);
        Assert.Contains($"Version: {packages.Version}\n", info.Output);
        Assert.Contains("Architecture: amd64\n", info.Output);
        Assert.Contains("libgl1", info.Output);

        var files = DebFiles();
        Assert.StartsWith("-rwxr-xr-x root/root", files["/usr/lib/dunko/Dunko"]);
        // The link is relative to its own folder: from /usr/bin it leads to /usr/lib/dunko/Dunko.
        Assert.EndsWith("-> ../lib/dunko/Dunko", files["/usr/bin/dunko"]);
        foreach (var path in new[]
        {
            "/usr/lib/dunko/Fonts/DejaVuSans.ttf", "/usr/lib/dunko/Fonts/DejaVuSans-Bold.ttf", "/usr/lib/dunko/libSDL2-2.0.so.0",
            "/usr/lib/dunko/libopenal.so", "/usr/share/applications/dunko.desktop",
            "/usr/share/icons/hicolor/256x256/apps/dunko.png", "/usr/share/doc/dunko/copyright",
        })
            Assert.True(files.ContainsKey(path), $"{path} is not in the package");
        Assert.DoesNotContain(files.Keys, p => p.EndsWith("install.sh", StringComparison.Ordinal));
        // Without this, files could be installed under the user id of whoever built the package.
        Assert.All(files.Values, l => Assert.Contains(" root/root ", l));

        // The menu entry starts the command on the PATH.
        var entry = Packages.Run("sh", ["-c", $"dpkg-deb --fsys-tarfile '{Deb()}' | tar -xO ./usr/share/applications/dunko.desktop"]);
        Assert.Contains("\nExec=dunko\n", entry.Output);
        Assert.Contains("\nIcon=dunko\n", entry.Output);
        if (WindowRuns.HasTool("desktop-file-validate"))
        {
            var file = Path.Combine(packages.Dir, "dunko.desktop");
            File.WriteAllText(file, entry.Output);
            var valid = Packages.Run("desktop-file-validate", [file]);
            // Output must be empty as well as the exit code zero, so mere warnings from the
            // validator fail the test too.
            Assert.True(valid.Code == 0 && valid.Output.Trim() == "", valid.Output);
        }
    }

    [SkippableFact]
    public void The_deb_installs_with_apt_runs_its_command_to_the_first_frame_in_a_new_home_and_removes_all_but_the_saves()
    {
        Skip.IfNot(Packages.Enabled, Packages.NotEnabled);
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        // This test changes the machine's real system folders, hence the demand for root. It takes
        // the package out again in the finally block.
        Skip.IfNot(Environment.UserName == "root" && WindowRuns.HasTool("apt-get"), "installing the package needs apt-get as root");
        var deb = Deb();
        var files = DebFiles();
        // Given a path instead of a name, apt-get installs that file along with its dependencies.
        // The lock option waits up to 120 seconds when another process is using dpkg.
        var install = Packages.Run("apt-get", ["install", "-y", "-q", "-o", "DPkg::Lock::Timeout=120", deb]);
        try
        {
            // Asserted inside the try, so that a package left half installed is removed too.
            Assert.True(install.Code == 0, install.Output);
            var version = Packages.Run("dunko", ["--version"]);
            Assert.Equal($"Dunko {packages.Version}", version.Output.Trim());

            var home = Path.Combine(packages.Dir, "home-new-player");
            Directory.CreateDirectory(home);
            var shot = Path.Combine(packages.Dir, "installed.png");
            // The null driver of OpenAL Soft lets the game run on a machine without a sound card.
            // The emptied XDG variables keep saves and settings inside the new home, where the
            // checks below look for them.
            var ran = Packages.Run("dunko", ["--size", "800x450", "--screenshot", shot, "--frames", "30"],
                new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "", ["XDG_CONFIG_HOME"] = "", ["ALSOFT_DRIVERS"] = "null" });
            Assert.True(ran.Code == 0, ran.Output);
            Assert.Contains("First frame drawn", ran.Output);
            AssertIsTheGame(shot, 800, 450);
            var data = Path.Combine(home, ".local", "share", "Dunko");
            Assert.True(File.Exists(Path.Combine(data, "sysK.bin")), "no saves in the new home");
            Assert.Contains("First frame drawn", File.ReadAllText(Path.Combine(data, "Logs", "dunko.log")));
        }
        finally
        {
            var remove = Packages.Run("apt-get", ["remove", "-y", "-q", "-o", "DPkg::Lock::Timeout=120", "dunko"]);
            Assert.True(remove.Code == 0, remove.Output);
        }
        // Every file of the package is gone, and its folder with it; the player's saves stay.
        Assert.DoesNotContain(files.Keys, p => (File.Exists(p) || Directory.Exists(p)) && !files[p].StartsWith('d'));
        // The check before this one passes over folders, whose listing lines start with 'd',
        // because shared ones such as /usr/bin must stay. The game's own folder therefore needs a
        // check by itself, and the message lists what was left in it.
        Assert.False(Directory.Exists("/usr/lib/dunko"), "the game's folder stayed: " + string.Join(", ", Directory.Exists("/usr/lib/dunko") ? Directory.GetFileSystemEntries("/usr/lib/dunko", "*", SearchOption.AllDirectories) : []));
        Assert.True(File.Exists(Path.Combine(packages.Dir, "home-new-player", ".local", "share", "Dunko", "sysK.bin")));
    }

    /// <summary>
    /// The first path that exists wins, and null means none does. The caller then skips, but only
    /// after its checks of the folder and the zip, which need no Wine.
    /// </summary>
    private static string? Wine() =>
        new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Wine maps drive Z: to the Unix root, so /tmp/a/shot.png becomes Z:\tmp\a\shot.png.
    /// </summary>
    private static string WindowsPath(string unix) => "Z:" + unix.Replace('/', '\\');

    [SkippableFact]
    public void The_windows_folder_carries_what_it_loads_and_runs_under_Wine_with_its_data_and_pictures_where_windows_keeps_them()
    {
        Skip.IfNot(Packages.Enabled, Packages.NotEnabled);
        var dist = packages.Built();
        var folder = Path.Combine(dist, "win-x64", "Dunko");
        foreach (var f in new[] { "Dunko.exe", "SDL2.dll", "openal.dll", "coreclr.dll", "Fonts/DejaVuSans.ttf", "Fonts/DejaVuSans-Bold.ttf" })
            Assert.True(File.Exists(Path.Combine(folder, f)), $"{f} is not in the Windows folder");
        Assert.False(File.Exists(Path.Combine(folder, "install.sh")));
        // A 64-bit Windows program: the PE header's machine is x64.
        var exe = File.ReadAllBytes(Path.Combine(folder, "Dunko.exe"));
        // The four bytes at 0x3c give the offset of the PE header. It opens with the letters P and
        // E and two zero bytes, read little-endian as 0x4550, and the two-byte machine field
        // follows at offset 4.
        var pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3c));
        Assert.Equal((0x4550, 0x8664), (BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(pe)), (int)BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4))));
        using (var zip = ZipFile.OpenRead(Path.Combine(dist, $"Dunko-{packages.Version}-win-x64.zip")))
            Assert.Equal(exe.Length, zip.GetEntry("Dunko/Dunko.exe")!.Length);

        var wine = Wine();
        Skip.If(wine == null, "Wine is not installed (.ci/run installs wine64)");
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        var home = Path.Combine(packages.Dir, "wine-home");
        var prefix = Path.Combine(home, ".wine");
        Directory.CreateDirectory(home);
        var shot = Path.Combine(packages.Dir, "wine.png");
        var script = Path.Combine(packages.Dir, "wine-script.txt");
        // Each line starts with the frame it acts on. F12 is pressed and let go before the
        // script's own screenshot, and quit comes last, so both pictures are taken before the game
        // ends.
        File.WriteAllText(script, $"""
            40 key F12
            42 keyup F12
            50 screenshot {WindowsPath(shot)}
            60 quit
            """);
        // The new prefix gives Wine a fresh Windows drive under the made-up home. Turning off
        // mscoree and mshtml keeps Wine from offering to install Mono and Gecko, a dialog nobody
        // would answer here.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all", ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" };
        var ran = Packages.Run(wine!, [Path.Combine(folder, "Dunko.exe"), "--size", "800x450", "--script", WindowsPath(script)], env, timeout: 300_000);
        Assert.True(ran.Code == 0, ran.Output);
        Assert.Contains("First frame drawn", ran.Output);
        AssertIsTheGame(shot, 800, 450);

        // %LOCALAPPDATA%\Dunko holds the saves and the log; F12 went to the Pictures folder.
        var user = Assert.Single(Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users")), d => Path.GetFileName(d) != "Public");
        var data = Path.Combine(user, "AppData", "Local", "Dunko");
        Assert.Contains($@"data folder: C:\users\{Path.GetFileName(user)}\AppData\Local\Dunko", ran.Output);
        Assert.True(File.Exists(Path.Combine(data, "sysK.bin")), "no saves in %LOCALAPPDATA%\\Dunko");
        Assert.Contains("First frame drawn", File.ReadAllText(Path.Combine(data, "Logs", "dunko.log")));
        Assert.Matches($@"Screenshot saved to C:\\users\\{Path.GetFileName(user)}\\Pictures\\Dunko [-0-9 ]+\.png", ran.Output);
        // Exactly one picture is expected although the key stays down from frame 40 to 42: holding
        // it must not take another.
        var picture = Assert.Single(Directory.GetFiles(Path.Combine(user, "Pictures"), "Dunko *.png"));
        AssertIsTheGame(picture, 800, 450);
    }

    [SkippableTheory]
    [InlineData("osx-arm64", 0x0100000C)]
    [InlineData("osx-x64", 0x01000007)]
    public void The_mac_zips_hold_an_app_bundle_with_its_plist_icon_and_an_executable_for_its_processor(string rid, int cpuType)
    {
        Skip.IfNot(Packages.Enabled, Packages.NotEnabled);
        using var zip = ZipFile.OpenRead(Path.Combine(packages.Built(), $"Dunko-{packages.Version}-{rid}.zip"));
        byte[] Read(string name)
        {
            var entry = zip.GetEntry("Dunko.app/Contents/" + name);
            Assert.True(entry != null, $"{name} is not in the bundle");
            using var s = entry.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }

        var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Read("Info.plist")));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // A plist's dict is a flat list in which each key element is followed by its value, so the
        // value sits one place after the matching key.
        string Value(string key) => (string)keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
        Assert.Equal(("Dunko", "Dunko", "APPL", packages.Version), (Value("CFBundleExecutable"), Value("CFBundleIconFile"), Value("CFBundlePackageType"), Value("CFBundleShortVersionString")));

        // Mach-O, 64-bit, for the bundle's processor, and executable once unpacked.
        var exe = Read("MacOS/Dunko");
        // The magic number is too large for an int, and the compiler accepts the constant cast
        // only inside unchecked. The processor type is the next four bytes.
        Assert.Equal((unchecked((int)0xFEEDFACF), cpuType), (BinaryPrimitives.ReadInt32LittleEndian(exe), BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(4))));
        Assert.True(LoadCommands(exe).Contains(0x1d), "the executable is not signed (macOS on Arm starts no unsigned code)");
        // Zips made with Unix permissions keep the mode in the upper 16 bits, and 0x1ff leaves the
        // nine permission bits. 0x49 is octal 111, execute for owner, group and others: mode 755
        // passes, 644 gives 0 and fails.
        var mode = (zip.GetEntry("Dunko.app/Contents/MacOS/Dunko")!.ExternalAttributes >> 16) & 0x1ff;
        Assert.True((mode & 0x49) == 0x49, $"the executable's mode is {Convert.ToString(mode, 8)}");

        // Read is called only for its assertion that the entry exists; the bytes are dropped.
        foreach (var f in new[] { "MacOS/libSDL2-2.0.0.dylib", "MacOS/libopenal.dylib", "MacOS/libhostfxr.dylib", "MacOS/Fonts/DejaVuSans.ttf" }) Read(f);
        Assert.Null(zip.GetEntry("Dunko.app/Contents/MacOS/install.sh"));
        IconFileTests.AssertIsIcns(Read("Resources/Dunko.icns"));
    }

    /// <summary>
    /// Collects the types of a Mach-O file's load commands. The 64-bit header is 32 bytes long with
    /// the command count at offset 16, so the caller checks the 64-bit magic first.
    /// </summary>
    private static HashSet<int> LoadCommands(byte[] macho)
    {
        var commands = new HashSet<int>();
        var count = BinaryPrimitives.ReadInt32LittleEndian(macho.AsSpan(16));
        // Each command starts with its type and then its size in bytes. The step reads the size of
        // the command just handled before moving on: one of 72 bytes at 32 puts the next at 104.
        for (int i = 0, at = 32; i < count; i++, at += BinaryPrimitives.ReadInt32LittleEndian(macho.AsSpan(at + 4)))
            commands.Add(BinaryPrimitives.ReadInt32LittleEndian(macho.AsSpan(at)));
        return commands;
    }
}

public sealed class IconFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dunko-icns-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Every entry is a PNG of its type's size, drawn (opaque in the middle, clear in the corner), and the lengths add up.</summary>
    internal static void AssertIsIcns(byte[] icns)
    {
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The length in the header is big-endian and covers the whole file, its own 8 bytes
        // included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // Several types share a size, such as icp5 and ic11 at 32 pixels, so entries are told
        // apart by type. A type missing from this table makes the lookup below throw.
        var sizes = new Dictionary<string, int>
        {
            ["icp4"] = 16,
            ["icp5"] = 32,
            ["icp6"] = 64,
            ["ic07"] = 128,
            ["ic08"] = 256,
            ["ic09"] = 512,
            ["ic10"] = 1024,
            ["ic11"] = 32,
            ["ic12"] = 64,
            ["ic13"] = 256,
            ["ic14"] = 512,
        };
        var seen = new List<string>();
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its 8-byte header. Demanding more than 8 leaves room for
            // a picture and makes the loop move forward: an entry of 500 bytes at 8 has 492 bytes
            // of PNG from 16 on, and the next starts at 508.
            Assert.True(length > 8 && at + length <= icns.Length, $"{type} runs past the file");
            var t = ImageDecoder.Decode(icns.AsSpan(at + 8, length - 8).ToArray(), 1024 * 1024);
            Assert.Equal((sizes[type], sizes[type]), (t.Width, t.Height));
            Assert.True(t.GetPixel(t.Width / 2, t.Height / 2).A > 0.99f && t.GetPixel(0, 0).A < 0.01f, $"{type} is not the drawn tile");
            seen.Add(type);
            at += length;
        }
        // Both sides are sorted, so the order in the file is free, while a missing or repeated
        // type still fails.
        Assert.Equal(sizes.Keys.Order(), seen.Order());
    }

    [Fact]
    public void The_icon_option_writes_a_macOS_icon_when_the_file_is_named_icns()
    {
        // The folder "sub" does not exist yet, so the option has to create it.
        var file = Path.Combine(_dir, "sub", "Dunko.icns");
        // The scene callback throws, which proves that the option draws the icon and returns
        // without building a scene.
        Assert.Equal(0, DesktopHost.Run(["--icon", file], _ => throw new InvalidOperationException("no scene for --icon"), drawIcon: Game.GameIcon.Draw));
        AssertIsIcns(File.ReadAllBytes(file));
    }
}
