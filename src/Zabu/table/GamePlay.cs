using System.Collections;
using Zabu.Ai;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Summary;
using Zabu.Table;

namespace Zabu.Singleplayer;

/// <summary>
/// The single-player table: the local player at seat 1 against three computer players. Runs
/// deal, trump choice, eight tricks and the deal result until a side has 10 tokens.
/// </summary>
public sealed class GamePlay : GamePlayBase
{
    public const float TrumpPopupDelay = 0.5f, TrickShownSeconds = 1.5f, GameResultDelay = 0.2f;

    protected override void Start()
    {
        _ = new GameData();
        computerSeats = NewComputerSeats();
        ApplyStoredSound();
        if (gameObject.GetComponent<LanguageManagerScript>() == null) gameObject.AddComponent(new LanguageManagerScript());
        LanguageManagerScript.LoadLanguageStrings();
        SetPlayerImages();
        HideAllMyCards();
        Dealer();
    }

    // The back key is read and deliberately ignored: leaving takes the leave button.
    protected override void Update() => _ = Input.GetKeyDown(KeyCode.Escape);

    public void SetPlayerImages()
    {
        // A computer seat wearing the player's own picture reads as a second "you".
        int mine = PlayerPrefs.GetInt(PlayerPrefabKeys.ProfilePicID);
        int right = SharedRandom.Range(1, 32);
        while (right == mine) right = SharedRandom.Range(1, 32);
        int top = SharedRandom.Range(1, 32);
        while (top == right || top == mine) top = SharedRandom.Range(1, 32);
        int left = SharedRandom.Range(1, 32);
        while (left == right || left == top || left == mine) left = SharedRandom.Range(1, 32);
        if (PlayerPicGameObjs.Count >= 4)
        {
            PlayerPicGameObjs[1].SetSprite("Images/ProfPics/" + right);
            PlayerPicGameObjs[2].SetSprite("Images/ProfPics/" + top);
            PlayerPicGameObjs[3].SetSprite("Images/ProfPics/" + left);
        }
        var s = gameSummeryData;
        s.isMeBot = s.isRightBot = s.isTopBot = s.isLeftBot = true;
        s.myName = LanguageManagerScript.Get("you_pl");
        s.rightName = LanguageManagerScript.Get("right_pl");
        s.topName = LanguageManagerScript.Get("top_pl");
        s.leftName = LanguageManagerScript.Get("left_pl");
        s.myProfPicID = PlayerPrefs.GetInt(PlayerPrefabKeys.ProfilePicID);
        s.rightProfPicID = right;
        s.topProfPicID = top;
        s.leftProfPicID = left;
    }

    public void Dealer()
    {
        switch (TableRules.CheckGameOver(GameData.ourTeamPoints, GameData.otherTeamPoints))
        {
            case GameOutcome.Won: StartCoroutine(ShowGameResultPopup(true)); return;
            case GameOutcome.Lost: StartCoroutine(ShowGameResultPopup(false)); return;
        }
        dealNumber++;
        TableRules.ResetDealTricks();
        UpdatePointLables();
        isFirstChance = true;
        ShuffleFullCardDeck();
        DealCards();
        nextDealer = TableRules.NextDealer(nextDealer);
        trumbChoser = nextDealer;
        ChoseTrumbs(trumbChoser);
    }

    public void ChoseTrumbs(int player)
    {
        if (player is 2 or 3 or 4 && computerSeats.Kind == ComputerKind.Expert)
        {
            StartCoroutine(ExpertChoseTrumbs(player));
        }
        else if (player is 2 or 3 or 4)
        {
            AiPlayerChoseTrumbs(player);
            ComputerTrumpChosen(player);
        }
        else
        {
            StartCoroutine(ShowtrumbSelectPopup());
            FillChanceQueueForMyFirstChance();
            chanceQueue.Dequeue();
            trumbChoser = 1;
            fourRoundFirstPlayer = 0;
            turnSeat = 1;
        }
    }

