using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// Hooks into a simulated game, for tests and measurements. Every method does nothing unless
/// overridden. The arrays passed in are the game's live arrays: copy what must be kept.
/// </summary>
public abstract class ArenaObserver
{
    /// <summary>A game begins: the table state whose hands every deal of it fills and whose tokens it counts.</summary>
    public virtual void GameStarted(TableState table) { }

    /// <summary>A deal has been shuffled and dealt into the hands of the game's <see cref="TableState"/>; trumps are not chosen yet.</summary>
    public virtual void DealDealt(int dealNumber, int trumpChooser) { }

    /// <summary>The caller's suit is in the trump block.</summary>
    public virtual void TrumpChosen(int seat, int suit) { }

    /// <summary>A seat is about to pick a card; <paramref name="hand"/> is its hand before the pick.</summary>
    public virtual void BeforePlay(int seat, bool isLead, int[] hand, int[] currentRoundCards, int[] previousRoundCards) { }

    /// <summary>The seat's card, before it is placed in the trick.</summary>
    public virtual void CardPlayed(int seat, int card, bool isLead) { }

    /// <summary>A trick has been judged; <paramref name="cardsBySeat"/> is a copy taken before the judgement emptied the trick.</summary>
    public virtual void TrickJudged(int[] cardsBySeat, int leaderIndex, int[] priorityCards, int winnerIndex, bool isCut) { }

    /// <summary>True to be handed every decision with all hands laid open (<see cref="TrumpPosition"/>, <see cref="CardPosition"/>).</summary>
    public virtual bool WantsPositions => false;

    /// <summary>A trump call, after the chooser called and before the suit is in the trump block.</summary>
    public virtual void TrumpPosition(ArenaTrumpPosition position) { }

    /// <summary>A card decision, after the card is chosen and before it reaches the trick.</summary>
    public virtual void CardPosition(ArenaCardPosition position) { }

    /// <summary>A deal's result, with the draw flag it was decided with; tokens are already added.</summary>
    public virtual void DealEnded(int ourTricks, int otherTricks, int trumpChooser, bool lastRoundDrawBefore, FullRoundResult result) { }
}
