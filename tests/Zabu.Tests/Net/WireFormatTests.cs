/*
 * Pins down what crosses the wire between builds: compact integers, the header and name in front
 * of a message, field order, enum numbers and the snapshot's JSON. The byte tests spell out their
 * expected values by hand, so a change made to both the writing and the reading side still fails.
 * The Names table serves the name, byte and malformed-body tests; EveryKind feeds the round trip,
 * which goes out through NetSession.WriteMessage and comes back through ReadBack. Two smaller
 * classes check the parsing of the lobby's demo mode and the trimming of the trace label.
 */
using Zabu.Engine.Net;
using Zabu.Multiplayer.Lan;

namespace Zabu.Tests.Net;

public class WireFormatTests
{
    /// <summary>
    /// The sign is folded into the lowest bit, n becoming 2n and a negative n becoming -2n-1, and
    /// seven bits go into a byte. So 63 turns into 126 and fits in one byte, 64 into 128 and needs
    /// two, -300 into 599, also two; the extremes need 32 bits and so five bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(63, 1)]
    [InlineData(64, 2)]
    [InlineData(-300, 2)]
    [InlineData(int.MaxValue, 5)]
    [InlineData(int.MinValue, 5)]
    public void Compact_integers_round_trip_in_as_few_bytes_as_their_size_needs(int value, int bytes)
    {
        var w = new NetWriter();
        w.PutVarInt(value);
        Assert.Equal(bytes, w.Length);
        Assert.Equal(value, new NetReader(w.CopyData()).GetVarInt());
    }

    [Fact]
    public void The_join_message_is_the_name_the_compact_picture_number_and_the_seat_token_which_the_first_builds_left_out()
    {
        var w = new NetWriter();
        new NetworkManagerZabu.CreatePlayerMessage { name = "නිමල්", profPicID = 17, rejoinToken = "c0ffee" }.Serialize(w);
        // Read back by hand first, which fixes the order of the fields and shows that nothing
        // follows them; a round trip alone would also pass if both sides changed together.
        var r = new NetReader(w.CopyData());
        Assert.Equal("නිමල්", r.GetCheckedString(64));
        Assert.Equal(17, r.GetVarInt());
        Assert.Equal("c0ffee", r.GetCheckedString(64));
        Assert.True(r.EndOfData);

        var back = new NetworkManagerZabu.CreatePlayerMessage();
        back.Deserialize(new NetReader(w.CopyData()));
        Assert.Equal(("නිමල්", 17, "c0ffee"), (back.name, back.profPicID, back.rejoinToken));

        // A first build's join message ends after the picture number: no token.
        var old = new NetWriter();
        old.Put("Old");
        old.PutVarInt(5);
        // The token starts out as "x" to prove that reading a message without one sets it to
        // empty, not that it was empty all along.
        var fromOld = new NetworkManagerZabu.CreatePlayerMessage { rejoinToken = "x" };
        fromOld.Deserialize(new NetReader(old.CopyData()));
        Assert.Equal(("Old", 5, ""), (fromOld.name, fromOld.profPicID, fromOld.rejoinToken));
    }

    /// <summary>
    /// A string is preceded by two bytes, low byte first, holding its byte count plus one. A lone 5
    /// is half of such a length; 9, 0 announces eight bytes; 2, 0, 65 is a whole "A", after which
    /// both bytes carry the flag for more to come.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 5 })]
    [InlineData(new byte[] { 9, 0, 65, 66 })]          // says 8 bytes of text, has 2
    [InlineData(new byte[] { 2, 0, 65, 0x80, 0x80 })]  // a compact integer that never ends
    public void A_cut_short_join_message_fails_as_malformed(byte[] bytes)
    {
        var m = new NetworkManagerZabu.CreatePlayerMessage();
        Assert.Throws<MalformedMessageException>(() => m.Deserialize(new NetReader(bytes)));
    }

    /// <summary>
    /// Null stands for an unset variable. 70000 is a number but above 65535, the highest port, so
    /// it falls back to the default just as text does.
    /// </summary>
    [Theory]
    [InlineData(null, NetSettings.DefaultPort)]
    [InlineData("9123", 9123)]
    [InlineData("not a port", NetSettings.DefaultPort)]
    [InlineData("70000", NetSettings.DefaultPort)]
    public void The_port_is_7777_unless_ZABU_LAN_PORT_names_another(string? env, int expected)
    {
        var s = NetSettings.FromEnvironment(name => name == "ZABU_LAN_PORT" ? env : null);
        Assert.Equal(expected, s.port);
        // Room for the four seats' players and those still knocking; the seats are the game's to count.
        Assert.Equal(16, s.maxConnections);
    }
}

