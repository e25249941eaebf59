using System.Collections;
using System.Numerics;
using Zabu.Ai;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Records;
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Table;

/// <summary>
/// What both table controllers share: the table state, its rule routines (written once in
/// <see cref="TableRules"/>), the display operations, the buttons that work at any time and the
/// deal cycle itself (deal, turns, cards, computer turns, trick collection, deal and game
/// results). Each controller overrides only the steps where its mode differs.
/// </summary>
public abstract class GamePlayBase : Component
{
    // Scene objects, set when the scene is built.
    public Animator? sceneTransitionAnim;
    public SoundManager? soundManager;
    public List<Texture2D> fullCardDeckSprites = new();
    public List<Button> myCardGameObjs = new();
    public List<Image> CenterCardGameObjs = new();
    public List<Label> PointLabelGameObjs = new();
    public List<Image> PlayerPicGameObjs = new();
    public List<GameObject> PlayerBackgroundObjs = new();
    public List<Texture2D> CardSuitLogoSprites = new();
    public Image? selectedTrumpGameObj;
    public GameObject? popupBackgroundGameObj;
    public GameObject? trumpPopupGameObj;
    public List<Image> trumpCardGameObjs = new();
    public GameObject? lastTrickPopup;
    public GameObject? roundResultPopupGameObj;
    public Label? roundResultPopupTitle, roundResultPopupDescription;
    public GameObject? tokensPopup, leaveGamePopup, gameResultPopup;
    public Button? lastTrickBtn, soundBtn, tokensBtn;
    /// <summary>The popups of the any-time controls; while one shows, the table takes no click or key beneath it.</summary>
    public AnyTimePopups? anyTimePopups;

    // Table state.
    /// <summary>This table's deal cycle, the arena's too: its hands, trick, counters and tokens, fresh with the table. The table drives it between its animations.</summary>
    public readonly DealCycle cycle = new();
    /// <summary>This table's hands, trick counts and tokens.</summary>
    public TableState state => cycle.state;
    public int[] fullCardDeckValues => cycle.deck;
    public int[] priorityCards => cycle.priorityCards;
    public int[] centerFourCards => cycle.centerFourCards;
    public int[] currentRoundCards => cycle.currentRoundCards;
    public Queue<int> chanceQueue => cycle.chanceQueue;
    public int[] previousRoundCards { get => cycle.previousRoundCards; set => cycle.previousRoundCards = value; }
    public int myTotalTricks { get => cycle.totalTricks[0]; set => cycle.totalTricks[0] = value; }
    public int rightTotalTricks { get => cycle.totalTricks[1]; set => cycle.totalTricks[1] = value; }
    public int topTotalTricks { get => cycle.totalTricks[2]; set => cycle.totalTricks[2] = value; }
    public int leftTotalTricks { get => cycle.totalTricks[3]; set => cycle.totalTricks[3] = value; }
    public int currentRoundIndex { get => cycle.currentRoundIndex; set => cycle.currentRoundIndex = value; }
    public int fullRoundCount { get => cycle.fullRoundCount; set => cycle.fullRoundCount = value; }
    public int trump { get => cycle.trump; set => cycle.trump = value; }
    public int trumpChooser { get => cycle.trumpChooser; set => cycle.trumpChooser = value; }
    public int nextDealer { get => cycle.nextDealer; set => cycle.nextDealer = value; }
    public bool isFirstChance { get => cycle.isFirstChance; set => cycle.isFirstChance = value; }
    public int fourRoundFirstPlayer { get => cycle.fourRoundFirstPlayer; set => cycle.fourRoundFirstPlayer = value; }
    /// <summary>Seconds of game time a computer seat takes over its card; at other speeds the clock's rate stretches it.</summary>
    public float cardPlayDelay = TablePace.CardDelay;
    public GameSummaryData gameSummaryData => cycle.summary;
    public bool lastRoundDraw { get => cycle.lastRoundDraw; set => cycle.lastRoundDraw = value; }
    /// <summary>The computer players of this table; classic unless the stored choice says otherwise at table start.</summary>
    public ComputerSeats computerSeats;

