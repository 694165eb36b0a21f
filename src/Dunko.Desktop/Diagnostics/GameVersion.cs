using System.Reflection;
using System.Runtime.InteropServices;

namespace Dunko.Desktop.Diagnostics;

/// <summary>The game's version, set once in Directory.Build.props and stamped into the executable.</summary>
public static class GameVersion
{
    /// <summary>The full informational version: "1.0.0", or "1.0.0+commit" when built from a git checkout.</summary>
    public static string Full { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version a player sees: the full one without the commit.</summary>
    public static string Short => Full.Split('+')[0];

    /// <summary>What --version prints.</summary>
    public static string Banner => $"Dunko {Short}";

    /// <summary>The system in one line, for reports: no host or user name, only what the program runs on.</summary>
    public static string Platform =>
        $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}";
}
