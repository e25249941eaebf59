using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Table;

/// <summary>
/// The player's own plate wears the profile name; the seat stays "You" where the game names
/// seats (the summary, the review, the hints). A long name shrinks alone, not its neighbours.
/// </summary>
public sealed class OwnNamePlate : Component
{
    public Label? plate;

    // At the start, once the label's style has given it the language's font: a typed name takes the Latin one.
    protected override void Start()
    {
        var name = PlayerPrefs.HasKey(StoredKeys.PlayerName) ? PlayerPrefs.GetString(StoredKeys.PlayerName).Trim() : "";
        if (plate == null || name.Length == 0) return;
        plate.gameObject.GetComponent<TextStyle>()?.SetEnglish();
        plate.richText = false;
        plate.enableWordWrapping = false;
        plate.text = name;
        new SizeGroup(plate);
    }
}
