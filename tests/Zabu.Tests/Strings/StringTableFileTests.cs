using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using Xunit;

namespace Zabu.Tests.Strings;

/// <summary>
/// Checks the three string-table resources (Sinhala, English, Tamil) as files:
/// their XML form, their key set and a few properties of their texts.
/// </summary>
public class StringTableFileTests
{
    /// <summary>Every text key the program asks for, in the order the files list them.</summary>
    private static readonly string[] ExpectedKeys =
    [
        // Main menu
        "singleplay", "multiplay", "about",
        // Player profile popup
        "player_profile", "name", "profile_pic", "save", "back", "enter_your_name", "select_profile_pic",
        // Network popup
        "play_with_frnds", "nw_con_popup_dis1", "nw_con_popup_dis2", "nw_con_popup_dis3", "nw_con_popup_dis4",
        "start", "join",
        // Server waiting popup
        "start_game", "svr_waiting_popup_dis", "svr_waiting_popup_dis2", "svr_waiting_popup_dis3",
        // Client join popup
        "join_game", "clnt_join_popup_dis",
        // Client join status popup
        "join_success", "wait_game_start",
        // Connection error popup
        "conn_fail", "conn_fail_dis1", "conn_fail_dis2", "conn_fail_dis3", "conn_fail_dis4", "conn_fail_dis5",
        "conn_fail_dis6", "conn_fail_dis7", "conn_fail_dis8", "conn_fail_dis9", "conn_fail_dis10", "back_to_main",
        // Seat names
        "you_pl", "right_pl", "top_pl", "left_pl",
        // Deal result titles
        "we_won", "we_lost", "draw_round", "nill_round",
        // Deal result descriptions
        "won_three_tokens", "lost_three_tokens", "trump_by_us_won_one", "trump_by_us_won_two",
        "trump_by_us_draw_won_two", "trump_by_others_lost_one", "trump_by_others_lost_two",
        "trump_by_others_draw_lost_two", "no_tokens",
        // In-game dialogs
        "choose_trumbs", "wait_till_trumbs", "do_u_want_to_leave_game", "yes", "no", "continue",
        // Tokens popup
        "remaining_tokens", "our_tokens", "other_tokens",
        // Game result popup
        "game_summery",
        // Game summary screen
        "gm_sumry_game_summery", "gm_sumry_winning_team", "gm_sumry_losing_team", "gm_sumry_remaining_tokens",
        "gm_sumry_hands_won", "gm_sumry_hands_lost", "gm_sumry_kapothi_hands", "gm_sumry_player",
        "gm_sumry_trump_hands",
        // About screen
        "about_name", "about_founder", "about_msg1", "about_ceo", "milestones",
        "milestone1date", "milestone1dis1", "milestone1dis2", "milestone2date", "milestone2dis1",
        "milestone3date", "milestone3dis1", "milestone3dis2", "milestone4date", "milestone4dis1",
        "milestone5date", "milestone5dis1", "milestone6date", "milestone6dis1", "about_back",
        // Contact screen
        "contact_us", "contact_us_sub_title", "contact_us_back", "contact_us_send", "contact_us_hint",
    ];

    /// <summary>Texts of the player's aids, after the game's own: score plate, rules, last trick, pointer hints.</summary>
    private static readonly string[] PlayerAidKeys =
    [
        "score_us", "score_them", "score_deal", "score_trumps_by",
        "rules", "rules_deck", "rules_deal", "rules_trumps", "rules_follow", "rules_trumping", "rules_scoring", "rules_sweep",
        "last_trick_winner", "multiplay_unavailable", "last_trick_off",
    ];


    /// <summary>Keys whose looked-up text may carry inline markup written as "&amp;lt;".</summary>
    private static readonly HashSet<string> MarkupKeys = ["about_msg1", "milestone2dis1", "milestone6dis1"];

    /// <summary>The milestone that names the three languages, each in its own script.</summary>
    private const string LanguagesKey = "milestone3dis1";

    private static readonly Regex AllowedTag = new(
        "^(<b>|</b>|<color=#[0-9A-Fa-f]{6}>|</color>)$", RegexOptions.CultureInvariant);

