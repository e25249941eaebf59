using Zabu.Rules;

namespace Zabu.Multiplayer.Lan;

/// <summary>What the host's table knows when it decides whether a joiner's command goes on to every machine.</summary>
/// <param name="idsBySeat">The places' connection ids at the host's seats 1..4 (index 0..3).</param>
/// <param name="awaitingTrumpFrom">The place asked for trumps and not yet answered, or null.</param>
/// <param name="awaitingCardFrom">The place whose turn is open and whose card has not come, or null.</param>
/// <param name="isFirstChance">The next card leads a trick.</param>
/// <param name="handsBySeat">The hands at the host's seats 1..4 (index 0..3).</param>
/// <param name="currentRoundCards">The trick's cards in the order they came.</param>
public sealed record RelayState(int[] idsBySeat, int? awaitingTrumpFrom, int? awaitingCardFrom, bool isFirstChance, int[][] handsBySeat, int[] currentRoundCards);

/// <summary>The answer for one command: relayed (and which request it answers), or refused and why.</summary>
public readonly record struct RelayVerdict(bool relay, NetworkMessageCode answers, string? refusal)
{
    public static RelayVerdict Refuse(string why) => new(false, 0, why);
}

/// <summary>
/// The host's relay policy, a pure function: a joiner's command goes on only if it is one of the
/// two kinds a joiner sends, in its own name, to every machine, answering what the host asked of
/// it (its trump choice, or its open turn), and for a card only one still in its hand and legal.
/// </summary>
public static class RelayPolicy
{
    public static RelayVerdict Check(RelayState state, int senderId, TableMessage msg)
    {
        if (msg.from != senderId) return RelayVerdict.Refuse("sent in another's name");
        if (msg.to != TableMessage.Everybody) return RelayVerdict.Refuse("addressed to one machine");
        int seat = Array.IndexOf(state.idsBySeat, senderId) + 1;
        if (seat is 0 or 1) return RelayVerdict.Refuse("no seat");
        switch (msg)
        {
            case SelectedTrumpMessage call:
                if (state.awaitingTrumpFrom != senderId) return RelayVerdict.Refuse("not its trump choice");
                if (call.suit is < 0 or > 3) return RelayVerdict.Refuse("no suit");
                return new RelayVerdict(true, NetworkMessageCode.SelectedTrump, null);
            case PlayedCardMessage played:
                if (state.awaitingCardFrom != senderId) return RelayVerdict.Refuse("not its turn");
                if (played.lead != state.isFirstChance) return RelayVerdict.Refuse("wrong lead flag");
                var hand = state.handsBySeat[seat - 1];
                int slot = Array.IndexOf(hand, played.card);
                if (!TableRules.IsCard(played.card) || slot < 0) return RelayVerdict.Refuse("card not in its hand");
                Span<bool> legal = stackalloc bool[8];
                TableRules.ValidCardSlots(hand, state.currentRoundCards, legal);
                if (!legal[slot]) return RelayVerdict.Refuse("card not legal");
                return new RelayVerdict(true, NetworkMessageCode.PlayedCard, null);
            default:
                return RelayVerdict.Refuse("a kind a joiner does not send");
        }
    }
}
