using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The host's waiting popup: the connection code that joiners type, the four lobby slots the
/// session manager fills, and the start button.
/// </summary>
public sealed class ServerWaitingPopup : Component
{
    public Label? Title, description1, description2, description3, startBtnText, backBtnText;
    public Label? ipAddress;
    public Button? startButton;
    public Label?[] PlayerNames = new Label?[4];
    public Image?[] ProfPicIDs = new Image?[4];
    public Label? debugTrace;
    public Dictionary<string, string> IpAddressCharMap = new(StringComparer.Ordinal);
    public SoundManager? soundManager;

    /// <summary>Where the machine's addresses come from; the lobby gives the popup its game's (<see cref="GameContext.AddressSource"/>).</summary>
    public IHostAddressSource addressSource = new SystemHostAddressSource();
    /// <summary>An address that overrides the choice; the lobby gives the popup its game's (ZABU_LAN_ADDRESS).</summary>
    public string? addressOverride;

    /// <summary>The online table's code, when this machine hosts one: shown, with Copy, instead of the address's code.</summary>
    public string? onlineCode;
    public GameObject? codeBox, copyButton;
    public Label? copyText;

    /// <summary>Puts the online code on the clipboard, and says so on the button.</summary>
    public void CopyClickEvt()
    {
        if (onlineCode == null) return;
        soundManager?.playBtnClickSound();
        Application.clipboardText = onlineCode;
        if (copyText != null) copyText.text = Strings.Get("online_copied");
    }

    /// <summary>Shown instead of a code when this machine has no address to give.</summary>
    public static string NoNetwork(StringTable strings) => strings.Get("lobby_no_network");
    private bool _filled;

    protected override void OnEnable()
    {
        soundManager?.playInfoPopupAppearSound();
        copyButton?.SetActive(onlineCode != null);
        if (codeBox != null)
        {
            // The online code is longer, with its Copy button beside it.
            codeBox.rect.sizeDelta = codeBox.rect.sizeDelta with { X = onlineCode != null ? 1060 : 760 };
            codeBox.rect.anchoredPosition = codeBox.rect.anchoredPosition with { X = onlineCode != null ? -150 : 0 };
        }
        if (onlineCode != null)
        {
            if (ipAddress != null) ipAddress.text = onlineCode;
            if (copyText != null) copyText.text = Strings.Get("online_copy");
        }
        else
        {
            LoadIpCharMap();
            var code = GetConnectionCode();
            if (code.Length == 0)
            {
                if (ipAddress != null) ipAddress.text = NoNetwork(Strings);
            }
            else if (ipAddress != null) ipAddress.text = code;
        }
        // The host alone cannot start; the session manager unlocks the button when a joiner arrives.
        if (startButton != null) startButton.interactable = false;
        for (int i = 0; i < 4; i++)
        {
            if (PlayerNames[i] is { } l) l.text = NetworkManagerZabu.WaitingText(Strings);
            ProfPicIDs[i]?.SetSprite(NetworkManagerZabu.EmptyPicture);
        }
        Set(description2, onlineCode != null ? "online_host_dis" : "svr_waiting_popup_dis2");
        if (_filled) return;
        _filled = true;
        Set(Title, "start_game");
        Set(description1, "svr_waiting_popup_dis");
        Set(description3, "svr_waiting_popup_dis3");
        Set(startBtnText, "start");
        Set(backBtnText, "back");
    }

    private StringTable Strings => this.Game().Strings;

    private void Set(Label? l, string key)
    {
        if (l != null) l.text = Strings.Get(key);
    }

    private void Trace(string line)
    {
        LanTrace.Append(debugTrace, line);
        Log.Info(line.TrimEnd('\n'));
    }

    public void LoadIpCharMap()
    {
        IpAddressCharMap.Clear();
        for (int d = 0; d < 16; d++)
            IpAddressCharMap[d.ToString("X", CultureInfo.InvariantCulture)] = ConnectionCode.Letters[d].ToString();
    }

