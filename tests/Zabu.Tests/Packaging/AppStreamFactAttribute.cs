using Xunit;

namespace Zabu.Tests.Packaging;

/// <summary>A check with the AppStream validator: skipped where it is not installed (CI installs it, and skips nothing).</summary>
public sealed class AppStreamFactAttribute : FactAttribute
{
    public AppStreamFactAttribute()
    {
        bool installed = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => File.Exists(Path.Combine(p, "appstreamcli")));
        if (!installed && Environment.GetEnvironmentVariable("ZABU_REQUIRE_WINDOW_TESTS") != "1") Skip = "appstreamcli is not installed";
    }
}