/// <summary>
/// What two builds must agree on to play together, written out byte for byte: renaming or moving
/// a class, or reordering an enumeration, must not change any of it.
/// </summary>
public class WireNameTests
{
    /// <summary>Every typed message of the game and the name it travels under.</summary>
    public static readonly (Type type, string name)[] Names =
    {
        (typeof(NetworkManagerZabu.CreatePlayerMessage), "Zabu.Multiplayer.Lan.NetworkManagerZabu+CreatePlayerMessage"),
        (typeof(SeatTokenMessage), "zabu.seat-token"),
        (typeof(StartGameMessage), "zabu.table.start-game"),
        (typeof(PlayerCardSetMessage), "zabu.table.player-card-set"),
        (typeof(SelectedTrumpMessage), "zabu.table.selected-trump"),
        (typeof(PlayedCardMessage), "zabu.table.played-card"),
        (typeof(NextCardPlayChanceMessage), "zabu.table.next-card-play-chance"),
        (typeof(CollectPlayedCardsMessage), "zabu.table.collect-played-cards"),
        (typeof(ContinueMessage), "zabu.table.continue"),
        (typeof(ChooseTrumpsMessage), "zabu.table.choose-trumps"),
        (typeof(GameOverMessage), "zabu.table.game-over"),
        (typeof(PlayerDroppedMessage), "zabu.table.player-dropped"),
        (typeof(PlayerRejoinedMessage), "zabu.table.player-rejoined"),
        (typeof(RejoinStateMessage), "zabu.table.rejoin-state"),
        (typeof(DealHandsMessage), "zabu.table.deal-hands"),
        (typeof(CardRefusedMessage), "zabu.table.card-refused"),
    };

