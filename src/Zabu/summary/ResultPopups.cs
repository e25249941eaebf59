using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Summary;

/// <summary>The game result popup: the won or lost poster in the player's language, and the way to the summary.</summary>
public sealed class GameResultPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public Label? SummaryBtnTxt;
    public Image? WinPoster, LostPoster;
    public SoundManager? soundManager;

    public void GameWon()
    {
        soundManager?.playGameWonSound();
        Prepare(PlayerPrefs.GetString(StoredKeys.Language), won: true);
    }

    public void GameLost()
    {
        soundManager?.playGameLostSound();
        var lang = PlayerPrefs.GetString(StoredKeys.Language);
        Debug.Log("game lost, language " + lang);
        Prepare(lang, won: false);
    }

    /// <summary>The poster in the stored language (any other value keeps the scene's picture), the caption, and which poster shows.</summary>
    private void Prepare(string lang, bool won)
    {
        var suffix = Languages.Find(lang)?.pictureSuffix;
        var poster = won ? WinPoster : LostPoster;
        if (suffix != null) poster?.SetSprite((won ? "Images/GameSceneImgs/VictoryPoster" : "Images/GameSceneImgs/Lost") + suffix);
        if (SummaryBtnTxt != null) SummaryBtnTxt.text = Strings.Get("game_summery");
        WinPoster?.gameObject.SetActive(won);
        LostPoster?.gameObject.SetActive(!won);
    }
}

/// <summary>The tokens popup: what each side still holds, as a number and a row of tokens.</summary>
public sealed class TokenPopup : Component
{
    private StringTable Strings => this.Game().Strings;

    public Label? Title, OutTokens, OtherTokens;
    public Image[] ourTokenCards = Array.Empty<Image>(), otherTokenCards = Array.Empty<Image>();
    public SoundManager? soundManager;
    private bool _filled;

    protected override void OnEnable()
    {
        if (!_filled) { _filled = true; if (Title != null) Title.text = Strings.Get("remaining_tokens"); }
        soundManager?.playInfoPopupAppearSound();
    }

    public void UpdateTokens(int ourTokens, int otherTokens)
    {
        if (OutTokens != null) OutTokens.text = Strings.Get("our_tokens") + " " + ourTokens;
        if (OtherTokens != null) OtherTokens.text = Strings.Get("other_tokens") + " " + otherTokens;
        HideFrom(ourTokenCards, ourTokens);
        HideFrom(otherTokenCards, otherTokens);
        Centre(ourTokenCards);
        Centre(otherTokenCards);
    }

    /// <summary>The space between two tokens of a row.</summary>
    public const float TokenStep = 104;

    // The tokens left stand in the middle of their row, not from its left end.
    private static void Centre(Image[] tokens)
    {
        int shown = tokens.Count(t => t.gameObject.activeSelf), n = 0;
        foreach (var t in tokens)
        {
            if (!t.gameObject.activeSelf) continue;
            t.transform.anchoredPosition = new System.Numerics.Vector2((n++ - (shown - 1) / 2f) * TokenStep, t.transform.anchoredPosition.Y);
        }
    }

    // Only ever hides: counts fall during a game, and a new game is a new scene.
    private static void HideFrom(Image[] tokens, int count)
    {
        if (count > 9) return;
        for (int i = tokens.Length - 1; i >= Math.Max(0, count); i--) tokens[i].gameObject.SetActive(false);
    }

    public void setTokenColor(string myTeamColor)
    {
        var (ours, theirs) = myTeamColor == "R" ? ("Images/Cards/BlueToken", "Images/Cards/RedToken") : ("Images/Cards/RedToken", "Images/Cards/BlueToken");
        foreach (var t in ourTokenCards) t.SetSprite(ours);
        foreach (var t in otherTokenCards) t.SetSprite(theirs);
    }
}

/// <summary>The last-trick popup: the previous trick's four cards in the seats' layout.</summary>
public sealed class LastTrickPopup : Component
{
    private StringTable Strings => this.Game().Strings;

    public SoundManager? soundManager;
    public Image[] CenterCardGameObjs = Array.Empty<Image>();
    /// <summary>Who took the trick shown, and a frame placed behind that seat's card.</summary>
    public Label? WinnerTxt;
    public GameObject? WinnerFrame;
    private int _winner = -1;
    private string? _winnerName;

    protected override void OnEnable()
    {
        soundManager?.playInfoPopupAppearSound();
        ShowWinner();
    }

    /// <summary>The seat index that took the trick whose cards the popup holds, and the name to call it by (the seat's own by default).</summary>
    public void SetLastTrickWinner(int seatIndex, string? name = null)
    {
        _winner = seatIndex;
        _winnerName = name;
        ShowWinner();
    }

    private void ShowWinner()
    {
        bool known = _winner is >= 0 and < 4 && _winner < CenterCardGameObjs.Length;
        if (WinnerTxt != null) WinnerTxt.text = known ? SeatNames.Fill(Strings, "last_trick_winner", _winnerName ?? SeatNames.Of(Strings, _winner)) : "";
        if (WinnerFrame == null) return;
        WinnerFrame.SetActive(known);
        if (known) WinnerFrame.rect.anchoredPosition = CenterCardGameObjs[_winner].transform.anchoredPosition;
    }

    /// <summary>Whether a trick has been put in the popup: before the game's first trick is taken there is nothing to look back on.</summary>
    public bool holdsTrick { get; private set; }

    public void SetLastTrickCards(Texture2D?[] lastTrickCards)
    {
        for (int i = 0; i < 4 && i < CenterCardGameObjs.Length; i++) CenterCardGameObjs[i].sprite = lastTrickCards[i];
        holdsTrick = lastTrickCards.Any(c => c != null);
    }
}
