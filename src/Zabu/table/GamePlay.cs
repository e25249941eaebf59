using System.Collections;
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

    protected override void Start()
    {
        _ = new GameData();
        ApplySpeed(PaceSetting.ReadSpeed());
        autoContinue = PaceSetting.ReadAutoContinue();
        computerSeats = NewComputerSeats();
        ApplyStoredSound();
        if (gameObject.GetComponent<LanguageManagerScript>() == null) gameObject.AddComponent(new LanguageManagerScript());
        LanguageManagerScript.LoadLanguageStrings();
        SetPlayerImages();
        HideAllMyCards();
        Dealer();
    }

    // The back key closes the popup on top (No at the leave confirmation); with none it does nothing:
    // leaving takes the leave button.
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && !SceneChange.inProgress && gameObject.scene is { } scene) BackKey.CloseTopmostPopup(scene);
        // Keys 1 to 4 call the suits of the trump popup, in the order they stand.
        if (trumbPopupGameObj is { activeSelf: true } trump && trump.GetComponent<Effects.PopupShowHideAnim>() is { hiding: false } && !heldByPopup)
            for (int s = 0; s < 4; s++)
                if (Input.GetKeyDown(KeyCode.Alpha1 + s) && trump.Find("Suit" + s)?.GetComponent<Button>() is { interactable: true } suit) { suit.Click(); break; }
    }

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

    protected override void BeginTrumpChoice(int player) => ChoseTrumbs(player);

    protected override bool IsComputerSeat(int seat) => seat is 2 or 3 or 4;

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
        TakeComputerTrump(decision);
        ComputerTrumpChosen(player);
    }

    public IEnumerator ShowtrumbSelectPopup()
    {
        yield return new WaitForSeconds(TablePace.TrumpPopupDelay);
        ShowTrumpPopupWithCards();
    }

    public override void trumbClickEvt(int trumb)
    {
        HidePopup(trumbPopupGameObj);
        FillPriorityCardArrForTrumbSuite(trumb);
        SortMyCards();
        ShowAllMyCards();
        EnableMyCards();
        turnSeat = 1;
    }

    public override void FullRoundPopupContinueClickEvt()
    {
        autoContinueProgress = -1;
        Dealer();
    }

    protected override void AfterRoundResultShown()
    {
        if (autoContinue) StartCoroutine(AutoContinue(dealNumber));
    }

    /// <summary>
    /// Presses the deal result's continue once its wait has passed. The wait stands still while a
    /// confirmation or information popup lies over the table, and a press by the player ends it.
    /// </summary>
    private IEnumerator AutoContinue(int deal)
    {
        double waited = 0;
        autoContinueProgress = 0;
        while (waited < TablePace.AutoContinueDelay - 1e-6)
        {
            yield return null;
            if (dealNumber != deal || autoContinueProgress < 0) yield break;
            if (!heldByPopup) waited += Time.deltaTime;
            autoContinueProgress = (float)Math.Min(1, waited / TablePace.AutoContinueDelay);
        }
        if (roundResultContinueBtn is { interactable: true, isActiveAndEnabled: true } b) b.Click();
    }
}