    [Fact]
    public void Every_message_type_has_its_fixed_wire_name()
    {
        // Collects the concrete message types of both assemblies and compares type and name with
        // the table, both sides sorted alike so that the order of discovery does not matter. A new
        // message without a row in Names fails here, and so does a changed name.
        var found = new[] { typeof(NetSession).Assembly, typeof(NetworkManagerZabu).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(INetMessage).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
            .Select(t => (t, NetMessageNameAttribute.Of(t)))
            .OrderBy(x => x.Item2, StringComparer.Ordinal);
        Assert.Equal(Names.OrderBy(x => x.name, StringComparer.Ordinal), found);
    }

    [Fact]
    public void A_join_message_is_these_bytes()
    {
        var bytes = NetSession.WriteMessage(new NetworkManagerZabu.CreatePlayerMessage { name = "Ab", profPicID = 3, rejoinToken = "t" });
        var expected = new List<byte> { 2 };
        // Names[0] has to stay the join message's row, as this test takes the name from there by
        // position.
        var typeName = System.Text.Encoding.UTF8.GetBytes(Names[0].name);
        expected.AddRange(BitConverter.GetBytes((ushort)(typeName.Length + 1)));
        expected.AddRange(typeName);
        // The body: 3, 0 is the length prefix of "Ab" (two bytes plus one), 6 the picture number 3
        // as a compact integer, and 2, 0 the prefix of the one-byte token.
        expected.AddRange(new byte[] { 3, 0, (byte)'A', (byte)'b', 6, 2, 0, (byte)'t' });
        Assert.Equal(expected, bytes);
        var token = NetSession.WriteMessage(new SeatTokenMessage { token = "ab" });
        Assert.Equal(new byte[] { 2, 16, 0 }.Concat("zabu.seat-token"u8.ToArray()).Concat(new byte[] { 3, 0, (byte)'a', (byte)'b' }), token);
    }

    [Fact]
    public void A_card_is_these_bytes()
    {
        // The type's name has 22 bytes, so its prefix below is 23, 0. Writing the high byte as a
        // plain 0 works for names of up to 254 bytes.
        var bytes = NetSession.WriteMessage(new PlayedCardMessage { from = -3, to = -1, card = 17, lead = true });
        var name = "zabu.table.played-card"u8.ToArray();
        // from -3 and to -1 as compact integers (zig-zag: 5 and 1), the card 17 (34), the lead flag.
        Assert.Equal(new byte[] { 2, (byte)(name.Length + 1), 0 }.Concat(name).Concat(new byte[] { 5, 1, 34, 1 }), bytes);
    }

    /// <summary>One of each kind, every field set to something other than its default.</summary>
    public static TheoryData<TableMessage> EveryKind => new()
    {
        new StartGameMessage { from = 0, seating = new Seating(new[] { -3, 0, 7, -4 }, new[] { -1, 2, 5, -1 }, new[] { "", "නිමල්", "a,b|c", "" }), speed = "fast" },
        new StartGameMessage { from = 0, seating = Seating.Empty, speed = null },
        new StartGameMessage { from = 0, seating = Seating.Empty, speed = "slow", gameId = "0123456789abcdef0123456789abcdef", kind = "Expert", startedAt = 1_767_225_600_123 },
        new StartGameMessage { from = 0, seating = Seating.Empty, speed = null, gameId = "0123456789abcdef0123456789abcdef", kind = "Classic", startedAt = -1 },
        new PlayerCardSetMessage { to = 7, place = 7, hand = new[] { 17, 18, 19, 20, 21, 22, 23, 24 } },
        new SelectedTrumpMessage { from = -2, suit = 3 },
        new PlayedCardMessage { from = 9, card = 32, lead = false },
        new NextCardPlayChanceMessage { to = 9, place = 9 },
        new CollectPlayedCardsMessage(),
        new CollectPlayedCardsMessage { winner = -3, cut = true },
        new ContinueMessage(),
        new ChooseTrumpsMessage { to = 4 },
        new GameOverMessage(),
        new PlayerDroppedMessage { place = 12 },
        new PlayerRejoinedMessage { place = 13 },
        new RejoinStateMessage { to = 3, snapshot = new RejoinSnapshot { table = new Zabu.Table.TableSnapshot { dealNumber = 4 }, seating = new Seating(new[] { 0, 3, -3, -4 }, new[] { 1, 2, -1, -1 }, new[] { "A", "B", "", "" }), pending = { new() { from = 3, card = 9, lead = true } } } },
        new RejoinStateMessage { to = 3, snapshot = new RejoinSnapshot
        {
            table = new Zabu.Table.TableSnapshot { dealNumber = 2 }, seating = new Seating(new[] { 0, 3, -3, -4 }, new[] { 1, 2, -1, -1 }, new[] { "A", "B", "", "" }),
            game = "0123456789abcdef0123456789abcdef", kind = "Classic", started = 1_767_225_600_123, dealComputers = [3, -3],
            deals = [new() { number = 1, chooser = 3, trump = 2, carried = true, hostTokens = 1, otherTokens = 2, computers = [-3, -4],
                hands = Enumerable.Range(0, 4).Select(k => new RejoinSnapshot.PlaceHand { id = new[] { 0, 3, -3, -4 }[k], cards = Enumerable.Range(1 + 8 * k, 8).ToArray() }).ToList(),
                tricks = Enumerable.Range(0, 8).Select(k => new RejoinSnapshot.TrickTaken { leader = 3, cards = new[] { 1 + k, 9 + k, 17 + k, 25 + k }, winner = -3, cut = k == 5 }).ToList() }],
        } },
        new DealHandsMessage { places = new[] { 0, 7, -3, -4 }, hands = Enumerable.Range(0, 4).Select(k => Enumerable.Range(1 + 8 * k, 8).ToArray()).ToArray() },
        new CardRefusedMessage { to = 7, card = 5, reason = "turn" },
    };

    /// <summary>
    /// Takes off the header, the byte 2 and the name, then lets a fresh instance read the body, so
    /// the kind needs a parameterless constructor. A wrong first byte or name trips an Assert here,
    /// not MalformedMessageException; callers that expect the latter must pass the header whole.
    /// </summary>
    private static TableMessage ReadBack(byte[] bytes, Type kind)
    {
        var r = new NetReader(bytes);
        Assert.True(r.TryGetByte(out byte k) && k == 2);
        Assert.Equal(NetMessageNameAttribute.Of(kind), r.GetCheckedString(200));
        var m = (TableMessage)Activator.CreateInstance(kind)!;
        m.Deserialize(r);
        return m;
    }

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void Every_table_message_reads_back_as_it_was_written_and_fails_as_malformed_when_cut_short(TableMessage m)
    {
        var bytes = NetSession.WriteMessage(m);
        var back = ReadBack(bytes, m.GetType());
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(m, m.GetType(), Fields), System.Text.Json.JsonSerializer.Serialize(back, back.GetType(), Fields));
        Assert.Equal(m.ToString(), back.ToString());
        // A later build may add fields at the end: this one reads what it knows and passes over the rest.
        var longer = ReadBack(bytes.Concat(new byte[] { 7, 1, 2 }).ToArray(), m.GetType());
        Assert.Equal(m.ToString(), longer.ToString());
        // One byte for the leading 2, two for the name's length, then the name, whose characters
        // are one byte each: 25 for played-card. The loop goes from an empty body up to one byte
        // short, and each cut must fail, so a table message, unlike the join message, may not end
        // early.
        int header = 3 + NetMessageNameAttribute.Of(m.GetType()).Length;
        for (int cut = header; cut < bytes.Length; cut++)
            Assert.Throws<MalformedMessageException>(() => ReadBack(bytes[..cut], m.GetType()));
    }

