using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zabu.Engine;

/// <summary>Desktop services behind the application calls: quitting and opening links.</summary>
public interface IDesktopServices
{
    void OpenUrl(string url);

    /// <summary>The text on the desktop's clipboard, or null where there is none.</summary>
    string? GetClipboardText() => null;

    /// <summary>Puts a text on the desktop's clipboard.</summary>
    void SetClipboardText(string text) { }
}

/// <summary>Opens links with the desktop's own handler, passing the link as one argument (never through a shell).</summary>
public sealed class SystemDesktopServices : IDesktopServices
{
    public void OpenUrl(string url)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"cannot open a link with the desktop's handler: {e.Message}");
        }
    }
}

/// <summary>Records the links it was asked to open (headless runs and tests).</summary>
public sealed class RecordingDesktopServices : IDesktopServices
{
    public List<string> opened { get; } = new();
    public void OpenUrl(string url) => opened.Add(url);

    /// <summary>A clipboard of its own: what the game copied, or what a test put there to be pasted.</summary>
    public string? clipboard { get; set; }
    public string? GetClipboardText() => clipboard;
    public void SetClipboardText(string text) => clipboard = text;
}

/// <summary>The application calls the game makes.</summary>
public static class Application
{
    public static void Quit() => GameHost.Current?.RequestQuit();
    public static void OpenURL(string url) => GameHost.Current?.Desktop.OpenUrl(url);
    public static string? clipboardText
    {
        get => GameHost.Current?.Desktop.GetClipboardText();
        set { if (value != null) GameHost.Current?.Desktop.SetClipboardText(value); }
    }
    public static string operatingSystem => RuntimeInformation.OSDescription;
}

/// <summary>The screen as the layout sees it: the canvas, and the safe area within it.</summary>
public static class Screen
{
    public static float width => GameHost.Current?.ScreenSize.X ?? Canvas.Width;
    public static float height => GameHost.Current?.ScreenSize.Y ?? Canvas.Height;
    /// <summary>On a desktop the whole window is safe.</summary>
    public static Rect safeArea => GameHost.Current?.SafeArea ?? new Rect(0, 0, width, height);
}