    private static readonly Regex AnyTag = new("<[^<>]*>", RegexOptions.CultureInvariant);

    private static string PathOf(string language) =>
        Path.Combine(AppContext.BaseDirectory, "assets", "Strings", $"Strings_{language}.xml");

    private static XDocument Load(string language)
    {
        // Strict UTF-8: an invalid byte sequence throws instead of being replaced.
        var text = File.ReadAllText(PathOf(language), new UTF8Encoding(false, true));
        return XDocument.Parse(text);
    }

    /// <summary>The entries in document order; every entry is expected to have a name.</summary>
    private static List<(string Key, string Text)> Entries(string language) =>
        Load(language).Descendants("string")
            .Select(e => ((string?)e.Attribute("name") ?? throw new XmlException("string element without name"), e.Value))
            .ToList();

    private static Dictionary<string, string> Table(string language) =>
        Entries(language).ToDictionary(e => e.Key, e => e.Text);

    /// <summary>What the about screen puts on its label: every "&amp;lt;" becomes "&lt;".</summary>
    private static string AsShown(string text) => text.Replace("&lt;", "<", StringComparison.Ordinal);

    private static bool InBlock(char c, char first, char last) => c >= first && c <= last;

    private static bool IsOnlyPlaceholders(string text) => Regex.IsMatch(text, @"^(\{\d\}\s*)+$");

    private static bool IsOnlyDigitsOrDate(string text) =>
        text.All(c => char.IsDigit(c) || char.IsWhiteSpace(c) || c is '.' or '/' or '-' or ':');

    [Theory]
    [InlineData("SN")]
    [InlineData("EN")]
    [InlineData("TM")]
    public void FileIsWellFormedUtf8Xml(string language)
    {
        Assert.True(File.Exists(PathOf(language)), $"missing {PathOf(language)}");
        var doc = Load(language);
        Assert.NotNull(doc.Root);
        Assert.Equal("utf-8", doc.Declaration?.Encoding, ignoreCase: true);
    }

    [Theory]
    [InlineData("SN")]
    [InlineData("EN")]
    [InlineData("TM")]
    public void EveryStringElementHasANameAndNamesAreUnique(string language)
    {
        var elements = Load(language).Descendants("string").ToList();
        Assert.NotEmpty(elements);
        Assert.All(elements, e => Assert.False(string.IsNullOrEmpty((string?)e.Attribute("name")),
            $"a string element has no name: {e}"));

        var duplicates = elements.GroupBy(e => (string)e.Attribute("name")!)
            .Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
    }

    /// <summary>Texts the game shows beyond the original 98, listed after them in every file.</summary>
    private static readonly string[] AddedKeys =
    [
        // Settings that cannot be kept on disk
        "settings_cannot_read", "settings_cannot_write", "settings_in_use",
    ];

    /// <summary>A settings folder whose path cannot be used, and a record whose path is too long.</summary>
    private static readonly string[] FolderPathKeys = ["settings_path_unusable", "record_path_too_long"];

    /// <summary>The options, the kind of computer players at the table, and the hint.</summary>
    private static readonly string[] ExpertKeys =
    [
        "options_title", "options_players", "options_classic", "options_classic_dis", "options_expert", "options_expert_dis",
        "options_close", "table_players", "hint_thinking", "hint_only_card", "hint_partner_winning", "hint_trump_in",
        "hint_win_trick", "hint_cannot_win", "hint_out_of", "hint_master", "hint_draw_trumps", "hint_best",
        "suit_0", "suit_1", "suit_2", "suit_3",
    ];

    /// <summary>The about screen's line under the makers.</summary>
    private static readonly string[] AboutLineKeys = ["about_tagline"];

