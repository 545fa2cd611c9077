using PillHunt.Engine;

namespace PillHunt.Game.Match;

/// <summary>
/// The role the player takes in a single-player match: the Toddler (the first choice) or Granny against the computer's
/// Toddler. The level menu and <c>--role granny</c> set it before the level loads; the match is built from it (the
/// characters, the rules, the interface and the end texts). With the bot on, the computer plays both: Granny with her AI
/// brain and the Toddler through the keys, while the screen is Granny's.
/// </summary>
public sealed class SoloRole(World world)
{
    /// <summary>The player is Granny.</summary>
    public bool PlaysGranny { get; set; }

    /// <summary>Granny is played through her own controls (a person at the keys); false: the AI plays her.</summary>
    public bool GrannyAtTheKeys => PlaysGranny && !world.Get<Frontend.BotPlayer>().Active;

    /// <summary>The tag of the character whose interface and end texts the screen shows.</summary>
    public string ShownRole => PlaysGranny ? "Granny" : "Toddler";
}
