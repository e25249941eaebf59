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
    public const float TrumpPopupDelay = 0.5f;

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

    /// <summary>Game seconds an expert's trump call may search before it is stopped (a computer calls at once).</summary>
    public const float TrumpThinkSeconds = 0.1f;

    /// <summary>The expert's trump is searched beside the table; the deal goes on once it is known.</summary>
    private IEnumerator ExpertChoseTrumbs(int player)
    {
        var decision = DecideComputerTrump(player);
        double stopAt = Time.time + TrumpThinkSeconds;
        while (StillWaiting(decision, stopAt)) yield return null;
        TakeComputerTrump(decision);
        ComputerTrumpChosen(player);
    }

    public IEnumerator ShowtrumbSelectPopup()
    {
        yield return new WaitForSeconds(TrumpPopupDelay);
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

    public override void FullRoundPopupContinueClickEvt() => Dealer();
}