    /// <summary>The record of games, the deal review and the statistics.</summary>
    private static readonly string[] RecordKeys =
    [
        "record_set_aside", "record_cannot_read", "record_cannot_write",
        "review_btn", "review_title", "review_trick", "review_best", "review_cost_ours", "review_cost_theirs", "review_cost_tokens", "review_no_loss", "review_summary", "review_working", "review_unavailable",
        "review_show_open", "review_show_seat", "review_open_heading", "review_open_summary", "review_seat_cost", "review_seat_cost_tokens", "review_or", "review_seat_no_loss", "review_seat_summary", "review_btn_working",
        "card_name", "rank_1", "rank_2", "rank_3", "rank_4", "summary_final",
        "stats_title", "stats_all", "stats_played", "stats_won", "stats_lost", "stats_sweeps", "stats_calling", "stats_not_calling", "stats_run", "stats_results", "stats_tokens", "stats_games", "stats_summary", "stats_game_won", "stats_game_lost", "stats_none",
        "stats_loading", "stats_read_error", "stats_games_unfinished", "stats_game_unfinished", "stats_export", "stats_exported", "stats_export_failed",
    ];

    /// <summary>Why the last trick cannot be looked at before any trick is taken; a review line for one token lost.</summary>
    private static readonly string[] WordsRoundTwoKeys = ["last_trick_none", "review_cost_token"];

    private static readonly string[] LanKeys =
    [
        "rejoin", "lan_seat_computer", "lan_player_dropped", "lan_player_back", "conn_err_cannot_host", "conn_err_full", "conn_err_started",
        "conn_err_no_host", "conn_err_seat_busy", "conn_err_host_left", "lobby_waiting", "lobby_connecting", "lobby_no_network",
    ];

    /// <summary>Online tables: the two ways to play with friends, the online code, its causes of failure, the brokers' setting.</summary>
    private static readonly string[] OnlineKeys =
    [
        "mode_lan", "mode_online", "online_dis", "online_host_dis", "online_copy", "online_copied", "online_join_dis", "online_code_damaged",
        "conn_err_no_broker", "conn_err_no_table", "conn_err_broker_lost", "conn_err_broker_lost_host", "opt_brokers",
    ];

    /// <summary>A card the host did not take, back in the joiner's hand; a seat played from a newer window; the host's network game kept and its joiners waiting for it.</summary>
    private static readonly string[] NetworkTableKeys = ["lan_card_refused_rule", "lan_card_refused_turn", "conn_err_replaced", "continue_network_game", "conn_err_host_away", "rejoin_network_game"];

    /// <summary>The table's pace, keyboard play, the game kept to continue, undo and the volume.</summary>
    private static readonly string[] PaceKeys =
    [
        "options_speed", "speed_slow", "speed_normal", "speed_fast", "options_auto_continue",
        "keys_title", "keys_trumps", "keys_cards", "keys_enter", "keys_tab", "keys_escape", "keys_hint", "keys_fullscreen",
        "continue_game", "saved_game_damaged",
        // asking before a kept game is replaced, the pause menu at the table, a deal's tricks
        "kept_game_question", "kept_game_continue", "kept_game_new", "pause_title", "pause_resume", "pause_rules", "pause_leave",
        "options_kind_between_games", "result_tricks", "summary_remaining_explained",
        "options_music", "options_effects",
        "tip_contact", "tip_rules", "tip_profile", "tip_language", "tip_sound", "tip_hint", "tip_undo", "tip_leave", "tip_last_trick", "tip_tokens",
        "keys_undo", "tip_clear_code", "must_follow",
    ];

    /// <summary>Damaged settings, a damaged record of the last game, and missing or damaged installation files.</summary>
    private static readonly string[] DamageKeys =
    [
        "settings_reset", "settings_values_reset", "summary_set_aside", "assets_missing",
    ];

    private static readonly string[] HonestHintKeys =
    [
        "hint_partner_takes", "hint_may_win", "hint_trump_may", "hint_cannot_win_throw", "hint_draw_trumps_may",
    ];

    private static readonly string[] AllKeys = [.. ExpectedKeys, .. PlayerAidKeys, .. AddedKeys, .. FolderPathKeys, .. ExpertKeys, .. AboutLineKeys, .. RecordKeys, .. WordsRoundTwoKeys, .. LanKeys, .. OnlineKeys, .. PaceKeys, .. DamageKeys, .. HonestHintKeys, .. NetworkTableKeys];

