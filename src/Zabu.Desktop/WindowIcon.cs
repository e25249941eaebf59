using Raylib_cs;
using Zabu.Engine;
using Image = Raylib_cs.Image;

namespace Zabu.Desktop;

/// <summary>
/// The window's icon, at every size the asset tool draws, for docks, task bars and window
/// switchers (on X11 the _NET_WM_ICON property). The pictures are read while the window opens
/// and handed to it once it is there. macOS takes the icon of the application instead.
/// </summary>
internal static unsafe class WindowIcon
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Reads the icon pictures found under the assets folder, in the form the window library takes.</summary>
    public static Image[] Read(string assetsRoot)
    {
        var images = new List<Image>();
        foreach (var size in Sizes)
        {
            var path = Path.Combine(assetsRoot, "Icon", $"zabu-{size}.png");
            if (!File.Exists(path)) continue;
            var img = Raylib.LoadImage(path);
            if (img.Data == null) continue;
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            images.Add(img);
        }
        return images.ToArray();
    }

    /// <summary>Gives the window the pictures (the library copies them) and lets them go.</summary>
    public static void Set(Image[] images)
    {
        if (images.Length == 0) { Log.Warn("window icon: no icon pictures under assets/Icon; the window has the system's default icon"); return; }
        fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        foreach (var img in images) Raylib.UnloadImage(img);
    }
}
