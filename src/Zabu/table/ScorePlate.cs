using System.Globalization;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;

namespace Zabu.Table;

/// <summary>
/// The score at a glance, always on the table: the tokens each side has won towards 10, the
/// deal being played and who called its trumps. It only reads the table, like the other views.
/// </summary>
public sealed class ScorePlate : Component
{
    public const int GameTokens = 10;

    public GamePlayBase? table;
    public Label? usCaption, themCaption, usTokens, themTokens, dealTxt, trumpsTxt;
    /// <summary>The two sides' colours; the table says which one is this machine's.</summary>
    public Color blue, red;

    private int _us = -1, _them = -1, _deal = -1, _chooser = -1;
    private bool? _usRed;

    protected override void Start()
    {
        if (usCaption != null) usCaption.text = this.Game().Strings.Get("score_us");
        if (themCaption != null) themCaption.text = this.Game().Strings.Get("score_them");
    }

    protected override void Update()
    {
        if (table == null) return;
        if (table.ourTeamIsRed != _usRed)
        {
            _usRed = table.ourTeamIsRed;
            var (us, them) = _usRed == true ? (red, blue) : (blue, red);
            foreach (var l in new[] { usCaption, usTokens }) if (l != null) l.color = us;
            foreach (var l in new[] { themCaption, themTokens }) if (l != null) l.color = them;
        }
        if (table.state.ourTokens != _us) { _us = table.state.ourTokens; SetTokens(usTokens, _us); }
        if (table.state.theirTokens != _them) { _them = table.state.theirTokens; SetTokens(themTokens, _them); }
        if (table.dealNumber != _deal)
        {
            _deal = table.dealNumber;
            if (dealTxt != null) dealTxt.text = _deal > 0 ? SeatNames.Fill(this.Game().Strings, "score_deal", _deal.ToString(CultureInfo.InvariantCulture)) : "";
        }
        int chooser = table.dealNumber > 0 ? table.trumpChooser : 0;
        if (chooser != _chooser)
        {
            _chooser = chooser;
            if (trumpsTxt != null) trumpsTxt.text = chooser is >= 1 and <= 4 ? SeatNames.Fill(this.Game().Strings, "score_trumps_by", table.SeatName(chooser)) : "";
        }
    }

    private static void SetTokens(Label? label, int won)
    {
        // A sweep from 9 takes a side past 10; the plate counts towards 10, so it stops there.
        if (label != null) label.text = Math.Min(won, GameTokens).ToString(CultureInfo.InvariantCulture) + " / " + GameTokens.ToString(CultureInfo.InvariantCulture);
    }
}
