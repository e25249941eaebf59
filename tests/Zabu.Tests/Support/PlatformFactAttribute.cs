using System.Runtime.InteropServices;
using Xunit;

namespace Zabu.Tests.Support;

/// <summary>A test of what only some systems have: elsewhere it is reported as skipped, never as passed.</summary>
public sealed class PlatformFactAttribute : FactAttribute
{
    /// <param name="platform">"unix" (Linux or macOS), "linux", or "linux-x64"</param>
    public PlatformFactAttribute(string platform)
    {
        bool linux = OperatingSystem.IsLinux(), x64 = RuntimeInformation.ProcessArchitecture == Architecture.X64;
        bool holds = platform switch
        {
            "unix" => !OperatingSystem.IsWindows(),
            "linux" => linux,
            "linux-x64" => linux && x64,
            _ => throw new ArgumentException($"no such platform \"{platform}\"", nameof(platform)),
        };
        if (!holds) Skip = $"needs {platform}; this is {RuntimeInformation.RuntimeIdentifier}";
    }
}