    /// <summary>This game's deals as this table saw them, the one being played last (from its trump call on).</summary>
    public readonly List<DealRecord> dealLog = new();

    /// <summary>The reviews of this table's deals, each begun as its result shows; null where nobody reviews them here.</summary>
    public ReviewSource? reviews;

    /// <summary>The hints shown to this machine's player, by deal number: what the review weighs a hinted card by.</summary>
    public readonly Dictionary<int, List<HintRecord>> hintLog = new();

    /// <summary>This game's place in the record of games; a saved game carries its <see cref="GameRecorder.gameId"/>.</summary>
    public readonly GameRecorder recorder = new();

    /// <summary>The deal being played, from 1; 0 before the first. For the score plate only.</summary>
    public int dealNumber { get => cycle.dealNumber; protected set => cycle.dealNumber = value; }
    public int winningPoints { get => cycle.winningPoints; set => cycle.winningPoints = value; }

    /// <summary>The pace this table plays at; the clock runs at its rate while the table lasts.</summary>
    public GameSpeed speed { get; private set; } = GameSpeed.Normal;

    /// <summary>Plays the table at a speed: every timing of it, flights and fades too, by one rate of the clock.</summary>
    public void ApplySpeed(GameSpeed value)
    {
        speed = value;
        if (GameHost.Current is { } host) host.Clock.rate = TablePace.Rate(value);
    }

    /// <summary>Whether a confirmation or information popup holds the table: nothing beneath it answers.</summary>
    public bool heldByPopup => anyTimePopups?.isOpen == true;

    /// <summary>The seat whose turn it is, 0 when none: for the table's turn marker only.</summary>
    public int turnSeat { get; protected set; }
    /// <summary>The seat index the trick being collected flies to, −1 when none: for the table's marker only.</summary>
    public int collectingWinner { get; protected set; } = -1;

    public const string SoundOnBtn = "Images/Buttons/SoundOnBtn", SoundOffBtn = "Images/Buttons/SoundOffBtn";

    protected GamePlayBase() => computerSeats = new ComputerSeats(state, ComputerKind.Classic, 0);

    // ---- rules -------------------------------------------------------------------------

    public void ShuffleFullCardDeck() => TableRules.ShuffleFullCardDeck(fullCardDeckValues);
    public virtual void DealCards() => cycle.DealHands();
    public void SortMyCards() => TableRules.SortMyCards(state.hands[0]);
    public void FillChanceQueueForMyFirstChance() => TableRules.FillChanceQueueForMyFirstChance(chanceQueue);
    public void FillChanceQueueForRightFirstChance() => TableRules.FillChanceQueueForRightFirstChance(chanceQueue);
    public void FillChanceQueueForTopFirstChance() => TableRules.FillChanceQueueForTopFirstChance(chanceQueue);
    public void FillChanceQueueForLeftFirstChance() => TableRules.FillChanceQueueForLeftFirstChance(chanceQueue);
    public void FillPriorityCardsWithLeadSuit(int cardValue) => cycle.NoteLead(cardValue);

    public int FindFourRoundWinner(out bool isCut) =>
        TableRules.FindFourRoundWinner(centerFourCards, priorityCards, fourRoundFirstPlayer, out isCut);

    /// <summary>Makes the local player's legal card buttons clickable: follow suit if you can.</summary>
    public void EnableValidCards()
    {
        Span<bool> ok = stackalloc bool[8];
        TableRules.ValidCardSlots(state.hands[0], currentRoundCards, ok);
        for (int k = 0; k < myCardGameObjs.Count && k < 8; k++)
            if (ok[k]) myCardGameObjs[k].interactable = true;
    }

    protected void FillChanceQueueFor(int seat) => TableRules.FillChanceQueue(chanceQueue, seat);

    // ---- computer seats: the one place their trumps and cards are asked for ------------

    /// <summary>The stored kind of computer player (key "6"); an expert table draws its seed from the shared generator.</summary>
    protected ComputerSeats NewComputerSeats() => NewComputerSeats(ComputerPlayersSetting.Read(), out _);

