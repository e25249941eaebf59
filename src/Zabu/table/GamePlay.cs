using System.Collections;
using System.Numerics;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Table;

namespace Zabu.Singleplayer;

/// <summary>
/// The single-player table: the local player at seat 1 against three computer players. Runs
/// deal, trump choice, eight tricks and the deal result until a side has 10 tokens.
/// </summary>
public sealed class GamePlay : GamePlayBase
{
    /// <summary>The deal result's continue button, pressed by itself when the player chose so.</summary>
    public Button? roundResultContinueBtn;
    /// <summary>Whether the deal result goes on by itself, as the stored choice was when the table started.</summary>
    public bool autoContinue;
    /// <summary>How much of the automatic continue's wait has passed, 0..1; below 0 while none runs. For the popup's bar.</summary>
    public float autoContinueProgress { get; private set; } = -1;

    /// <summary>The control that takes the player's last card back.</summary>
    public Button? undoBtn;

    // The player's turn as it was offered, and the moment before the player's last card while it can still be taken back.
    private TableSnapshot? _turnOffered, _beforeLastCard;

    /// <summary>Whether the player's last card can be taken back: until the next card is down, or the deal is scored.</summary>
    public bool canUndo => _beforeLastCard != null && !heldByPopup && !this.Game().SceneChange.inProgress;

    // Where the centre cards rest, for a table taken up again while one was flying.
    private Vector2[] _centerHomes = Array.Empty<Vector2>();
    private ulong _seed;

    protected override void Start()
    {
        // The pause menu holds the game: every routine of the table waits, and its waits keep what was left of them.
        if (gameObject.scene is { } scene) scene.Scheduler.holds = owner => ReferenceEquals(owner, this) && anyTimePopups?.pausing == true;
        ApplySpeed(PaceSetting.ReadSpeed());
        autoContinue = PaceSetting.ReadAutoContinue();
        _centerHomes = CenterCardGameObjs.Select(c => c.transform.anchoredPosition).ToArray();
        var saved = this.Game().ContinueAsked ? SavedGame.Load() : null;
        this.Game().ContinueAsked = false;
        computerSeats = NewComputerSeats(saved?.kind ?? ComputerPlayersSetting.Read(), out _seed);
        ApplyStoredSound();
        this.Game().Strings.Load();
        HideAllMyCards();
        if (saved == null)
        {
            SetPlayerImages();
            Dealer();
            return;
        }
        Restore(saved);
        ShowPlayerImages(gameSummaryData.rightProfPicID, gameSummaryData.topProfPicID, gameSummaryData.leftProfPicID);
        NameSeats();
        Debug.Log($"continued the saved game at deal {dealNumber} after {saved.lastDealTricks} tricks of it ({saved.phase.ToString().ToLowerInvariant()})");
    }

    // Ctrl+Z takes the player's last card back; the table's other keys are TableKeys'.
    protected override void Update()
    {
        if (Input.GetKey(KeyCode.Control) && Input.GetKeyDown(KeyCode.Z)) UndoClickEvt();
        if (undoBtn != null) undoBtn.interactable = canUndo;
    }

    public void SetPlayerImages()
    {
        // A computer seat wearing the player's own picture reads as a second "you".
        int mine = PlayerPrefs.GetInt(StoredKeys.ProfilePicID);
        int right = SharedRandom.Range(1, 32);
        while (right == mine) right = SharedRandom.Range(1, 32);
        int top = SharedRandom.Range(1, 32);
        while (top == right || top == mine) top = SharedRandom.Range(1, 32);
        int left = SharedRandom.Range(1, 32);
        while (left == right || left == top || left == mine) left = SharedRandom.Range(1, 32);
        ShowPlayerImages(right, top, left);
        var s = gameSummaryData;
        s.isMeBot = s.isRightBot = s.isTopBot = s.isLeftBot = true;
        NameSeats();
        s.myProfPicID = PlayerPrefs.GetInt(StoredKeys.ProfilePicID);
        s.rightProfPicID = right;
        s.topProfPicID = top;
        s.leftProfPicID = left;
    }

    private void ShowPlayerImages(int right, int top, int left)
    {
        if (PlayerPicGameObjs.Count < 4) return;
        PlayerPicGameObjs[1].SetSprite("Images/ProfPics/" + right);
        PlayerPicGameObjs[2].SetSprite("Images/ProfPics/" + top);
        PlayerPicGameObjs[3].SetSprite("Images/ProfPics/" + left);
    }

