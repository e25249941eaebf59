/*
 * Starts the maintainers' tools as separate dotnet processes and judges them by exit code, stdout
 * and stderr alone. Both theories go through Run, which launches the dll from the tool's own bin
 * folder and builds nothing, so the tools must already be built in the same configuration as the
 * tests.
 */
using System.Diagnostics;
using Xunit;
using Zabu.Tests.Window;

namespace Zabu.Tests.Tools;

/// <summary>Every maintainers' tool answers --help, and refuses what it cannot use with a line saying why and exit code 2.</summary>
public class ToolCommandLineTests
{
    private static (int code, string stdout, string stderr) Run(string tool, params string[] args)
    {
        // The base directory ends in configuration and framework, so bin/Debug/net10.0/ gives
        // Debug here.
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var dll = Path.Combine(WindowRunner.RepoRoot, "tools", tool, "bin", config, "net10.0", tool + ".dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = WindowRunner.RepoRoot };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is drained while stdout is read: a tool that filled the stderr pipe would
        // otherwise block, and stdout would never end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"{tool} {string.Join(' ', args)} did not end"); }
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>
    /// Each row is one run: a number out of range or not a number, an unknown word or option, or an
    /// option such as --out with its value missing.
    /// </summary>
    public static TheoryData<string, string[]> BadInput => new()
    {
        { "Zabu.Bench", ["game", "--games", "0"] },
        { "Zabu.Bench", ["game", "--games", "x"] },
        { "Zabu.Bench", ["menu", "--no-such-option"] },
        { "Zabu.Bench", ["settings"] },
        { "Zabu.Bench", ["juggle"] },
        { "Zabu.WindowBench", ["--seconds", "x"] },
        { "Zabu.WindowBench", ["--starts", "0"] },
        { "Zabu.WindowBench", ["bare", "card.png", "soon"] },
        { "Zabu.Package", ["--rid", "mars-x64"] },
        { "Zabu.Package", ["--out"] },
        { "Zabu.Arena", ["--games", "x"] },
        { "Zabu.Arena", ["--nodes-east-west", "0"] },
        { "Zabu.LanPlay", ["--games", "x"] },
        { "Zabu.LanPlay", ["--phones"] },
        { "Zabu.AssetGen", ["--no-such-option"] },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_gets_a_clear_line_and_exit_code_2(string tool, string[] args)
    {
        var (code, stdout, stderr) = Run(tool, args);
        Assert.True(code == 2, $"{tool} {string.Join(' ', args)}: exit {code}\n{stdout}{stderr}");
        // Said on stderr, in a line or two of the tool's own, not as a crash.
        Assert.False(string.IsNullOrWhiteSpace(stderr), $"{tool} {string.Join(' ', args)} said nothing");
        // The runtime's own crash report starts with these words; the next check also catches a
        // stack trace printed by a tool that handled the exception itself.
        Assert.DoesNotContain("Unhandled exception", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    [Theory]
    [InlineData("Zabu.Bench")]
    [InlineData("Zabu.WindowBench")]
    [InlineData("Zabu.Package")]
    [InlineData("Zabu.Arena")]
    [InlineData("Zabu.LanPlay")]
    [InlineData("Zabu.AssetGen")]
    public void Every_tool_answers_help(string tool)
    {
        var (code, stdout, stderr) = Run(tool, "--help");
        Assert.True(code == 0, $"{tool} --help: exit {code}\n{stdout}{stderr}");
        // Help must come on stdout; case and leading blank lines do not matter, so "Usage:"
        // passes.
        Assert.StartsWith("usage", stdout.TrimStart().ToLowerInvariant());
    }
}