    /// <summary>Computer players of a kind for this table, and the seed their experts start from (the same seed makes them again).</summary>
    protected ComputerSeats NewComputerSeats(ComputerKind kind, out ulong seed)
    {
        Debug.Log($"computer players: {kind}");
        seed = kind == ComputerKind.Expert ? (ulong)SharedRandom.Range(0, int.MaxValue) : 0;
        return new ComputerSeats(state, kind, seed);
    }

    /// <summary>A computer seat's trump; poll <see cref="ComputerDecision.IsDone"/>, then read its value.</summary>
    public ComputerDecision DecideComputerTrump(int seat) => Players.ChooseTrump(cycle, seat);

    /// <summary>A computer seat's card for its turn now (a lead while <see cref="isFirstChance"/>).</summary>
    public ComputerDecision DecideComputerCard(int seat) => Players.ChooseCard(cycle, seat);

    /// <summary>The computer seats as the deal cycle asks them.</summary>
    private IComputerSeat Players => computerSeats;

    /// <summary>The decided card, on the main thread; a searched lead writes the lead-suit block here.</summary>
    public int TakeComputerCard(ComputerDecision decision)
    {
        int card = Players.TakeCard(cycle, decision);
        if (decision.Searched && decision.Lead) FillPriorityCardsWithLeadSuit(card);
        return card;
    }

    /// <summary>A computer seat's call, taken on the main thread (the classic call when a search failed or was not ready), not yet set.</summary>
    public int TakeComputerTrumpCall(ComputerDecision decision) => Players.TakeTrump(decision);

    /// <summary>A searched trump, taken on the main thread: logo, trump block, cue and flight as for any choice.</summary>
    protected void TakeComputerTrump(ComputerDecision decision)
    {
        trump = Players.TakeTrump(decision);
        FillPriorityCardsForTrumpSuit(trump);
    }

    /// <summary>What the table's texts call a seat 1..4: "you" and the seats' places at a table of computer players.</summary>
    public virtual string SeatName(int seat) => SeatNames.Of(this.Game().Strings, seat - 1);

    /// <summary>Whether this machine's side plays in red (the host's side at a network table); blue otherwise.</summary>
    public virtual bool ourTeamIsRed => false;

    /// <summary>Whether this table knows which kind of computer players sit at it (a network joiner does not).</summary>
    public virtual bool knowsComputerKind => true;

    /// <summary>Trumps are set: each seat's knowledge of the deal starts.</summary>
    protected void NoteTrumpChosen(int suit)
    {
        Debug.Log($"deal {dealNumber}: trumps {suit}, called by seat {trumpChooser}");
        int computers = 0;
        for (int s = 1; s <= 4; s++)
            if (IsComputerSeat(s)) computers |= 1 << s;
        computerSeats.DealStarted(trumpChooser, suit, lastRoundDraw, computers);
        // The last deal's review had the time its result showed; what is not done by now waits until it is asked for.
        if (dealLog.Count > 0) reviews?.Abandon(dealLog[^1]);
        var deal = DealRecord.Begin(state, dealNumber, trumpChooser, suit, lastRoundDraw);
        // Who plays each seat, for the record: one bit a seat index.
        deal.ComputerSeats = computers >> 1 | ComputerSeatsNow;
        dealLog.Add(deal);
    }

    /// <summary>Seats the computer plays for now beyond the table's own computer seats (a dropped player's), one bit a seat index.</summary>
    protected virtual int ComputerSeatsNow => 0;

    /// <summary>The kind of computer players the record is told of; null where the table does not know it.</summary>
    protected virtual ComputerKind? recordedKind => knowsComputerKind ? computerSeats.Kind : null;

    /// <summary>
    /// The four cards the caller saw before calling, from the hands as dealt: a player sees the
    /// slots 0, 2, 4 and 6 (the trump popup), a computer seat the first four slots.
    /// </summary>
    public static int[] SeenByCaller(DealRecord deal)
    {
        int c = deal.Chooser - 1;
        bool computer = (deal.ComputerSeats >> c & 1) != 0;
        int[] slots = computer ? [0, 1, 2, 3] : [0, 2, 4, 6];
        return slots.Select(k => deal.Hands[c][k]).ToArray();
    }

