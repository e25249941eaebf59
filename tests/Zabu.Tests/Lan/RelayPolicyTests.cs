using Xunit;
using Zabu.Multiplayer.Lan;

namespace Zabu.Tests.Lan;

/// <summary>The host's relay policy on its own, as a function of the table's state and one command.</summary>
public class RelayPolicyTests
{
    // The host at seat 1, joiner 7 at seat 2 (right), computers opposite and left.
    private static readonly int[] Ids = { 0, 7, -3, -4 };
    // Joiner 7 holds hearts 1, 2, 3 and spades 9..13; the trick so far is the host's lead of heart 4.
    private static readonly int[][] Hands = { new[] { 4, 5, 6, 7, 8, 14, 15, 16 }, new[] { 1, 2, 3, 9, 10, 11, 12, 13 }, new int[8], new int[8] };

    /// <summary>
    /// By default the host waits for a card from 7 and for no trump choice. With lead set, the
    /// trick is four zeros, meaning nobody has played yet.
    /// </summary>
    private static RelayState State(int? trumpFrom = null, int? cardFrom = 7, bool lead = false) =>
        new(Ids, trumpFrom, cardFrom, lead, Hands, lead ? new int[4] : new[] { 4, 0, 0, 0 });

    private static TableMessage Msg(int from, int to, NetworkMessageCode code, string data) => TestMessages.Make(from, to, code, data);

    // What does not read as a message at all never gets this far: the session drops it (see the wire format's tests).
    public static TheoryData<string, TableMessage, string?> Cases => new()
    {
        { "its card on its turn", Msg(7, -1, NetworkMessageCode.PlayedCard, "2|False"), null },
        { "a card it must not play (it holds the suit led)", Msg(7, -1, NetworkMessageCode.PlayedCard, "9|False"), "card not legal" },
        { "a card it does not hold", Msg(7, -1, NetworkMessageCode.PlayedCard, "20|False"), "card not in its hand" },
        { "a follow flagged as a lead", Msg(7, -1, NetworkMessageCode.PlayedCard, "2|True"), "wrong lead flag" },
        { "in another's name", Msg(0, -1, NetworkMessageCode.PlayedCard, "2|False"), "sent in another's name" },
        { "to one machine", Msg(7, 0, NetworkMessageCode.PlayedCard, "2|False"), "addressed to one machine" },
        { "a kind only the host sends", Msg(7, -1, NetworkMessageCode.CollectPlayedCards, "COLLECT"), "a kind a joiner does not send" },
        { "trumps nobody asked for", Msg(7, -1, NetworkMessageCode.SelectedTrump, "1"), "not its trump choice" },
        { "no card at all", Msg(7, -1, NetworkMessageCode.PlayedCard, "0|False"), "card not in its hand" },
        { "a card past the deck", Msg(7, -1, NetworkMessageCode.PlayedCard, "33|False"), "card not in its hand" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_joiners_command_goes_on_only_when_it_answers_what_the_host_asked(string what, TableMessage m, string? refusal)
    {
        var v = RelayPolicy.Check(State(), 7, m);
        Assert.True(refusal == null == v.relay, what);
        Assert.Equal(refusal, v.refusal);
        if (v.relay) Assert.Equal(NetworkMessageCode.PlayedCard, v.answers);
    }

    [Fact]
    public void A_turn_or_a_trump_choice_belongs_to_the_one_asked_and_a_seatless_sender_gets_nothing_through()
    {
        Assert.Equal("not its turn", RelayPolicy.Check(State(cardFrom: null), 7, Msg(7, -1, NetworkMessageCode.PlayedCard, "2|False")).refusal);
        var trump = RelayPolicy.Check(State(trumpFrom: 7, cardFrom: null), 7, Msg(7, -1, NetworkMessageCode.SelectedTrump, "3"));
        Assert.Equal((true, NetworkMessageCode.SelectedTrump), (trump.relay, trump.answers));
        Assert.Equal("no suit", RelayPolicy.Check(State(trumpFrom: 7), 7, Msg(7, -1, NetworkMessageCode.SelectedTrump, "4")).refusal);
        // Any card of a new trick may lead it.
        Assert.True(RelayPolicy.Check(State(lead: true), 7, Msg(7, -1, NetworkMessageCode.PlayedCard, "9|True")).relay);
        Assert.Equal("no seat", RelayPolicy.Check(State(cardFrom: 8), 8, Msg(8, -1, NetworkMessageCode.PlayedCard, "2|False")).refusal);
    }
}
