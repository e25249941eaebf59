using System.Numerics;
using Zabu.Ai;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Table;

/// <summary>
/// What both table controllers share: the table state, its rule routines (written once in
/// <see cref="TableRules"/>), the display operations and the buttons that work at any time.
/// Each controller adds the deal cycle of its own mode.
/// </summary>
public abstract class GamePlayBase : Component
{
    // Scene objects, set when the scene is built.
    public Animator? sceneTransisionAnim;
    public SoundManager? soundManager;
    public List<Texture2D> fullCardDeckSprites = new();
    public List<Button> myCardGameObjs = new();
    public List<Image> CenterCardGameObjs = new();
    public List<Label> PointLableGameObjs = new();
    public List<Image> PlayerPicGameObjs = new();
    public List<GameObject> PlayerBackgroundObjs = new();
    public List<Texture2D> CardSuiteLogoSprites = new();
    public Image? selectedTrumbGameObj;
    public GameObject? popupBackgroundGameObj;
    public GameObject? trumbPopupGameObj;
    public List<Image> trumbCardGameObjs = new();
    public GameObject? lastTrickPopup;
    public GameObject? roundResultPopupGameObj;
    public Label? roundResultPopupTitle, roundResultPopupDiscription;
    public GameObject? tokensPopup, leaveGamePopup, gameResultPopup;
    public Button? lastTrickBtn, soundBtn, tokensBtn;

    // Table state.
    public int[] fullCardDeckValues = new int[32];
    public int[] priorityCards = new int[16];
    public int[] centerFourCards = new int[4];
    public int[] currentRoundCards = new int[4];
    public Queue<int> chanceQueue = new();
    public int[] previousRoundCards = new int[4];
    public int myTotalTricks, rightTotalTricks, topTotalTricks, leftTotalTricks;
    public int currentRoundIndex;
    public int fullRoundCount;
    public int trumb;
    public int trumbChoser;
    public int nextDealer = 4;
    public bool isFirstChance;
    public int fourRoundFirstPlayer;
    public int cardPlayDelay = 1;
    public GameSummeryData gameSummeryData = new();
    public bool lastRoundDraw;
    /// <summary>The computer players of this table; classic unless the stored choice says otherwise at table start.</summary>
    public ComputerSeats computerSeats = new(ComputerKind.Classic, 0);

    /// <summary>The deal being played, from 1; 0 before the first. For the score plate only.</summary>
    public int dealNumber { get; protected set; }

    /// <summary>The seat whose turn it is, 0 when none: for the table's turn marker only.</summary>
    public int turnSeat { get; protected set; }
    /// <summary>The seat index the trick being collected flies to, −1 when none: for the table's marker only.</summary>
    public int collectingWinner { get; protected set; } = -1;

    public const string SoundOnBtn = "Images/Buttons/SoundOnBtn", SoundOffBtn = "Images/Buttons/SoundOffBtn";

    // ---- rules -------------------------------------------------------------------------

    public void ShuffleFullCardDeck() => TableRules.ShuffleFullCardDeck(fullCardDeckValues);
    public void DealCards() => TableRules.DealCards(fullCardDeckValues);
    public void SortMyCards() => TableRules.SortMyCards(GameData.myCards);
    public void FillChanceQueueForMyFirstChance() => TableRules.FillChanceQueueForMyFirstChance(chanceQueue);
    public void FillChanceQueueForRightFirstChance() => TableRules.FillChanceQueueForRightFirstChance(chanceQueue);
    public void FillChanceQueueForTopFirstChance() => TableRules.FillChanceQueueForTopFirstChance(chanceQueue);
    public void FillChanceQueueForLeftFirstChance() => TableRules.FillChanceQueueForLeftFirstChance(chanceQueue);
    public void FillPrirityCardsWithFirstChanceSuite(int cardValue) => TableRules.FillPrirityCardsWithFirstChanceSuite(priorityCards, cardValue);

