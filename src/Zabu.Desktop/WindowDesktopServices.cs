using Raylib_cs;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>The desktop's services with the window's clipboard: the online code is copied and pasted through it.</summary>
internal sealed class WindowDesktopServices : IDesktopServices
{
    private readonly SystemDesktopServices _system = new();

    public void OpenUrl(string url) => _system.OpenUrl(url);

    public string? GetClipboardText() => Raylib.GetClipboardText_();

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);
}
