using System.Diagnostics;

namespace Zabu.ResumeCheck;

/// <summary>An Xvfb of this check alone: the server picks a free display number itself (-displayfd).</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _xvfb;
    public string Name { get; }

    private PrivateDisplay(Process xvfb, string name) { _xvfb = xvfb; Name = name; }

    public static PrivateDisplay Start()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -noreset: a server that resets when its last client leaves refuses the next one for a moment.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = xvfb.StandardError.ReadToEndAsync();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(20_000) || !int.TryParse(line.Result, out var n))
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb named no display");
        }
        return new PrivateDisplay(xvfb, ":" + n);
    }

    public void Dispose()
    {
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
