using PillHunt.Engine;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The characters' colours chosen on the hub's skins panel, stored as "Skin.Granny" (her cardigan) and "Skin.Toddler"
/// (his onesie), each the number of a colour below. Every match dresses its characters from them (online, each
/// machine shows the colours chosen on it: they are looks only). A stored number out of range gives the standard colour.
/// </summary>
public static class CharacterSkins
{
    public const string GrannyKey = "Skin.Granny", ToddlerKey = "Skin.Toddler";

    public static readonly (string Name, Color Color)[] GrannyCardigans =
    [
        ("Lilac", Color.Hex("#8d6aa6")),
        ("Rose", Color.Hex("#c06c84")),
        ("Sage", Color.Hex("#7d9a72")),
        ("Navy", Color.Hex("#3f4f7a")),
        ("Mustard", Color.Hex("#c9a23f")),
    ];

    public static readonly (string Name, Color Color)[] ToddlerOnesies =
    [
        ("Sky blue", Color.Hex("#6fa8e0")),
        ("Tomato", Color.Hex("#e0604f")),
        ("Mint", Color.Hex("#62c29a")),
        ("Sunshine", Color.Hex("#eccb4a")),
        ("Grape", Color.Hex("#8a62c2")),
    ];

    public static (string Name, Color Color)[] ChoicesFor(string role) => role == "Granny" ? GrannyCardigans : ToddlerOnesies;

    public static string KeyFor(string role) => role == "Granny" ? GrannyKey : ToddlerKey;

    public static int Chosen(Settings settings, string role)
    {
        int i = settings.GetInt(KeyFor(role), 0);
        return i >= 0 && i < ChoicesFor(role).Length ? i : 0;
    }

    public static Color ColorFor(Settings settings, string role) => ChoicesFor(role)[Chosen(settings, role)].Color;

    public static void Choose(Settings settings, string role, int choice)
    {
        if (choice < 0 || choice >= ChoicesFor(role).Length) return;
        settings.SetInt(KeyFor(role), choice);
        settings.Save();
    }
}

/// <summary>
/// The match options of the hub's mods panel, within the rules: how fast the Toddler's energy refills and how long
/// Granny's worked tasks take. Stored as "Mod.ToddlerRefill" and "Mod.GrannyWork" (the number of an option below; 1 is
/// the standard game). They apply to matches against the computer Granny; online matches keep the standard rules, so
/// both machines play the same game. The start screen of a match names the options in force.
/// </summary>
public sealed record MatchMods(int Refill, int Work)
{
    public const string RefillKey = "Mod.ToddlerRefill", WorkKey = "Mod.GrannyWork";
    public const int Standard = 1;

    /// <summary>Seconds the Toddler's energy takes to refill from empty.</summary>
    public static readonly (string Name, float Seconds)[] RefillOptions = [("6 s (quicker)", 6f), ("8 s (standard)", 8f), ("10 s (slower)", 10f)];

    /// <summary>How long Granny's typing, watering and mending take, against the standard game.</summary>
    public static readonly (string Name, float Scale)[] WorkOptions = [("three quarters of the time", 0.75f), ("standard", 1f), ("a quarter longer", 1.25f)];

    public static MatchMods Read(Settings settings) => new(Option(settings, RefillKey, RefillOptions.Length), Option(settings, WorkKey, WorkOptions.Length));

    private static int Option(Settings s, string key, int count)
    {
        int i = s.GetInt(key, Standard);
        return i >= 0 && i < count ? i : Standard;
    }

    public static void Choose(Settings settings, string key, int option)
    {
        int count = key == RefillKey ? RefillOptions.Length : key == WorkKey ? WorkOptions.Length : 0;
        if (option < 0 || option >= count) return;
        settings.SetInt(key, option);
        settings.Save();
    }

    public float RefillSeconds => RefillOptions[Refill].Seconds;

    public float WorkScale => WorkOptions[Work].Scale;

    public bool IsStandard => Refill == Standard && Work == Standard;

    /// <summary>The line on a match's start screen, empty for the standard game.</summary>
    public string Describe()
    {
        if (IsStandard) return "";
        var parts = new List<string>();
        if (Refill != Standard) parts.Add($"energy refills in {RefillSeconds:0} s");
        if (Work != Standard) parts.Add($"Granny works {(WorkScale < 1 ? "faster" : "slower")} ({WorkScale * 100:0}% of the time)");
        return "Mods: " + string.Join(", ", parts);
    }
}