    /// <summary>The eight-letter code of the host's address, or the empty text when it has none.</summary>
    public string GetConnectionCode()
    {
        var a = GetLocalIPv4();
        Trace("IPv4: " + a + "\n");
        if (a.Length == 0) return "";
        var hex = string.Concat(a.Split('.').Select(p => int.Parse(p, CultureInfo.InvariantCulture).ToString("X2", CultureInfo.InvariantCulture)));
        Trace("hexIp: " + hex + "\n");
        var code = string.Concat(hex.Select(d => IpAddressCharMap[d.ToString()]));
        Trace("connectionCode: " + code + "\n");
        return code;
    }

    /// <summary>
    /// The host's address as dotted text, or empty. An override wins; on a desktop the first
    /// usable interface address (up, not loopback, not link-local, a gateway preferred), because
    /// the host name there usually resolves to a loopback address no other machine can reach;
    /// otherwise the phone rules over the host name's addresses.
    /// </summary>
    public string GetLocalIPv4()
    {
        if (!string.IsNullOrWhiteSpace(addressOverride))
        {
            var o = addressOverride.Trim();
            if (ConnectionCode.IsDottedIPv4(o))
            {
                Trace("Log: ZABU_LAN_ADDRESS " + o + " \n");
                return o;
            }
            Trace("Log: ZABU_LAN_ADDRESS " + o + " is not an IPv4 address \n");
        }
        if (addressSource.isDesktop)
        {
            Trace("Log: Desktop found \n");
            try
            {
                var usable = addressSource.InterfaceAddresses()
                    .Where(i => i.isUp && !i.isLoopback && i.address.AddressFamily == AddressFamily.InterNetwork && !IsLinkLocal(i.address))
                    .ToList();
                var pick = usable.FirstOrDefault(i => i.hasGateway);
                if (pick.address == null && usable.Count > 0) pick = usable[0];
                if (pick.address != null)
                {
                    Trace("Log: interface address " + pick.address + " \n");
                    return pick.address.ToString();
                }
                Trace("Log: No interface address \n");
            }
            catch (Exception e) when (e is System.Net.NetworkInformation.NetworkInformationException or SocketException or InvalidOperationException)
            {
                Trace("Ex: " + e.Message + "\n");
            }
        }
        return PhoneRule();
    }

    private static bool IsLinkLocal(IPAddress a)
    {
        var b = a.GetAddressBytes();
        return b[0] == 169 && b[1] == 254;
    }

    private string PhoneRule()
    {
        try
        {
            var list = new List<string>();
            foreach (var ip in addressSource.ResolveOwnHostName())
            {
                if (ip.AddressFamily != AddressFamily.InterNetwork) continue;
                Trace("ip: " + ip + "\n");
                list.Add(ip.ToString());
            }
            var os = addressSource.osDescription;
            Trace("OS: " + os + "\n");
            var lower = os.ToLowerInvariant();
            if (lower.Contains("ios", StringComparison.Ordinal) || lower.Contains("iphone", StringComparison.Ordinal))
            {
                Trace("Log: IOS found \n");
                if (list.Count < 2)
                {
                    Trace("Log: No IP \n");
                    return "";
                }
                Trace("Log: More than one IP \n");
                if (list[1].Contains("169.254", StringComparison.Ordinal))
                {
                    Trace("Log: [1] contains 169.254 \n");
                    return list[0];
                }
                Trace("Log: [1] not contains 169.254 \n");
                return list[1];
            }
            Trace("Log: Android found \n");
            if (list.Count > 1)
            {
                Trace("Log: More than one IP \n");
                return list[1];
            }
            Trace("Log: Only one IP \n");
            return list[0];
        }
        catch (Exception e)
        {
            Trace("Ex: " + e.Message + "\n");
            return "";
        }
    }
}