    /// <summary>
    /// System.Text.Json passes over public fields unless told otherwise, and differences in them
    /// would then go unseen in the round trip.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>
    /// In the first and last bodies 0, 1 are from 0 and to -1 as compact integers. The 200, 1 that
    /// follows in the last is one number over two bytes: 72 plus 128 gives 200, which unfolds to
    /// 100.
    /// </summary>
    [Theory]
    [InlineData("zabu.table.played-card", new byte[] { 0, 1, 34, 2 })]             // a flag that is neither 0 nor 1
    [InlineData("zabu.table.player-card-set", new byte[] { 0, 14, 14, 6, 2, 4 })]   // a hand of three cards
    [InlineData("zabu.table.deal-hands", new byte[] { 0, 1, 200, 1 })]             // a hundred places
    public void A_table_message_whose_lists_or_flags_are_out_of_shape_fails_as_malformed(string name, byte[] body)
    {
        var kind = Names.Single(n => n.name == name).type;
        var w = new NetWriter();
        w.Put((byte)2);
        w.Put(name);
        var bytes = w.CopyData().Concat(body).ToArray();
        Assert.Throws<MalformedMessageException>(() => ReadBack(bytes, kind));
    }

    [Fact]
    public void The_table_message_kinds_keep_their_numbers()
    {
        // Whole dictionaries are compared, so a member added, renamed or renumbered fails.
        // ReadyToContinue has no row in Names but keeps number 7, which holds the later ones in
        // place.
        var expected = new Dictionary<string, int>
        {
            ["StartGame"] = 1, ["PlayerCardSet"] = 2, ["SelectedTrump"] = 3, ["PlayedCard"] = 4, ["NextCardPlayChance"] = 5,
            ["CollectPlayedCards"] = 6, ["ReadyToContinue"] = 7, ["Continue"] = 8, ["ChooseTrumps"] = 9, ["GameOver"] = 10,
            ["PlayerDropped"] = 11, ["PlayerRejoined"] = 12, ["RejoinState"] = 13, ["DealHands"] = 14, ["CardRefused"] = 15,
        };
        Assert.Equal(expected, Enum.GetValues<NetworkMessageCode>().ToDictionary(c => c.ToString(), c => (int)c));
    }

    [Fact]
    public void The_rejoin_snapshot_is_the_seating_and_the_one_table_snapshot_a_kept_game_is_made_of()
    {
        var table = new Zabu.Table.TableSnapshot { dealNumber = 3, ourTeamPoints = 4, otherTeamPoints = 2 };
        table.summary.ourTeamSweeps = 2;
        table.summary.otherTeamSweeps = 1;
        var json = new RejoinSnapshot { speed = "fast", table = table }.ToJson();
        var o = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        // The keys are compared in order. The game, kind, start time and deals that EveryKind
        // fills in are unset here and add no key.
        Assert.Equal(["v", "seating", "dropped", "speed", "over", "table", "pending"], o.Select(p => p.Key));
        Assert.Contains("\"seating\":{\"ids\":[-1,-2,-3,-4],\"pictures\":[-1,-1,-1,-1],\"names\":[\"\",\"\",\"\",\"\"]}", json);
        // The table is written as a saved game is, key for key, the sweeps under the summary's stored names.
        Assert.Equal(System.Text.Json.Nodes.JsonNode.Parse(Zabu.Table.TableSnapshotJson.Write(table))!.ToJsonString(), o["table"]!.ToJsonString());
        Assert.Equal((2, 1), ((int)o["table"]!["summary"]!["ourTeamKapothi"]!, (int)o["table"]!["summary"]!["otherTeamKapothi"]!));
        // Changing one number in the text and seeing 3 come back shows that the value is read from
        // that key, while its neighbours stay as they were.
        var back = RejoinSnapshot.TryParse(json.Replace("\"ourTeamKapothi\":2", "\"ourTeamKapothi\":3"));
        Assert.Equal((3, 1, 3, 4), (back!.table.summary.ourTeamSweeps, back.table.summary.otherTeamSweeps, back.table.dealNumber, back.table.ourTeamPoints));
        // A table that does not read as a snapshot makes the whole unreadable.
        Assert.Null(RejoinSnapshot.TryParse(json.Replace("\"phase\":\"trump\"", "\"phase\":\"nap\"")));
        // The snapshot is written as version 2; the same text marked 1 gives null, not an
        // exception, though nothing else in it differs.
        Assert.Null(RejoinSnapshot.TryParse(json.Replace("\"v\":2", "\"v\":1")));
    }

