using System.Text;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>The contact screen: a message handed to the desktop's mail program as a prepared mail.</summary>
public sealed class ContactUsPopupScript : Component
{
    public Label? Title, SubTitle, BackBtnText, SendBtnText, HintText, MsgText;
    public InputField? msgField;
    public SoundManager? soundManager;

    public const string Subject = "Zabu - Contact Us";
    /// <summary>Where mails go when neither the setting nor the environment names an address.</summary>
    public const string DefaultContactAddress = "contact@zabu.invalid";

    /// <summary>The makers' address: the game's ZABU_CONTACT_ADDRESS, else the resource "Config/Contact", else the default.</summary>
    public static string ContactAddress(GameContext game)
    {
        var env = game.ContactAddressOverride;
        if (IsPlainAddress(env)) return env!;
        var setting = game.host.Resources.LoadText("Config/Contact")?.text.Trim();
        if (IsPlainAddress(setting)) return setting!;
        if (!string.IsNullOrEmpty(setting)) Log.Warn("contact: the address setting is not a plain mail address; using the default");
        return DefaultContactAddress;
    }

    // An address from outside goes into a link: accept only a plain one, so it cannot add headers.
    private static bool IsPlainAddress(string? a) =>
        !string.IsNullOrEmpty(a) && a.Length < 200 && a.Count(c => c == '@') == 1 &&
        a.All(c => char.IsAsciiLetterOrDigit(c) || c is '@' or '.' or '-' or '_' or '+');

    private bool _filled;

    protected override void OnEnable()
    {
        if (!_filled)
        {
            _filled = true;
            Set(Title, "contact_us");
            Set(SubTitle, "contact_us_sub_title");
            Set(BackBtnText, "contact_us_back");
            Set(SendBtnText, "contact_us_send");
            Set(HintText, "contact_us_hint");
        }
        soundManager?.playInfoPopupAppearSound();
        if (MsgText != null) MsgText.enableWordWrapping = true;
        ClearMessage();
    }

    private void Set(Label? l, string key) { if (l != null) l.text = this.Game().Strings.Get(key); }

    private string CurrentMessage => msgField?.text ?? MsgText?.text ?? "";

    private void ClearMessage()
    {
        if (msgField != null) msgField.text = "";
        else if (MsgText != null) MsgText.text = "";
    }

    public void SendEmail()
    {
        var subject = MyEscapeURL(Subject);
        var body = MyEscapeURL(CurrentMessage);
        ClearMessage();
        Application.OpenURL(BuildMailLink(ContactAddress(this.Game()), subject, body));
    }

    public static string BuildMailLink(string address, string escapedSubject, string escapedBody) =>
        "mailto:" + address + "?subject=" + escapedSubject + "&body=" + escapedBody;

    /// <summary>UTF-8 percent-escaping for a query, letters, digits and "-_.!*'()" kept, spaces as "%20".</summary>
    public static string MyEscapeURL(string URL)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(URL))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '!' or '*' or '\'' or '(' or ')') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.Replace("+", "%20").ToString();
    }
}
