using System.Collections;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Engine.Net.Online;
using Zabu.Frontend;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The online join popup: the host's code, typed or pasted (Ctrl+V, or the Paste button), with or
/// without its dashes, in either case; shown in its groups as it grows. A code that cannot be one
/// (a character missing, extra or mistyped) is said at once, before anything is sent anywhere.
/// </summary>
public sealed class OnlineJoinPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public Label? Title, Description, JoinBtnText, BackBtnText, PasteBtnText;
    public Label? CodeText, Problem;
    public Button? JoinButton;
    public NetworkManagerZabu? networkManager;
    public GameObject? ZabuGamePlay, ClientJoinStatusPopup;
    public SoundManager? soundManager;

    /// <summary>What has been typed, without dashes, in upper case.</summary>
    public string typed { get; private set; } = "";
    // Room for a code and a few characters too many, so a slip shows rather than vanishes.
    private const int MaxTyped = OnlineCode.Length + 4;
    private bool _filled, _connecting;

    protected override void OnEnable()
    {
        soundManager?.playInfoPopupAppearSound();
        _connecting = false;
        Clear();
        if (!_filled)
        {
            _filled = true;
            Set(Title, "join_game");
            Set(Description, "online_join_dis");
            Set(JoinBtnText, "join");
            Set(BackBtnText, "back");
        }
        // Back from the error popup's Rejoin, or the menu's: the same code, joined at once.
        if (this.Game().RejoinCode is { } code && OnlineCode.Read(code, out _) == OnlineCode.Reading.Valid)
        {
            this.Game().RejoinCode = null;
            if (networkManager != null) networkManager.rejoining = true;
            Type(code);
            JoinBtnClickEvt();
        }
    }

    private void Set(Label? l, string key)
    {
        if (l != null) l.text = Strings.Get(key);
    }

    public void Clear()
    {
        typed = "";
        Show();
    }

    /// <summary>Adds what was typed or pasted: dashes and spaces go, letters are taken in upper case.</summary>
    public void Type(string text)
    {
        foreach (char c in OnlineCode.Normalize(text))
        {
            if (typed.Length >= MaxTyped) break;
            if (char.IsAsciiLetterOrDigit(c)) typed += c;
        }
        Show();
    }

    public void PasteClickEvt()
    {
        soundManager?.playBtnClickSound();
        if (Application.clipboardText is { } text) Type(text);
    }

    private void Show(string? problem = null)
    {
        if (CodeText != null) CodeText.text = OnlineCode.Written(typed);
        if (Problem != null) Problem.text = problem ?? "";
        if (JoinButton != null) JoinButton.interactable = !_connecting && typed.Length == OnlineCode.Length;
    }

    public void JoinBtnClickEvt()
    {
        if (_connecting) return;
        soundManager?.playBtnClickSound();
        if (OnlineCode.Read(typed, out _) != OnlineCode.Reading.Valid)
        {
            Show(Strings.Get("online_code_damaged"));
            this.Game().LanTrace.Write("[Client]Not an online code: " + OnlineCode.Written(typed) + "\n");
            return;
        }
        _connecting = true;
        var table = new OnlineTable(typed, OnlineBrokers.For(this.Game()));
        this.Game().LastJoinCode = table.code;
        Show();
        if (CodeText != null) CodeText.text = ClientJoinPopupScript.Connecting(Strings);
        networkManager?.StartOnlineClient(table);
    }

    public void OnConnectedToServer() => StartCoroutine(ActivateTableLater());

    private IEnumerator ActivateTableLater()
    {
        yield return new WaitForSeconds(ClientJoinPopupScript.TableDelay);
        ZabuGamePlay?.SetActive(true);
        GetComponent<PopupShowHideAnim>()?.StartHideAnim();
        ClientJoinStatusPopup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
    }

    public void HideClientJoinPopup() => GetComponent<PopupShowHideAnim>()?.StartHideAnim();

    protected override void Update()
    {
        if (_connecting || GameHost.Current is not { } host) return;
        var input = host.Input;
        if (input.GetKey(KeyCode.Control) && input.editKeys.Contains(KeyCode.V))
        {
            PasteClickEvt();
            return;
        }
        var chars = string.Concat(input.typed.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-'));
        // Ctrl+V may also come through as a typed "v" on some desktops: it was a paste, not a letter.
        if (chars.Length > 0 && !input.GetKey(KeyCode.Control))
        {
            soundManager?.playBtnClickSound();
            Type(chars);
        }
        foreach (var k in input.editKeys)
        {
            if (k == KeyCode.Backspace && typed.Length > 0)
            {
                soundManager?.playBtnClickSound();
                typed = typed[..^1];
                Show();
            }
            else if (k == KeyCode.Return && JoinButton is { interactable: true })
            {
                JoinBtnClickEvt();
                return;
            }
        }
    }
}