    /// <summary>The seats' names in the record, in the language the game is shown in now.</summary>
    private void NameSeats()
    {
        var s = gameSummaryData;
        s.myName = this.Game().Strings.Get("you_pl");
        s.rightName = this.Game().Strings.Get("right_pl");
        s.topName = this.Game().Strings.Get("top_pl");
        s.leftName = this.Game().Strings.Get("left_pl");
    }

    protected override void BeginTrumpChoice(int player) => ChooseTrumps(player);

    protected override bool IsComputerSeat(int seat) => seat is 2 or 3 or 4;

    public void ChooseTrumps(int player)
    {
        // Whatever kind of player sits there: one that has its call at once (the classic) calls in
        // this frame, one that searches is given a moment beside the table.
        if (player is 2 or 3 or 4) StartCoroutine(ComputerChoosesTrumps(player));
        else
        {
            StartCoroutine(ShowTrumpSelectPopup());
            FillChanceQueueForMyFirstChance();
            chanceQueue.Dequeue();
            trumpChooser = 1;
            fourRoundFirstPlayer = 0;
            turnSeat = 1;
            Keep(TablePhase.Trump, 1);
        }
    }

    private void ComputerTrumpChosen(int player)
    {
        FillChanceQueueFor(player);
        NextChance();
        isFirstChance = false;
        SortMyCards();
        ShowAllMyCards();
    }

    /// <summary>Game seconds an expert's trump call may search before it is stopped (a computer calls at once).</summary>
    public const float TrumpThinkSeconds = 0.1f;

    /// <summary>A computer seat's trump call; the deal goes on once it is known.</summary>
    private IEnumerator ComputerChoosesTrumps(int player)
    {
        var decision = DecideComputerTrump(player);
        double stopAt = Time.time + TrumpThinkSeconds;
        while (StillWaiting(decision, stopAt)) yield return null;
        TakeComputerTrump(decision);
        ComputerTrumpChosen(player);
    }

    public IEnumerator ShowTrumpSelectPopup()
    {
        yield return new WaitForSeconds(TablePace.TrumpPopupDelay);
        ShowTrumpPopupWithCards();
    }

    public override void trumpClickEvt(int trump)
    {
        HidePopup(trumpPopupGameObj);
        FillPriorityCardsForTrumpSuit(trump);
        SortMyCards();
        ShowAllMyCards();
        EnableMyCards();
        turnSeat = 1;
        _turnOffered = TableSnapshot.Capture(this, TablePhase.Turn, 1);
        SavedGame.Save(_turnOffered);
    }

    // ---- taking the last card back -------------------------------------------------------

    protected override void OnOwnTurnOffered() => _turnOffered = TableSnapshot.Capture(this, TablePhase.Turn, 1);

    public override void MyCardClickEvt(int cardIndex)
    {
        if (_turnOffered != null) (_beforeLastCard, _turnOffered) = (_turnOffered, null);
        base.MyCardClickEvt(cardIndex);
    }

    // Once another card is down, the player's last card is part of the game.
    protected override void OnCardPlaced(int player)
    {
        if (player != 1) _beforeLastCard = null;
    }

    /// <summary>
    /// Takes the player's last card back: the table as it was on the player's turn, that trick's
    /// record dropped if it was judged already; the computer players decide again afterwards.
    /// </summary>
    public void UndoClickEvt()
    {
        if (!canUndo) return;
        var s = _beforeLastCard!;
        _beforeLastCard = null;
        Debug.Log($"the player's last card is taken back: deal {s.dealNumber}, trick {s.lastDealTricks + 1}");
        Restore(s);
        // What is kept to continue is the game as it now stands, not the card taken back.
        SavedGame.Save(s);
    }

    // ---- the game kept to be continued ---------------------------------------------------

    /// <summary>Writes where the game stands to the saved game; it is taken up from here should the window close.</summary>
    private void Keep(TablePhase phase, int seat) => SavedGame.Save(TableSnapshot.Capture(this, phase, seat));

    // The first lead of a deal (later tricks are kept the moment the trick before is judged).
    protected override void BeforeTurn(int seat)
    {
        if (isFirstChance && currentRoundIndex == 0 && fullRoundCount == 0) Keep(TablePhase.Turn, seat);
    }