    /// <summary>Game seconds a searched decision may still take once the table stopped it, before the classic card stands in.</summary>
    public const float LateMargin = 0.25f;

    /// <summary>
    /// Whether a waiting routine goes on waiting for a searched decision, frame by frame: until it
    /// is done or <paramref name="stopAt"/> (game time) comes, then it is stopped and given
    /// <see cref="LateMargin"/> to end; after that the table takes whatever it has. A stopped
    /// search ends within a millisecond, so a short last wait on the real clock keeps a game clock
    /// that runs ahead of it (a test's, a fast autoplay) from calling a sound search late.
    /// </summary>
    protected static bool StillWaiting(ComputerDecision decision, double stopAt)
    {
        if (decision.IsDone) return false;
        double now = Time.time;
        if (now < stopAt) return true;
        decision.Stop();
        if (now < stopAt + LateMargin) return true;
        decision.Wait(LastWaitMilliseconds);
        return false;
    }

    /// <summary>Real milliseconds the table blocks, at most, for a stopped search before it gives up on it.</summary>
    public const int LastWaitMilliseconds = 50;

    /// <summary>A card reached the table, seen by every seat.</summary>
    protected void NoteCardPlayed(int seat, int card) => computerSeats.CardPlayed(seat, card);

    // ---- taking the table up again ------------------------------------------------------

    /// <summary>
    /// Puts the table's state back as a snapshot holds it: turns, trick, hands, tokens, counts and
    /// the game's record (a trick recorded since is dropped). Arrays are filled in place, so every
    /// reference to them stays good. What shows on the table and who decides next (the computer
    /// players, with their memory from the snapshot) is the caller's.
    /// </summary>
    protected void ApplySnapshot(TableSnapshot s)
    {
        dealNumber = s.dealNumber;
        (nextDealer, trumpChooser, lastRoundDraw, isFirstChance) = (s.nextDealer, s.trumpChooser, s.lastRoundDraw, s.isFirstChance);
        if (s.trump >= 0) trump = s.trump;
        (fourRoundFirstPlayer, currentRoundIndex, fullRoundCount) = (s.fourRoundFirstPlayer, s.currentRoundIndex, s.fullRoundCount);
        s.currentRoundCards.CopyTo(currentRoundCards, 0);
        s.centerFourCards.CopyTo(centerFourCards, 0);
        s.priorityCards.CopyTo(priorityCards, 0);
        // After a first collection the previous trick's array is the trick array itself.
        previousRoundCards = s.dealNumber > 1 || s.fullRoundCount > 0 || s.dealLog.Count > 0 && s.lastDealTricks > 0 ? centerFourCards : new int[4];
        chanceQueue.Clear();
        foreach (var seat in s.chanceQueue) chanceQueue.Enqueue(seat);
        for (int i = 0; i < 4; i++) s.hands[i].CopyTo(state.hands[i], 0);
        (state.ourTokens, state.theirTokens) = (s.ourTeamPoints, s.otherTeamPoints);
        s.dealTricks.CopyTo(state.dealTricks, 0);
        (myTotalTricks, rightTotalTricks, topTotalTricks, leftTotalTricks) = (s.totalTricks[0], s.totalTricks[1], s.totalTricks[2], s.totalTricks[3]);
        foreach (var p in TableSnapshot.SummaryFields) p.SetValue(gameSummaryData, p.GetValue(s.summary));
        dealLog.Clear();
        dealLog.AddRange(s.dealLog);
        if (dealLog.Count > 0)
        {
            var last = dealLog[^1];
            if (last.Tricks.Count > s.lastDealTricks) last.Tricks.RemoveRange(s.lastDealTricks, last.Tricks.Count - s.lastDealTricks);
            last.Result = s.lastDealResult;
        }
        if (s.gameId != null)
        {
            recorder.gameId = s.gameId;
            if (s.startedAt is { } started) recorder.startedAt = started;
        }
        turnSeat = 0;
        collectingWinner = -1;
    }

