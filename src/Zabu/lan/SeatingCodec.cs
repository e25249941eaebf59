using System.Globalization;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The seating text of the start message: three lists of four, separated by "|", their items by
/// ",": the places' connection ids, picture numbers and names, in turn order. A reader takes the
/// first three and passes over any that follow, so a later build can add a part (a setting of
/// the host's table, say) that this one will not trip over.
/// </summary>
public static class SeatingCodec
{
    /// <summary>A name as it can travel in the lists: "," and "|" become their look-alikes.</summary>
    public static string SafeName(string? name) => (name ?? "").Replace(',', '\u201A').Replace('|', '\u00A6');

    public static string Write(int[] ids, int[] pics, string[] names) =>
        string.Join(",", ids.Select(NetworkMessage.Decimal)) + "|" + string.Join(",", pics.Select(NetworkMessage.Decimal)) + "|" + string.Join(",", names);

    /// <summary>Reads the lists; false unless the first three parts are lists of four with integer ids and pictures.</summary>
    public static bool TryRead(string text, out int[] ids, out int[] pics, out string[] names)
    {
        ids = new int[4];
        pics = new int[4];
        names = new string[4];
        var parts = text.Split('|');
        if (parts.Length < 3) return false;
        var idItems = parts[0].Split(',');
        var picItems = parts[1].Split(',');
        var nameItems = parts[2].Split(',');
        if (idItems.Length != 4 || picItems.Length != 4 || nameItems.Length != 4) return false;
        for (int k = 0; k < 4; k++)
        {
            if (!TryInt(idItems[k], out ids[k]) || !TryInt(picItems[k], out pics[k])) return false;
            names[k] = nameItems[k];
        }
        return true;
    }

    internal static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