    protected override void OnTrickJudged(int[] cardsBySeat, int winner)
    {
        // The next trick as it will stand once this one is collected: the winner leads it.
        var s = TableSnapshot.Capture(this, fullRoundCount >= 8 ? TablePhase.DealEnd : TablePhase.Turn, winner + 1);
        s.isFirstChance = true;
        s.fourRoundFirstPlayer = winner;
        s.chanceQueue = s.chanceQueue.Skip(1).ToArray();
        SavedGame.Save(s);
        var t = dealLog[^1].Tricks[^1];
        Debug.Log($"deal {dealNumber} trick {dealLog[^1].Tricks.Count}: {string.Join(" ", t.Cards)} led by seat {t.Leader + 1}, taken by seat {t.Winner + 1}{(t.Cut ? ", cut" : "")}");
    }

    protected override void OnGameStored() => SavedGame.Discard();

    public override void BackToMainMenuClickEvt()
    {
        // Leaving on purpose ends the game: there is nothing to continue.
        SavedGame.Discard();
        base.BackToMainMenuClickEvt();
    }

    /// <summary>
    /// The table as the snapshot holds it, going on from there: the trump popup, a seat's turn,
    /// the deal's result to be scored, or the scored result waiting for continue.
    /// </summary>
    private void Restore(TableSnapshot s)
    {
        StopAllCoroutines();
        autoContinueProgress = -1;
        ApplySnapshot(s);
        computerSeats = TableRestore.Knowing(state, s, _seed);
        TableRestore.Show(this, s, _centerHomes);
        if (s.phase == TablePhase.Trump) ChooseTrumps(1);
        else GoOnFrom(s);
    }

    /// <summary>The automatic continue switched from the table's options: the result showing goes on by itself, or waits for the player.</summary>
    public void SetAutoContinue(bool on)
    {
        autoContinue = on;
        if (!on) autoContinueProgress = -1;
        else if (autoContinueProgress < 0 && roundResultPopupGameObj is { activeSelf: true } result
                 && result.GetComponent<Effects.PopupShowHideAnim>() is { hiding: false }) StartCoroutine(AutoContinue(dealNumber));
    }

    public override void FullRoundPopupContinueClickEvt()
    {
        autoContinueProgress = -1;
        Dealer();
    }

    protected override void AfterRoundResultShown()
    {
        _beforeLastCard = _turnOffered = null;
        Keep(TablePhase.Result, 0);
        Debug.Log($"deal {dealNumber} result: {dealLog[^1].Result?.TitleKey}, tokens {state.ourTokens}:{state.theirTokens}");
        if (autoContinue) StartCoroutine(AutoContinue(dealNumber));
    }

    /// <summary>
    /// Presses the deal result's continue once its wait has passed. The wait stands still while
    /// anything lies over the result (a confirmation, the rules, the deal's review) and starts
    /// again from its beginning once that closes, so the result can be read again; a press by the
    /// player ends it. It is counted at the pace of the player's own clock, never shorter than
    /// <see cref="AutoContinueLeastWallSeconds"/>, however fast the table plays.
    /// </summary>
    private IEnumerator AutoContinue(int deal)
    {
        double waited = 0;
        autoContinueProgress = 0;
        while (waited < AutoContinueWallSeconds(speed) - 1e-6)
        {
            yield return null;
            if (dealNumber != deal || autoContinueProgress < 0) yield break;
            bool resultOnTop = gameObject.scene is { } scene && ReferenceEquals(BackKey.TopmostPopup(scene)?.gameObject, roundResultPopupGameObj);
            var clock = this.Game().host.Clock;
            // Wall seconds at the table's speed (a maintainer's faster clock still shortens it).
            if (!heldByPopup && resultOnTop) waited += clock.deltaTime / clock.rate;
            else waited = 0;
            autoContinueProgress = (float)Math.Min(1, waited / AutoContinueWallSeconds(speed));
        }
        if (roundResultContinueBtn is { interactable: true, isActiveAndEnabled: true } b) b.Click();
    }

    /// <summary>The least time a deal's result stays before it goes on by itself, at any speed.</summary>
    public const double AutoContinueLeastWallSeconds = 4;

    /// <summary>How long a deal's result stays before it goes on by itself: the table's wait at its speed, at least the least.</summary>
    public static double AutoContinueWallSeconds(GameSpeed speed) =>
        Math.Max(AutoContinueLeastWallSeconds, TablePace.WallSeconds(TablePace.AutoContinueDelay, speed));
}