    public void AiPlayerChoseTrumbs(int player)
    {
        trumb = AIPlayer.selectTurumbu(player);
        AnnounceTrump(trumb);
    }

    private void ComputerTrumpChosen(int player)
    {
        FillChanceQueueFor(player);
        NextChance();
        isFirstChance = false;
        SortMyCards();
        ShowAllMyCards();
    }

    /// <summary>The expert's trump is searched beside the table; the deal goes on once it is known.</summary>
    private IEnumerator ExpertChoseTrumbs(int player)
    {
        var decision = DecideComputerTrump(player);
        while (!decision.IsDone) yield return null;
        trumb = decision.Value;
        AnnounceTrump(trumb);
        ComputerTrumpChosen(player);
    }

    private void AnnounceTrump(int suit)
    {
        if (selectedTrumbGameObj != null && suit < CardSuiteLogoSprites.Count) selectedTrumbGameObj.sprite = CardSuiteLogoSprites[suit];
        TableRules.FillTrumpBlock(priorityCards, suit);
        NoteTrumpChosen(suit);
        soundManager?.playTrumpSelectSound();
        selectedTrumbGameObj?.gameObject.GetComponent<TrumpSelectAnim>()?.StartAnim();
    }

    public IEnumerator ShowtrumbSelectPopup()
    {
        yield return new WaitForSeconds(TrumpPopupDelay);
        ShowPopup(trumbPopupGameObj);
        int[] slots = { 0, 2, 4, 6 };
        for (int i = 0; i < 4 && i < trumbCardGameObjs.Count; i++) trumbCardGameObjs[i].sprite = CardFace(GameData.myCards[slots[i]]);
    }

    public void trumbClickEvt(int trumb)
    {
        HidePopup(trumbPopupGameObj);
        AnnounceTrump(trumb);
        SortMyCards();
        ShowAllMyCards();
        EnableMyCards();
        turnSeat = 1;
    }

    public void NextChance()
    {
        int seat = chanceQueue.Dequeue();
        if (isFirstChance)
        {
            fourRoundFirstPlayer = seat - 1;
            turnSeat = seat;
            if (seat == 1)
            {
                if (lastTrickBtn != null) lastTrickBtn.interactable = true;
                EnableVallideCards();
            }
            else StartCoroutine(AIPlayerFirstChance(seat));
            return;
        }
        if (seat is 2 or 3 or 4)
        {
            turnSeat = seat;
            StartCoroutine(AIPlayerLaterChance(seat));
        }
        else if (seat == 1)
        {
            turnSeat = 1;
            if (lastTrickBtn != null) lastTrickBtn.interactable = true;
            EnableVallideCards();
        }
        else
        {
            turnSeat = 0;
            fullRoundCount++;
            StartCoroutine(CollectCenterCards());
        }
    }

    public void MyCardClickEvt(int cardIndex)
    {
        if (lastTrickBtn != null) lastTrickBtn.interactable = false;
        myCardGameObjs[cardIndex].gameObject.SetActive(false);
        if (isFirstChance) FillPrirityCardsWithFirstChanceSuite(GameData.myCards[cardIndex]);
        DisableMyCards();
        ReceiveCard(cardIndex, 1);
    }

    public void ReceiveCard(int card, int player)
    {
        soundManager?.playCardSound();
        Debug.Log("Start Anim ++++");
        turnSeat = 0;
        int v;
        if (player == 1)
        {
            v = GameData.myCards[card];
            var button = myCardGameObjs[card].gameObject;
            var center = CenterCardGameObjs[0];
            center.gameObject.GetComponent<CenterCardMoveAnim>()?.StartAnim(PositionOf(button), PositionOf(center.gameObject), button.rect.localScale);
            center.sprite = CardFace(v);
            currentRoundCards[currentRoundIndex++] = v;
            centerFourCards[0] = v;
            GameData.myCards[card] = TableRules.PlayedMarker;
        }
        else
        {
            int i = player - 1;
            v = card;
            var center = CenterCardGameObjs[i];
            center.gameObject.GetComponent<CenterCardMoveAnim>()?.StartAnim(PositionOf(PlayerBackgroundObjs[i]), PositionOf(center.gameObject));
            center.sprite = CardFace(v);
            currentRoundCards[currentRoundIndex++] = v;
            centerFourCards[i] = v;
        }
        Debug.Log("End Anim ++++");
        NoteCardPlayed(player, v);
        isFirstChance = false;
        NextChance();
    }