    [Fact]
    public void The_trace_names_each_kind_as_earlier_builds_did()
    {
        // Position i holds the name of code i + 1. "Selectedtrump" and "ChoseTrumbs" differ from
        // the enum's own names and have to stay as spelled here.
        string[] byNumber =
        [
            "StartGame", "PlayerCardSet", "Selectedtrump", "PlayedCard", "NextCardPlayChance", "CollectPlayedCards", "ReadyToContinue",
            "Continue", "ChoseTrumbs", "GameOver", "PlayerDropped", "PlayerRejoined", "RejoinState", "DealHands", "CardRefused",
        ];
        Assert.Equal(byNumber, Enum.GetValues<NetworkMessageCode>().OrderBy(c => (int)c).Select(c => c.TraceName()));
    }

    /// <summary>
    /// Carries no wire name. It lives in the test assembly, which the scan for message types does
    /// not cover, so it needs no row in Names.
    /// </summary>
    private sealed class Unnamed : INetMessage
    {
        public void Serialize(NetWriter w) { }
        public void Deserialize(NetReader r) { }
    }

    [Fact]
    public void A_message_type_without_a_name_can_be_neither_sent_nor_handled()
    {
        var s = new NetSession(new NetSettings(), new Peer(0));
        Assert.Throws<InvalidOperationException>(() => NetSession.WriteMessage(new Unnamed()));
        Assert.Throws<InvalidOperationException>(() => s.RegisterServerHandler<Unnamed>((_, _) => { }));
    }
}

public class LobbyDemoModeTests
{
    /// <summary>
    /// A players value of -1 marks a mode that must parse to null; a join gives 0 players and the
    /// code. The code comes back in capitals, and HTAAAAA is refused with seven characters where
    /// HTAAAAAB has eight.
    /// </summary>
    [Theory]
    [InlineData("host:2", 2, null)]
    [InlineData("host:4", 4, null)]
    [InlineData("join:htaaaaab", 0, "HTAAAAAB")]
    [InlineData("host:1", -1, null)]      // the host alone can never start
    [InlineData("host:5", -1, null)]
    [InlineData("join:HTAAAAA", -1, null)]
    [InlineData("join:HTAAAAAI", -1, null)] // I is not on the keypad
    [InlineData("play", -1, null)]
    [InlineData("", -1, null)]
    public void The_lobby_demo_reads_host_N_or_join_CODE(string mode, int players, string? code)
    {
        var demo = Zabu.Multiplayer.Lan.LobbyAutoPlay.Parse(mode);
        if (players < 0) { Assert.Null(demo); return; }
        Assert.NotNull(demo);
        Assert.Equal((players, code), (demo.hostPlayers, demo.joinCode));
    }
}

public class LanTraceTests
{
    [Fact]
    public void The_trace_label_keeps_whole_latest_lines_within_its_limit()
    {
        var label = new Zabu.Engine.Label();
        for (int i = 0; i < 5000; i++) Zabu.Multiplayer.Lan.LanTrace.Append(label, $"[Server] line {i}\n");
        Assert.True(label.text.Length <= Zabu.Multiplayer.Lan.LanTrace.MaxChars);
        // The newest line must survive whole, and the text must begin at the start of a line, so
        // trimming takes whole lines off the front and not part of one.
        Assert.EndsWith("[Server] line 4999\n", label.text);
        Assert.StartsWith("[Server] line ", label.text);
        // Unchanged text, appended in order.
        var lines = label.text.TrimEnd('\n').Split('\n').Select(l => int.Parse(l["[Server] line ".Length..])).ToArray();
        Assert.Equal(Enumerable.Range(lines[0], lines.Length), lines);
    }
}