    /// <summary>
    /// The table taken up again goes on from its snapshot's moment: a seat's turn, the deal's
    /// result to be scored, or the scored result shown again (a trump call is each table's own).
    /// </summary>
    protected internal void GoOnFrom(TableSnapshot s)
    {
        switch (s.phase)
        {
            case TablePhase.Turn:
                GiveTurn(s.turnSeat);
                break;
            case TablePhase.DealEnd:
                // As at the end of the eighth trick's collection.
                fullRoundCount = 0;
                FindFullRoundWinner();
                break;
            default:
                var r = dealLog[^1].Result!.Value;
                ShowRoundResultPopup(this.Game().Strings.Get(r.TitleKey), this.Game().Strings.Get(r.DescriptionKey));
                ResultShownAgain();
                break;
        }
    }

    /// <summary>A deal's result shown again on a table taken up at it.</summary>
    protected virtual void ResultShownAgain() => AfterRoundResultShown();

    // ---- display -----------------------------------------------------------------------

    public void HideAllMyCards() { foreach (var b in myCardGameObjs) b.gameObject.SetActive(false); }

    public void ShowAllMyCards()
    {
        for (int k = 0; k < myCardGameObjs.Count; k++)
        {
            myCardGameObjs[k].gameObject.SetActive(true);
            var img = myCardGameObjs[k].gameObject.GetComponent<Image>();
            if (img != null) img.sprite = CardFace(state.hands[0][k]);
        }
    }

    public void DisableMyCards() { foreach (var b in myCardGameObjs) b.interactable = false; }
    public void EnableMyCards() { foreach (var b in myCardGameObjs) b.interactable = true; }
    public void HideCenterFourCards() { foreach (var c in CenterCardGameObjs) c.gameObject.SetActive(false); }

