using Zabu.Ai;

namespace Zabu.Frontend;

/// <summary>The kind of computer players, stored as "classic" or "expert" under key "6"; absent or anything else is classic.</summary>
public static class ComputerPlayersSetting
{
    public const string Classic = "classic", Expert = "expert";

    public static ComputerKind Read() =>
        PlayerPrefs.HasKey(StoredKeys.ComputerPlayers) && PlayerPrefs.GetString(StoredKeys.ComputerPlayers) == Expert
            ? ComputerKind.Expert
            : ComputerKind.Classic;

    public static void Write(ComputerKind kind) =>
        PlayerPrefs.SetString(StoredKeys.ComputerPlayers, kind == ComputerKind.Expert ? Expert : Classic);

    /// <summary>The string-table key naming a kind, for the options popup and the table.</summary>
    public static string NameKey(ComputerKind kind) => kind == ComputerKind.Expert ? "options_expert" : "options_classic";
}
