using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Airtime.Game.Play.Runs;

/// <summary>
/// Which build of the game a run was recorded with: the game's version, for people, and a fingerprint of what
/// decides how the run drives, for the game. A run whose fingerprint is not this build's is not replayed as a ghost
/// from another player (it would drive differently).
/// </summary>
/// <remarks>
/// The fingerprint is the first 16 hex digits of a SHA-256 over: the hash of the sources that decide the driving,
/// the physics and the levels, taken when the game is built (<see cref="RunSources"/>, listed in BuildStamp.targets),
/// the runtime's major and minor version, the operating system and the processor architecture. It cannot see
/// everything a replay depends on (the maths library of the machine, say), so a shared run is also replayed to its
/// finish before it is taken; the fingerprint refuses the runs of other builds early and says why.
/// </remarks>
public static class RunBuild
{
    /// <summary>The longest version or fingerprint text a recording keeps.</summary>
    public const int MaxTextBytes = 64;

    /// <summary>The version a launch that was not given one (tests, tools) stamps its runs with.</summary>
    public const string DevVersion = "dev";

    /// <summary>This build's fingerprint, e.g. "3fa94c02b7d61e85".</summary>
    public static string Fingerprint { get; } = Of(RunSources.Hash, Environment.Version, RuntimeInformation.ProcessArchitecture, OperatingSystemName());

    /// <summary>The fingerprint of a build from its parts.</summary>
    public static string Of(string sourceHash, Version runtime, Architecture architecture, string system)
    {
        string text = $"{sourceHash}|{runtime.Major}.{runtime.Minor}|{architecture}|{system}";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
    }

    private static string OperatingSystemName() =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "other";
}
