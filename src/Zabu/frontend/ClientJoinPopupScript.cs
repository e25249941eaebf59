using System.Collections;
using System.Globalization;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The join popup: a 16-key keypad (and the keyboard: the 16 letters, Backspace, Enter) for the
/// host's eight-letter code, and the join button that connects to the address it encodes.
/// </summary>
public sealed class ClientJoinPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    /// <summary>Shown in place of the code while the join is under way.</summary>
    public static string Connecting(StringTable strings) => strings.Get("lobby_connecting");
    public const float TableDelay = 2f;

    public Label? Title, Description, JoinBtnText, BackBtnText;
    /// <summary>
    /// Shares its name with the static class of the alphabet, which is therefore written
    /// Lan.ConnectionCode in this class.
    /// </summary>
    public Label? ConnectionCode;
    public string connectionKey = "";
    public Button?[] KeyPadButtons = new Button?[16];
    public Button? JoinButton;
    /// <summary>
    /// Maps a letter to one hex digit as lower-case text, for example "L" to "a".
    /// </summary>
    public Dictionary<string, string> IpAddressCharMap = new(StringComparer.Ordinal);
    public NetworkManagerZabu? networkManager;
    public GameObject? ZabuGamePlay;
    public GameObject? ClientJoinPopup;
    public GameObject? ClientJoinStatusPopup;
    public SoundManager? soundManager;

    /// <summary>
    /// While _connecting is true, Update ignores the keyboard; only enabling the popup again clears
    /// it.
    /// </summary>
    private bool _filled, _connecting;

    protected override void OnEnable()
    {
        soundManager?.playInfoPopupAppearSound();
        if (JoinButton != null) JoinButton.interactable = false;
        _connecting = false;
        ClearBtnClickEvt();
        if (!_filled)
        {
            _filled = true;
            Set(Title, "join_game");
            Set(Description, "clnt_join_popup_dis");
            Set(JoinBtnText, "join");
            Set(BackBtnText, "back");
            LoadIpCharMap();
        }
        // Back from the error popup's Rejoin: the same code, joined at once.
        if (this.Game().RejoinCode is { } code)
        {
            this.Game().RejoinCode = null;
            if (networkManager != null) networkManager.rejoining = true;
            JoinWithCode(code);
        }
    }

    /// <summary>Types a whole code on the keypad and joins, as a player would.</summary>
    public void JoinWithCode(string code)
    {
        // Letters left from earlier typing would otherwise stand before the code and change the
        // address.
        ClearBtnClickEvt();
        foreach (var c in code) KeyPadButtonClickEvt(c.ToString());
        if (JoinButton is { interactable: true }) JoinBtnClickEvt();
    }

    private void Set(Label? l, string key)
    {
        if (l != null) l.text = Strings.Get(key);
    }

    public void LoadIpCharMap()
    {
        IpAddressCharMap.Clear();
        for (int d = 0; d < 16; d++)
            IpAddressCharMap[Lan.ConnectionCode.Letters[d].ToString()] = d.ToString("x", CultureInfo.InvariantCulture);
    }

    public void KeyPadButtonClickEvt(string key)
    {
        soundManager?.playBtnClickSound();
        connectionKey += key;
        if (ConnectionCode != null) ConnectionCode.text = connectionKey;
        // The eighth letter locks the keypad buttons and frees the join button. The method itself
        // refuses no further letter, so callers that bypass the buttons must check the length.
        if (connectionKey.Length >= Lan.ConnectionCode.Length)
        {
            SetKeysInteractable(false);
            if (JoinButton != null) JoinButton.interactable = true;
        }
    }

    public void ClearBtnClickEvt()
    {
        soundManager?.playBtnClickSound();
        connectionKey = "";
        if (ConnectionCode != null) ConnectionCode.text = "";
        SetKeysInteractable(true);
        if (JoinButton != null) JoinButton.interactable = false;
    }

    private void SetKeysInteractable(bool on)
    {
        foreach (var b in KeyPadButtons) if (b != null) b.interactable = on;
    }

    public void JoinBtnClickEvt()
    {
        if (JoinButton != null) JoinButton.interactable = false;
        var address = GetDottedDecimalIP(ConnectionCode?.text ?? connectionKey);
        // Only a code of eight letters of the alphabet is ever used to connect.
        if (address.Length == 0)
        {
            this.Game().LanTrace.Write("[Client]Not a connection code: " + (ConnectionCode?.text ?? connectionKey) + "\n");
            return;
        }
        _connecting = true;
        this.Game().LastJoinCode = ConnectionCode?.text ?? connectionKey;
        if (ConnectionCode != null) ConnectionCode.text = Connecting(Strings);
        if (networkManager == null) return;
        networkManager.networkAddress = address;
        networkManager.StartClientOrFail();
    }

    /// <summary>The dotted address a code stands for, or the empty text when it is not eight letters of the alphabet.</summary>
    public string GetDottedDecimalIP(string connectionCode)
    {
        // Lets the decoding work even if the popup has not been enabled yet.
        if (IpAddressCharMap.Count == 0) LoadIpCharMap();
        // Shorter text is refused; in longer text only the first eight letters count.
        if (connectionCode.Length < Lan.ConnectionCode.Length) return "";
        var hex = new System.Text.StringBuilder(8);
        for (int i = 0; i < Lan.ConnectionCode.Length; i++)
        {
            if (!IpAddressCharMap.TryGetValue(connectionCode[i].ToString(), out var digit)) return "";
            hex.Append(digit);
        }
        var h = hex.ToString();
        // Two hex digits make one part of the address: "LJ" becomes "a8", which is 168.
        int Octet(int k) => int.Parse(h.Substring(k * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", Octet(0), Octet(1), Octet(2), Octet(3));
    }

    public void OnConnectedToServer() => StartCoroutine(ActivateTableLater());

    private IEnumerator ActivateTableLater()
    {
        // A player coming back to a seat of a game under way is seated at once: no "CONNECTING…"
        // while the game goes on behind it. A new joiner waits for the lobby as it always has.
        bool rejoin = networkManager is { rejoining: true } || LanRejoin.StoredCode(this.Game().host.Settings).Length > 0;
        if (!rejoin) yield return new WaitForSeconds(TableDelay);
        ZabuGamePlay?.SetActive(true);
        (ClientJoinPopup ?? gameObject).GetComponent<PopupShowHideAnim>()?.StartHideAnim();
        ClientJoinStatusPopup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
    }

    public void HideClientJoinPopup() => (ClientJoinPopup ?? gameObject).GetComponent<PopupShowHideAnim>()?.StartHideAnim();

    // A desktop player types the code: the 16 letters (either case), Backspace, Enter to join.
    protected override void Update()
    {
        // Keys typed during a join would overwrite the connecting text.
        if (_connecting || GameHost.Current is not { } host) return;
        foreach (var c in host.Input.typed)
        {
            var letter = char.ToUpperInvariant(c).ToString();
            if (!Lan.ConnectionCode.Letters.Contains(letter, StringComparison.Ordinal)) continue;
            // Typed letters do not pass through the locked buttons, so the limit of eight is
            // checked here.
            if (connectionKey.Length >= Lan.ConnectionCode.Length) break;
            KeyPadButtonClickEvt(letter);
        }
        foreach (var k in host.Input.editKeys)
        {
            if (k == KeyCode.Backspace && connectionKey.Length > 0)
            {
                soundManager?.playBtnClickSound();
                // A full code drops to seven letters, so the keypad opens again and joining is
                // barred until another letter comes.
                connectionKey = connectionKey[..^1];
                if (ConnectionCode != null) ConnectionCode.text = connectionKey;
                SetKeysInteractable(true);
                if (JoinButton != null) JoinButton.interactable = false;
            }
            else if (k == KeyCode.Return && JoinButton is { interactable: true })
            {
                JoinBtnClickEvt();
                // Leaves the frame's remaining keys unread, so a Backspace after Enter cannot edit
                // the code once the join has begun.
                return;
            }
        }
    }
}