    public IEnumerator AIPlayerFirstChance(int player)
    {
        var decision = DecideComputerCard(player);
        if (!decision.Searched) FillPrirityCardsWithFirstChanceSuite(decision.Value);
        yield return new WaitForSeconds(cardPlayDelay);
        // A search still running after the delay holds the card back until it ends, frame by frame.
        while (!decision.IsDone) yield return null;
        ReceiveCard(TakeComputerCard(decision), player);
    }

    public IEnumerator AIPlayerLaterChance(int player)
    {
        var decision = DecideComputerCard(player);
        yield return new WaitForSeconds(cardPlayDelay);
        while (!decision.IsDone) yield return null;
        ReceiveCard(TakeComputerCard(decision), player);
    }

    public IEnumerator CollectCenterCards()
    {
        // The popup keeps the faces, so it still shows this trick once the array is emptied.
        previousRoundCards = centerFourCards;
        var faces = new Texture2D?[4];
        for (int i = 0; i < 4; i++) faces[i] = CardFace(centerFourCards[i]);
        lastTrickPopup?.GetComponent<LastTrickPopup>()?.SetLastTrickCards(faces);

        bool isCut = false;
        int w = FindFourRoundWinner(out isCut);
        lastTrickPopup?.GetComponent<LastTrickPopup>()?.SetLastTrickWinner(w);
        collectingWinner = w;
        Array.Clear(currentRoundCards);
        currentRoundIndex = 0;
        RaiseWinnerCounters(w, isCut);
        yield return new WaitForSeconds(TrickShownSeconds);

        UpdatePointLables();
        var order = CollectOrder[w];
        for (int k = 0; k < 4; k++)
        {
            var center = CenterCardGameObjs[order[k]].gameObject;
            soundManager?.playCollectCardSound();
            center.GetComponent<CenterCardCollectAnim>()?.StartAnim(PositionOf(center), PositionOf(PlayerBackgroundObjs[w]));
            yield return new WaitForSeconds(CollectWaits[k]);
        }

        collectingWinner = -1;
        if (fullRoundCount > 7)
        {
            selectedTrumbGameObj?.gameObject.SetActive(false);
            fullRoundCount = 0;
            HideCenterFourCards();
            FindFullRoundWinner();
        }
        else
        {
            isFirstChance = true;
            HideCenterFourCards();
            NextChance();
        }
    }

    public void FindFullRoundWinner()
    {
        var result = SettleFullRound();
        ShowRoundResultPopup(LanguageManagerScript.Get(result.TitleKey), LanguageManagerScript.Get(result.DescriptionKey));
        lastRoundDraw = result.LastRoundDraw;
    }

    public void ShowRoundResultPopup(string title, string discription)
    {
        if (roundResultPopupTitle != null) roundResultPopupTitle.text = title;
        if (roundResultPopupDiscription != null) roundResultPopupDiscription.text = discription;
        ShowPopup(roundResultPopupGameObj);
    }

    public void FullRoundPopupContinueClickEvt() => Dealer();

    public IEnumerator ShowGameResultPopup(bool isWon)
    {
        yield return new WaitForSeconds(GameResultDelay);
        var popup = gameResultPopup?.GetComponent<GameResultPopupScript>();
        if (isWon) popup?.GameWon(); else popup?.GameLost();
        ShowPopup(gameResultPopup);
    }

    public void MoveToGameSummeryClickEvt()
    {
        if (!StoreSummary()) return;
        LoadScene(GlobalData.GAME_SUMMERY_SCENE);
    }
}