    [Fact]
    public void ExpectedKeyListHasNinetyEightUniqueKeys()
    {
        Assert.Equal(98, ExpectedKeys.Length);
        Assert.Equal(98, ExpectedKeys.Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [InlineData("SN")]
    [InlineData("EN")]
    [InlineData("TM")]
    public void KeysAreExactlyTheExpectedOnesInTheExpectedOrder(string language)
    {
        var keys = Entries(language).Select(e => e.Key).ToList();

        Assert.Equal(AllKeys.Length, AllKeys.Distinct(StringComparer.Ordinal).Count());
        Assert.Empty(AllKeys.Except(keys, StringComparer.Ordinal));  // missing
        Assert.Empty(keys.Except(AllKeys, StringComparer.Ordinal));  // unexpected
        Assert.Equal(AllKeys, keys);                                 // same order in every file
    }

    [Theory]
    [InlineData("SN")]
    [InlineData("EN")]
    [InlineData("TM")]
    public void NoTextIsEmptyOrWhitespace(string language)
    {
        var blank = Entries(language).Where(e => string.IsNullOrWhiteSpace(e.Text)).Select(e => e.Key).ToList();
        Assert.Empty(blank);
    }

    [Theory]
    [InlineData("SN", '\u0D80', '\u0DFF')]
    [InlineData("TM", '\u0B80', '\u0BFF')]
    public void TextsAreWrittenInTheLanguagesScript(string language, char first, char last)
    {
        var notInScript = Entries(language)
            .Where(e => !IsOnlyDigitsOrDate(e.Text))
            // A text made only of the words put into it (a card's name: its suit, then its rank).
            .Where(e => !IsOnlyPlaceholders(e.Text))
            .Where(e => !e.Text.Any(c => InBlock(c, first, last)))
            .Select(e => e.Key)
            .ToList();
        Assert.Empty(notInScript);
    }

    [Theory]
    [InlineData("SN", '\u0D80', '\u0DFF')]
    [InlineData("TM", '\u0B80', '\u0BFF')]
    public void OnlyTheLanguagesOwnNamesMixScriptsAndNoOtherTextHasLatinLetters(string language, char first, char last)
    {
        // The about screen names each language in its own script; everywhere else a reader of
        // Sinhala or Tamil meets no Latin letters (markup aside).
        foreach (var (key, text) in Entries(language))
        {
            if (key == LanguagesKey)
            {
                Assert.Equal("සිංහල · English · தமிழ்", text);
                Assert.Contains(text, c => InBlock(c, first, last));
            }
            else
            {
                var visible = AnyTag.Replace(AsShown(text), "");
                Assert.False(visible.Any(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z'),
                    $"{key} has Latin letters: {text}");
            }
        }
    }

    [Theory]
    [InlineData("SN")]
    [InlineData("EN")]
    [InlineData("TM")]
    public void OnlyTheMarkupKeysCarryEscapedMarkupAndNoTextHasARawLessThan(string language)
    {
        var table = Table(language);
        var withMarkup = table.Where(e => e.Value.Contains("&lt;", StringComparison.Ordinal))
            .Select(e => e.Key).ToHashSet();

        Assert.Subset(MarkupKeys, withMarkup);
        Assert.Contains("about_msg1", withMarkup);
        Assert.Empty(table.Where(e => e.Value.Contains('<')).Select(e => e.Key));
    }

    [Theory]
    [InlineData("SN")]
    [InlineData("EN")]
    [InlineData("TM")]
    public void MarkupUsesOnlyBoldAndColourTagsAndIsBalanced(string language)
    {
        var table = Table(language);
        foreach (var key in MarkupKeys)
        {
            var shown = AsShown(table[key]);
            var open = new Stack<string>();
            foreach (Match tag in AnyTag.Matches(shown))
            {
                Assert.Matches(AllowedTag, tag.Value);
                var name = tag.Value.StartsWith("</", StringComparison.Ordinal) ? tag.Value[2..^1]
                    : tag.Value[1..^1].Split('=')[0];
                if (tag.Value.StartsWith("</", StringComparison.Ordinal))
                    Assert.True(open.Count > 0 && open.Pop() == name, $"{key}: unbalanced {tag.Value}");
                else
                    open.Push(name);
            }
            Assert.Empty(open);
            // Outside the tags no stray angle bracket remains.
            Assert.DoesNotContain('<', AnyTag.Replace(shown, ""));
        }
    }

    /// <summary>
    /// Each deal-result description names the number of tokens its case awards
    /// (a sweep 3; own trumps 1; the other side's trumps or after a draw 2; a 4-4 draw none).
    /// </summary>
    [Theory]
    [InlineData("EN", "won_three_tokens", "3 tokens")]
    [InlineData("EN", "lost_three_tokens", "3 tokens")]
    [InlineData("EN", "trump_by_us_won_one", "1 token")]
    [InlineData("EN", "trump_by_us_won_two", "2 tokens")]
    [InlineData("EN", "trump_by_us_draw_won_two", "2 tokens")]
    [InlineData("EN", "trump_by_others_lost_one", "1 token")]
    [InlineData("EN", "trump_by_others_lost_two", "2 tokens")]
    [InlineData("EN", "trump_by_others_draw_lost_two", "2 tokens")]
    [InlineData("EN", "no_tokens", "no tokens")]
    [InlineData("SN", "won_three_tokens", "ටෝකන් තුනක්")]
    [InlineData("SN", "lost_three_tokens", "ටෝකන් තුනක්")]
    [InlineData("SN", "trump_by_us_won_one", "ටෝකන් එකක්")]
    [InlineData("SN", "trump_by_us_won_two", "ටෝකන් දෙකක්")]
    [InlineData("SN", "trump_by_us_draw_won_two", "ටෝකන් දෙකක්")]
    [InlineData("SN", "trump_by_others_lost_one", "ටෝකන් එකක්")]
    [InlineData("SN", "trump_by_others_lost_two", "ටෝකන් දෙකක්")]
    [InlineData("SN", "trump_by_others_draw_lost_two", "ටෝකන් දෙකක්")]
    [InlineData("SN", "no_tokens", "ටෝකන් නැහැ")]
    [InlineData("TM", "won_three_tokens", "மூன்று டோக்கன்கள்")]
    [InlineData("TM", "lost_three_tokens", "மூன்று டோக்கன்கள்")]
    [InlineData("TM", "trump_by_us_won_one", "ஒரு டோக்கன்")]
    [InlineData("TM", "trump_by_us_won_two", "இரண்டு டோக்கன்கள்")]
    [InlineData("TM", "trump_by_us_draw_won_two", "இரண்டு டோக்கன்கள்")]
    [InlineData("TM", "trump_by_others_lost_one", "ஒரு டோக்கன்")]
    [InlineData("TM", "trump_by_others_lost_two", "இரண்டு டோக்கன்கள்")]
    [InlineData("TM", "trump_by_others_draw_lost_two", "இரண்டு டோக்கன்கள்")]
    [InlineData("TM", "no_tokens", "டோக்கன் இல்லை")]
    public void DealResultDescriptionStatesItsTokenCount(string language, string key, string expected)
    {
        // A count is tied to its word by a no-break space, so "token." never stands alone on a line.
        var text = Table(language)[key];
        if (language == "EN" && expected[0] is >= '1' and <= '3')
            Assert.Contains(expected.Replace(' ', '\u00A0'), text, StringComparison.Ordinal);
        text = text.Replace('\u00A0', ' ');
        Assert.Contains(expected.Normalize(NormalizationForm.FormC), text.Normalize(NormalizationForm.FormC),
            StringComparison.Ordinal);
    }

    [Fact]
    public void SinhalaConjunctsAreJoinedWithZeroWidthJoiner()
    {
        // Rakaransaya and yansaya are written consonant + al-lakuna + ZWJ + ra/ya; without the
        // joiner the al-lakuna would show on its own.
        const char alLakuna = '\u0DCA', zwj = '\u200D', ra = '\u0DBB', ya = '\u0DBA';
        var broken = Entries("SN")
            .Where(e => e.Text.Zip(e.Text.Skip(1)).Any(p => p.First == alLakuna && p.Second is ra or ya))
            .Select(e => e.Key)
            .ToList();
        Assert.Empty(broken);
        Assert.Contains(Entries("SN"), e => e.Text.Contains($"{alLakuna}{zwj}{ra}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("SN")]
    [InlineData("EN")]
    [InlineData("TM")]
    public void Texts_use_typographic_dashes_ellipses_and_quotes(string language)
    {
        foreach (var (key, text) in Entries(language))
        {
            Assert.False(text.Contains("...", StringComparison.Ordinal), $"{key} has three dots: {text}");
            Assert.False(text.Contains(" - ", StringComparison.Ordinal), $"{key} has a hyphen for a dash: {text}");
            Assert.False(text.Contains('"'), $"{key} has straight double quotes: {text}");
            Assert.False(Regex.IsMatch(text, @"\p{L}'\p{L}"), $"{key} has a straight apostrophe: {text}");
            Assert.Equal(text.Count(c => c == '“'), text.Count(c => c == '”'));
        }
    }

    /// <summary>Words a reader of the language would flag, with what is written instead.</summary>
    [Theory]
    [InlineData("SN", "දේශීය ජාල")]          // a local network is ස්ථානීය ජාලය
    [InlineData("SN", "එක්වන්න")]            // join is two words: එක් වන්න
    [InlineData("SN", "සැකසූ අය")]           // the host is one player: ක්‍රීඩාව සැකසූ ක්‍රීඩකයා
    [InlineData("TM", "கணினி")]              // Sri Lankan usage: கணனி
    [InlineData("TM", "பிப்ரவரி")]           // Sri Lankan usage: பெப்ரவரி
    [InlineData("TM", "கபோதி")]              // can read as an insult: the sweep is described instead
    [InlineData("TM", "ஒரு சுயவிவர")]        // no calque of "a": படம் ஒன்றை
    [InlineData("TM", "ஒரு ஃபயர்வால்")]
    [InlineData("SN", "සම්ප්‍රදායික")]         // spelt සාම්ප්‍රදායික
    [InlineData("SN", "හිතමින්")]             // literary on a spoken verb: හිතනවා
    [InlineData("SN", "අනිත්")]               // the other entries say අනෙක්
    [InlineData("SN", "වර්ගය")]               // a suit is පාට
    [InlineData("TM", "அட்டை")]               // Sri Lankan usage: a card is சீட்டு
    [InlineData("TM", "துணைவர்")]             // also means spouse: the partner at the table is கூட்டாளி
    [InlineData("TM", "டயமண்ட்")]             // the jewel; the suit is டைமன்
    [InlineData("TM", "எதிர் அணி")]           // written as one word: எதிரணி
    [InlineData("TM", "எங்களைப்")]            // Sri Lankan usage: எம்மை
    public void Texts_avoid_words_a_native_reader_flags(string language, string word)
    {
        var found = Entries(language).Where(e => e.Text.Normalize(NormalizationForm.FormC).Contains(word.Normalize(NormalizationForm.FormC), StringComparison.Ordinal))
            .Select(e => e.Key).ToList();
        Assert.Empty(found);
    }

    [Theory]
    [InlineData("SN", "trump_by_us_draw_won_two", "කලින් වටය සම වුණාට පස්සේ")]
    [InlineData("SN", "trump_by_others_draw_lost_two", "කලින් වටය සම වුණාට පස්සේ")]
    [InlineData("EN", "trump_by_us_draw_won_two", "After a drawn deal")]
    [InlineData("EN", "trump_by_others_draw_lost_two", "After a drawn deal")]
    [InlineData("EN", "no_tokens", "3")]                  // a sweep is worth 3 whatever came before
    [InlineData("SN", "no_tokens", "තුනක්")]
    [InlineData("TM", "no_tokens", "மூன்று")]
    [InlineData("EN", "gm_sumry_hands_won", "Tricks")]    // the summary counts tricks, not hands
    [InlineData("EN", "gm_sumry_hands_lost", "Tricks")]
    [InlineData("EN", "gm_sumry_kapothi_hands", "Deals")]
    [InlineData("EN", "gm_sumry_trump_hands", "Trumping")]
    [InlineData("TM", "gm_sumry_kapothi_hands", "எட்டும்")] // says what a sweep is
    public void Result_and_summary_texts_say_what_they_count(string language, string key, string expected)
    {
        Assert.Contains(expected.Normalize(NormalizationForm.FormC), Table(language)[key].Normalize(NormalizationForm.FormC), StringComparison.Ordinal);
    }
}