    public void UpdatePointLabels()
    {
        for (int i = 0; i < 4 && i < PointLabelGameObjs.Count; i++)
            PointLabelGameObjs[i].text = state.dealTricks[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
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
        tokensPopup?.GetComponent<TokenPopup>()?.UpdateTokens(10 - state.theirTokens, 10 - state.ourTokens);

    public virtual void BackToMainMenuClickEvt() => LoadScene(GlobalData.MAIN_MENU_SCENE);

    public void LoadScene(string scene) => this.Game().SceneChange.Start(sceneTransitionAnim, scene);

    // ---- trick collection shared parts -------------------------------------------------

    /// <summary>Centre cards by seat index in the order they fly to a winner: the winner's own first, its partner's last.</summary>
    public static readonly int[][] CollectOrder =
    {
        new[] { 0, 1, 3, 2 },
        new[] { 1, 0, 2, 3 },
        new[] { 2, 1, 3, 0 },
        new[] { 3, 2, 0, 1 },
    };

    /// <summary>Decides the deal, plays its cue and moves tokens and sweeps; the caller shows the popup.</summary>
    protected FullRoundResult SettleFullRound()
    {
        var result = cycle.SettleDeal();
        switch (result.Cue)
        {
            case RoundCue.Sweep: soundManager?.playRoundSweepSound(); break;
            case RoundCue.Won: soundManager?.playRoundWonSound(); break;
            case RoundCue.Lost: soundManager?.playRoundLostSound(); break;
            default: soundManager?.playRoundDrawSound(); break;
        }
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
        cycle.EndGame();
        string xml;
        try { xml = gameSummaryData.ToXml(); }
        catch (InvalidOperationException e)
        {
            Debug.LogError("summary record cannot be written: " + e.Message);
            return false;
        }
        PlayerPrefs.SetString(StoredKeys.GameSummary, xml);
        return true;
    }

    // ---- the deal cycle ----------------------------------------------------------------

    /// <summary>Next deal, or the end of the game once a side has <see cref="winningPoints"/> tokens.</summary>
    public void Dealer()
    {
        switch (cycle.CheckGameOver())
        {
            case GameOutcome.Won: StartCoroutine(ShowGameResultPopup(true)); return;
            case GameOutcome.Lost: StartCoroutine(ShowGameResultPopup(false)); return;
        }
        cycle.BeginDeal();
        UpdatePointLabels();
        DealCards();
        BeginTrumpChoice(cycle.NextChooser());
    }

    /// <summary>Asks the deal's chooser for trumps.</summary>
    protected abstract void BeginTrumpChoice(int player);

    /// <summary>Whether the seat is played by this machine's computer players.</summary>
    protected abstract bool IsComputerSeat(int seat);

    /// <summary>A turn for a seat that a person at another machine holds.</summary>
    protected virtual void GiveRemoteTurn(int seat) { }

    /// <summary>Shows the trump's logo, writes the trump block, plays the trump cue and starts the logo's flight.</summary>
    public virtual void FillPriorityCardsForTrumpSuit(int suit)
    {
        if (selectedTrumpGameObj != null && suit >= 0 && suit < CardSuitLogoSprites.Count) selectedTrumpGameObj.sprite = CardSuitLogoSprites[suit];
        cycle.SetTrump(suit);
        NoteTrumpChosen(suit);
        soundManager?.playTrumpSelectSound();
        selectedTrumpGameObj?.gameObject.GetComponent<TrumpSelectAnim>()?.StartAnim();
    }

    /// <summary>The trump popup's four pictures: the hand's slots 0, 2, 4 and 6, unsorted.</summary>
    protected void ShowTrumpPopupWithCards()
    {
        ShowPopup(trumpPopupGameObj);
        int[] slots = { 0, 2, 4, 6 };
        for (int i = 0; i < 4 && i < trumpCardGameObjs.Count; i++) trumpCardGameObjs[i].sprite = CardFace(state.hands[0][slots[i]]);
    }

    public void NextChance() => GiveTurn(cycle.NextSeat());

    /// <summary>The turn of a seat taken off the turn queue (or the end-of-trick marker 5).</summary>
    protected void GiveTurn(int seat)
    {
        if (isFirstChance)
        {
            fourRoundFirstPlayer = seat - 1;
            turnSeat = seat;
            BeforeTurn(seat);
            if (seat == 1) OfferOwnTurn();
            else if (IsComputerSeat(seat)) StartCoroutine(AIPlayerFirstChance(seat));
            else GiveRemoteTurn(seat);
            return;
        }
        if (seat is 2 or 3 or 4)
        {
            turnSeat = seat;
            BeforeTurn(seat);
            if (IsComputerSeat(seat)) StartCoroutine(AIPlayerLaterChance(seat));
            else GiveRemoteTurn(seat);
        }
        else if (seat == 1)
        {
            turnSeat = 1;
            BeforeTurn(1);
            OfferOwnTurn();
        }
        else
        {
            turnSeat = 0;
            OnTrickComplete();
            StartCoroutine(CollectCenterCards());
        }
    }

    /// <summary>A seat's turn is given, before anything is decided for it.</summary>
    protected virtual void BeforeTurn(int seat) { }

    protected void OfferOwnTurn()
    {
        // On only when there is a trick to look back on: the game's first turn has none.
        if (lastTrickBtn != null) lastTrickBtn.interactable = lastTrickPopup?.GetComponent<LastTrickPopup>() is not { holdsTrick: false };
        EnableValidCards();
        OnOwnTurnOffered();
    }

    protected virtual void OnOwnTurnOffered() { }

    public abstract void trumpClickEvt(int trump);

    public abstract void FullRoundPopupContinueClickEvt();

    /// <summary>The end-of-trick marker came off the turn queue, right before the collection starts.</summary>
    protected virtual void OnTrickComplete() => cycle.TrickComplete();

    public virtual void MyCardClickEvt(int cardIndex)
    {
        if (lastTrickBtn != null) lastTrickBtn.interactable = false;
        AnnounceOwnCard(state.hands[0][cardIndex]);
        myCardGameObjs[cardIndex].gameObject.SetActive(false);
        if (isFirstChance)
        {
            FillPriorityCardsWithLeadSuit(state.hands[0][cardIndex]);
            fourRoundFirstPlayer = 0;
        }
        DisableMyCards();
        ReceiveCard(cardIndex, 1);
    }

    /// <summary>Tells the other machines about the local player's card, before it is placed here.</summary>
    protected virtual void AnnounceOwnCard(int card) { }

    /// <summary>Places a card: seat 1 by hand slot (the slot gets the played marker), the others by value.</summary>
    public void ReceiveCard(int card, int player)
    {
        soundManager?.playCardSound();
        AfterCardCue();
        turnSeat = 0;
        int v;
        if (player == 1)
        {
            v = state.hands[0][card];
            var center = CenterCardGameObjs[0];
            // A card already on its way from the hand (a network joiner's, waiting for the host's word) is not thrown again.
            if (ownFlightSlot == card) ownFlightSlot = -1;
            else StartOwnFlight(card);
            center.sprite = CardFace(v);
            cycle.PlaceCard(1, v);
            state.hands[0][card] = TableRules.PlayedMarker;
        }
        else
        {
            int i = player - 1;
            v = card;
            var center = CenterCardGameObjs[i];
            center.gameObject.GetComponent<CenterCardMoveAnim>()?.StartAnim(PositionOf(PlayerBackgroundObjs[i]), PositionOf(center.gameObject));
            center.sprite = CardFace(v);
            cycle.PlaceCard(player, v);
        }
        NoteCardPlayed(player, v);
        OnCardPlaced(player);
        AfterCardPlaced();
    }

    /// <summary>The hand slot whose card is flying to the centre ahead of being laid there; −1 when none.</summary>
    protected int ownFlightSlot = -1;

    /// <summary>The local player's card leaves its slot for the centre.</summary>
    protected void StartOwnFlight(int slot)
    {
        var button = myCardGameObjs[slot].gameObject;
        var center = CenterCardGameObjs[0];
        center.gameObject.GetComponent<CenterCardMoveAnim>()?.StartAnim(PositionOf(button), PositionOf(center.gameObject), button.rect.localScale);
        center.sprite = CardFace(state.hands[0][slot]);
    }

    protected virtual void AfterCardCue() => Log.Debug("Start Anim ++++");

    /// <summary>A seat's card is on the table and every seat has seen it.</summary>
    protected virtual void OnCardPlaced(int player) { }

    /// <summary>Hands out the next turn once a card is down.</summary>
    protected virtual void AfterCardPlaced()
    {
        Log.Debug("End Anim ++++");
        cycle.TurnDone();
        NextChance();
    }

    public IEnumerator AIPlayerFirstChance(int player)
    {
        var decision = DecideComputerCard(player);
        if (!decision.Searched) FillPriorityCardsWithLeadSuit(decision.Value);
        yield return new WaitForSeconds(cardPlayDelay);
        // The search may use the whole delay; it is stopped when the card is due.
        double due = Time.time;
        while (StillWaiting(decision, due)) yield return null;
        int card = TakeComputerCard(decision);
        AnnounceComputerCard(player, card);
        ReceiveCard(card, player);
    }

    public IEnumerator AIPlayerLaterChance(int player)
    {
        var decision = DecideComputerCard(player);
        yield return new WaitForSeconds(cardPlayDelay);
        double due = Time.time;
        while (StillWaiting(decision, due)) yield return null;
        int card = TakeComputerCard(decision);
        AnnounceComputerCard(player, card);
        ReceiveCard(card, player);
    }

    /// <summary>Tells the other machines about a computer seat's card, before it is placed here.</summary>
    protected virtual void AnnounceComputerCard(int player, int card) { }

    public IEnumerator CollectCenterCards()
    {
        int w = JudgeTrick(out bool isCut);
        // The popup keeps the faces, so it still shows this trick once the array is emptied.
        var trick = (int[])cycle.judgedTrick.Clone();
        var faces = new Texture2D?[4];
        for (int i = 0; i < 4; i++) faces[i] = CardFace(trick[i]);
        lastTrickPopup?.GetComponent<LastTrickPopup>()?.SetLastTrickCards(faces);
        lastTrickPopup?.GetComponent<LastTrickPopup>()?.SetLastTrickWinner(w, SeatName(w + 1));
        collectingWinner = w;
        cycle.CountTrick(w, isCut);
        if (dealLog.Count > 0) dealLog[^1].Tricks.Add(new TrickRecord(fourRoundFirstPlayer, trick, w, isCut));
        OnTrickJudged(trick, w);
        yield return new WaitForSeconds(TablePace.TrickHold);

        UpdatePointLabels();
        OnFlightsStart();
        var order = CollectOrder[w];
        for (int k = 0; k < 4; k++)
        {
            var center = CenterCardGameObjs[order[k]].gameObject;
            soundManager?.playCollectCardSound();
            center.GetComponent<CenterCardCollectAnim>()?.StartAnim(PositionOf(center), PositionOf(PlayerBackgroundObjs[w]));
            yield return new WaitForSeconds(TablePace.CollectWaits[k]);
        }

        collectingWinner = -1;
        OnFlightsEnd();
        if (cycle.TrickCollected())
        {
            selectedTrumpGameObj?.gameObject.SetActive(false);
            HideCenterFourCards();
            FindFullRoundWinner();
        }
        else
        {
            HideCenterFourCards();
            NextTrick();
        }
    }

    /// <summary>The trick's winner by seat index; the trick leaves the table for the previous trick.</summary>
    protected virtual int JudgeTrick(out bool isCut) => cycle.JudgeTrick(out isCut);

    /// <summary>The trick's cards by seat index and the winner's seat index, once judged.</summary>
    protected virtual void OnTrickJudged(int[] cardsBySeat, int winner) { }

    protected virtual void OnFlightsStart() { }
    protected virtual void OnFlightsEnd() { }

    /// <summary>The winner of the trick just collected leads the next one.</summary>
    protected virtual void NextTrick() => NextChance();

    public void FindFullRoundWinner()
    {
        var result = SettleFullRound();
        if (dealLog.Count > 0)
        {
            dealLog[^1].Result = result;
            RecordDeal(dealLog[^1]);
            if (reviews != null)
            {
                // The review's seats know what the table's seats knew of who plays how.
                int computers = 0;
                for (int seat = 1; seat <= 4; seat++)
                    if (IsComputerSeat(seat)) computers |= 1 << seat;
                reviews.classicSeats = computerSeats.Kind == ComputerKind.Classic ? computers : 0;
                reviews.expertSeats = computerSeats.Kind == ComputerKind.Expert ? computers : 0;
                reviews.Start(dealLog[^1]);
            }
        }
        ShowRoundResultPopup(this.Game().Strings.Get(result.TitleKey), this.Game().Strings.Get(result.DescriptionKey));
        cycle.CarryDraw(result);
        AfterRoundResultShown();
    }

    protected virtual void AfterRoundResultShown() { }

    /// <summary>The deal goes into the record of games as it ends, and the game's end with the deal that decided it.</summary>
    private void RecordDeal(DealRecord deal)
    {
        bool over = cycle.CheckGameOver() != GameOutcome.Playing;
        if (deal.Chooser is >= 1 and <= 4 && SeenByCaller(deal) is var seen && seen.All(TableRules.IsCard)) deal.CallerCards ??= seen;
        recorder.DealEnded(deal, gameSummaryData, recordedKind, over);
    }

    public virtual void ShowRoundResultPopup(string title, string description)
    {
        if (roundResultPopupTitle != null) roundResultPopupTitle.text = title;
        if (roundResultPopupDescription != null) roundResultPopupDescription.text = description;
        ShowPopup(roundResultPopupGameObj);
    }

    public IEnumerator ShowGameResultPopup(bool isWon)
    {
        yield return new WaitForSeconds(TablePace.GameResultDelay);
        BeforeGameResultShown();
        OpenGameResultPopup(isWon);
    }

    protected virtual void BeforeGameResultShown() { }

    /// <summary>The finished game's summary is stored, right before the summary screen opens.</summary>
    protected virtual void OnGameStored() { }

    protected virtual void OpenGameResultPopup(bool isWon)
    {
        var popup = gameResultPopup?.GetComponent<GameResultPopupScript>();
        if (isWon) popup?.GameWon(); else popup?.GameLost();
        ShowPopup(gameResultPopup);
    }

    public void MoveToGameSummaryClickEvt()
    {
        if (!StoreSummary()) return;
        this.Game().LastGameId = recorder.gameId;
        this.Game().LastGameDeals = dealLog.Where(d => d.IsComplete).ToList();
        this.Game().PastGameId = null;
        OnGameStored();
        LoadScene(GlobalData.GAME_SUMMARY_SCENE);
    }
}
