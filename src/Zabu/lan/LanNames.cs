namespace Zabu.Multiplayer.Lan;

/// <summary>Paths of LAN scene objects that tools and checks look for.</summary>
public static class LanNames
{
    public const string ConnectionErrorPopup = "ClientConnErrorPopup";
}