    public int FindFourRoundWinner(out bool isCut) =>
        TableRules.FindFourRoundWinner(centerFourCards, priorityCards, fourRoundFirstPlayer, out isCut);

    /// <summary>Makes the local player's legal card buttons clickable: follow suit if you can.</summary>
    public void EnableVallideCards()
    {
        Span<bool> ok = stackalloc bool[8];
        TableRules.ValidCardSlots(GameData.myCards, currentRoundCards, ok);
        for (int k = 0; k < myCardGameObjs.Count && k < 8; k++)
            if (ok[k]) myCardGameObjs[k].interactable = true;
    }

    protected void FillChanceQueueFor(int seat) => TableRules.FillChanceQueue(chanceQueue, seat);

    // ---- computer seats: the one place their trumps and cards are asked for ------------

    /// <summary>The stored kind of computer player (key "6"); an expert table draws its seed from the shared generator.</summary>
    protected static ComputerSeats NewComputerSeats()
    {
        var kind = ComputerPlayersSetting.Read();
        return new ComputerSeats(kind, kind == ComputerKind.Expert ? (ulong)SharedRandom.Range(0, int.MaxValue) : 0);
    }

    /// <summary>A computer seat's trump; poll <see cref="ComputerDecision.IsDone"/>, then read its value.</summary>
    public ComputerDecision DecideComputerTrump(int seat) => computerSeats.ChooseTrump(seat, lastRoundDraw);

    /// <summary>A computer seat's card for its turn now (a lead while <see cref="isFirstChance"/>).</summary>
    public ComputerDecision DecideComputerCard(int seat) =>
        computerSeats.ChooseCard(seat, isFirstChance, priorityCards, previousRoundCards, currentRoundCards, centerFourCards);

    /// <summary>The decided card, on the main thread; a searched lead writes the lead-suit block here.</summary>
    public int TakeComputerCard(ComputerDecision decision)
    {
        int card = computerSeats.Take(decision);
        if (decision.Searched && decision.Lead) FillPrirityCardsWithFirstChanceSuite(card);
        return card;
    }

    /// <summary>Trumps are set: each seat's knowledge of the deal starts.</summary>
    protected void NoteTrumpChosen(int suit) => computerSeats.DealStarted(trumbChoser, suit, lastRoundDraw);

    /// <summary>A card reached the table, seen by every seat.</summary>
    protected void NoteCardPlayed(int seat, int card) => computerSeats.CardPlayed(seat, card);

    // ---- display -----------------------------------------------------------------------

    public void HideAllMyCards() { foreach (var b in myCardGameObjs) b.gameObject.SetActive(false); }

    public void ShowAllMyCards()
    {
        for (int k = 0; k < myCardGameObjs.Count; k++)
        {
            myCardGameObjs[k].gameObject.SetActive(true);
            var img = myCardGameObjs[k].gameObject.GetComponent<Image>();
            if (img != null) img.sprite = CardFace(GameData.myCards[k]);
        }
    }

    public void DisableMyCards() { foreach (var b in myCardGameObjs) b.interactable = false; }
    public void EnableMyCards() { foreach (var b in myCardGameObjs) b.interactable = true; }
    public void HideCenterFourCards() { foreach (var c in CenterCardGameObjs) c.gameObject.SetActive(false); }

