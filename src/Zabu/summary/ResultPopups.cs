using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Summary;

/// <summary>The game result popup: the won or lost poster in the player's language, and the way to the summary.</summary>
public sealed class GameResultPopupScript : Component
{
    public Label? SummeryBtnTxt;
    public Image? WinPoster, LostPoster;
    public SoundManager? soundManager;

    public void GameWon()
    {
        soundManager?.playGameWonSound();
        var poster = PlayerPrefs.GetString(PlayerPrefabKeys.Language) switch
        {
            "SN" => "Images/GameSceneImgs/VictoryPosterSn",
            "EN" => "Images/GameSceneImgs/VictoryPosterEn",
            "TM" => "Images/GameSceneImgs/VictoryPosterTm",
            _ => null,
        };
        if (poster != null) WinPoster?.SetSprite(poster);
        if (SummeryBtnTxt != null) SummeryBtnTxt.text = LanguageManagerScript.Get("game_summery");
        WinPoster?.gameObject.SetActive(true);
        LostPoster?.gameObject.SetActive(false);
    }

    public void GameLost()
    {
        soundManager?.playGameLostSound();
        var lang = PlayerPrefs.GetString(PlayerPrefabKeys.Language);
        Debug.Log("game lost, language " + lang);
        var poster = lang switch
        {
            "SN" => "Images/GameSceneImgs/LostSn",
            "EN" => "Images/GameSceneImgs/LostEn",
            "TM" => "Images/GameSceneImgs/LostTm",
            _ => null,
        };
        if (poster != null) LostPoster?.SetSprite(poster);
        if (SummeryBtnTxt != null) SummeryBtnTxt.text = LanguageManagerScript.Get("game_summery");
        WinPoster?.gameObject.SetActive(false);
        LostPoster?.gameObject.SetActive(true);
    }
}

/// <summary>The tokens popup: what each side still holds, as a number and a row of tokens.</summary>
public sealed class TokenPopup : Component
{
    public Label? Title, OutTokens, OtherTokens;
    public Image[] ourTokenCards = Array.Empty<Image>(), otherTokenCards = Array.Empty<Image>();
    public SoundManager? soundManager;
    private bool _filled;

    protected override void OnEnable()
    {
        if (!_filled) { _filled = true; if (Title != null) Title.text = LanguageManagerScript.Get("remaining_tokens"); }
        soundManager?.playInfoPopupApperSound();
    }

    public void UpdateTokens(int ourTokens, int otherTokens)
    {
        if (OutTokens != null) OutTokens.text = LanguageManagerScript.Get("our_tokens") + " " + ourTokens;
        if (OtherTokens != null) OtherTokens.text = LanguageManagerScript.Get("other_tokens") + " " + otherTokens;
        HideFrom(ourTokenCards, ourTokens);
        HideFrom(otherTokenCards, otherTokens);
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
    public SoundManager? soundManager;
    public Image[] CenterCardGameObjs = Array.Empty<Image>();

    protected override void OnEnable() => soundManager?.playInfoPopupApperSound();

    public void SetLastTrickCards(Texture2D?[] lastTrickCards)
    {
        for (int i = 0; i < 4 && i < CenterCardGameObjs.Length; i++) CenterCardGameObjs[i].sprite = lastTrickCards[i];
    }
}
