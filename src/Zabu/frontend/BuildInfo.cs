using System.Reflection;

namespace Zabu.Frontend;

/// <summary>The game's version, as the build stamped it (set once, in Directory.Build.props).</summary>
public static class BuildInfo
{
    public static string Version { get; } = Read();

    private static string Read()
    {
        var info = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // The build appends "+<commit>" for developers; players see the version alone.
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