    public void UpdatePointLables()
    {
        int[] points = { GameData.myPoints, GameData.rightPoints, GameData.topPoints, GameData.leftPoints };
        for (int i = 0; i < 4 && i < PointLableGameObjs.Count; i++)
            PointLableGameObjs[i].text = points[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected Texture2D? CardFace(int value) => value >= 0 && value < fullCardDeckSprites.Count ? fullCardDeckSprites[value] : null;

    protected static Vector2 PositionOf(GameObject go) => go.rect.position;

    // ---- buttons that work at any time -------------------------------------------------

    /// <summary>Sound at table start: stored setting, repaired to "on" when absent.</summary>
    protected void ApplyStoredSound()
    {
        bool on = SoundSetting.ReadAtStart();
        soundBtn?.icon?.SetSprite(on ? SoundOnBtn : SoundOffBtn);
    }

    public void SoundBtnClickEvt()
    {
        bool on = SoundSetting.Toggle();
        soundBtn?.icon?.SetSprite(on ? SoundOnBtn : SoundOffBtn);
        // Off means silent now: the waiting loop is the one cue that would otherwise play on.
        if (!on) soundManager?.stopWaitForTrumpsSound();
    }

    public void TokensButtonClickEvt() =>
        tokensPopup?.GetComponent<TokenPopup>()?.UpdateTokens(10 - GameData.otherTeamPoints, 10 - GameData.ourTeamPoints);

    public void BackToMainMenuClickEvt() => LoadScene(GlobalData.MAIN_MENU_SCENE);

    public void LoadScene(string scene) => SceneChange.Start(sceneTransisionAnim, scene);

    // ---- trick collection shared parts -------------------------------------------------

    /// <summary>Centre cards by seat index in the order they fly to a winner: the winner's own first, its partner's last.</summary>
    public static readonly int[][] CollectOrder =
    {
        new[] { 0, 1, 3, 2 },
        new[] { 1, 0, 2, 3 },
        new[] { 2, 1, 3, 0 },
        new[] { 3, 2, 0, 1 },
    };

    public static readonly float[] CollectWaits = { 0.2f, 0.12f, 0.2f, 0.5f };

    /// <summary>The winner's counters for a trick: this deal, the game's record, the controller's totals; then its lead.</summary>
    protected void RaiseWinnerCounters(int w, bool isCut)
    {
        TableRules.RecordTrickWinner(w, isCut, gameSummeryData);
        switch (w)
        {
            case 0: myTotalTricks++; FillChanceQueueForMyFirstChance(); break;
            case 1: rightTotalTricks++; FillChanceQueueForRightFirstChance(); break;
            case 2: topTotalTricks++; FillChanceQueueForTopFirstChance(); break;
            default: leftTotalTricks++; FillChanceQueueForLeftFirstChance(); break;
        }
    }

    /// <summary>Decides the deal, plays its cue and moves tokens and sweeps; the caller shows the popup.</summary>
    protected FullRoundResult SettleFullRound()
    {
        var result = TableRules.DecideFullRound(trumbChoser, lastRoundDraw);
        switch (result.Cue)
        {
            case RoundCue.Kapothi: soundManager?.playRoundKapothiSound(); break;
            case RoundCue.Won: soundManager?.playRoundWonSound(); break;
            case RoundCue.Lost: soundManager?.playRoundLostSound(); break;
            default: soundManager?.playRoundDrawSound(); break;
        }
        TableRules.ApplyFullRound(result, gameSummeryData);
        return result;
    }

    protected void ShowPopup(GameObject? popup)
    {
        popupBackgroundGameObj?.GetComponent<PopupBgShowHideAnim>()?.StartShowAnim();
        popup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
    }

    protected void HidePopup(GameObject? popup)
    {
        popup?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
        popupBackgroundGameObj?.GetComponent<PopupBgShowHideAnim>()?.StartHideAnim();
    }

    /// <summary>Writes the record under key "5"; false (and nothing stored) when it cannot be written.</summary>
    protected bool StoreSummary()
    {
        gameSummeryData.ourTeamPoints = GameData.ourTeamPoints;
        gameSummeryData.otherTeamPoints = GameData.otherTeamPoints;
        string xml;
        try { xml = gameSummeryData.ToXml(); }
        catch (InvalidOperationException e)
        {
            Debug.LogError("summary record cannot be written: " + e.Message);
            return false;
        }
        PlayerPrefs.SetString(PlayerPrefabKeys.GameSummery, xml);
        return true;
    }
}
