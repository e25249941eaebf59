using System.Globalization;
using Zabu.Engine;

namespace Zabu.Table;

/// <summary>The deal's tricks on its result, ours first ("Tricks 5–3"), written each time the result shows.</summary>
public sealed class DealTricksLabel : Component
{
    public GamePlayBase? table;
    public Label? label;

    protected override void OnEnable()
    {
        if (table == null || label == null) return;
        var s = table.state;
        label.text = this.Game().Strings.Get("result_tricks")
            .Replace("{0}", s.ourDealTricks.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", s.theirDealTricks.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
