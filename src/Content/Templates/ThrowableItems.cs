using PillHunt.Engine;
using PillHunt.Game.Items;

namespace PillHunt.Content.Templates;

/// <summary>
/// What each throwable thing of the house does when thrown, in one table. At full power a plate takes 12 of Granny's
/// 100 points, a vase 18, a hammer 25, the rest by their heft; a head hit at full power knocks her out for 4 to 8 s of
/// lying still by the item's weight (well past her ordinary 2 s wait, so a blow to the head shows). A full throw costs 25 energy (a quarter of the bar) whatever the item: four in a row before the
/// energy caps the charge.
/// </summary>
public static class ThrowableItems
{
    /// <summary>Damage at full power and knock-out seconds at full power.</summary>
    public readonly record struct Throw(float MaxDamage, float MaxKnockOut);

    /// <summary>Energy per per cent of throw power: 0.25 × 100 = 25 for a full throw.</summary>
    public const float EnergyCost = 0.25f;

    /// <summary>A flying item hits as if six times its weight: a full-power plate (0.45 kg at 20 m/s) then knocks
    /// Granny over (her balance gives at 40 N s), a lob of a few m/s does not, and nothing changes for a dropped one.</summary>
    public const float FlightMassMultiplier = 6;

    public static IReadOnlyDictionary<string, Throw> Table { get; } = new Dictionary<string, Throw>
    {
        [ItemNames.Plate] = new(12, 4.4f),
        [ItemNames.Vase] = new(18, 6.4f),
        [ItemNames.BeerBottle] = new(13, 4.8f),
        [ItemNames.GlassCup] = new(9, 4f),
        [ItemNames.Mug] = new(11, 4.4f),
        [ItemNames.Pan] = new(20, 6.8f),
        [ItemNames.Pot] = new(22, 7.6f),
        [ItemNames.Kettle] = new(19, 6.4f),
        [ItemNames.CuttingBoard] = new(15, 6f),
        [ItemNames.KitchenKnife] = new(14, 4f),
        [ItemNames.ButcherKnife] = new(18, 4.8f),
        [ItemNames.Hammer] = new(25, 8f),
        [ItemNames.Wrench] = new(20, 6.8f),
        [ItemNames.Molotov] = new(10, 4.8f),
        [ItemNames.Grenade] = new(8, 4.4f),
    };

    public static bool IsThrowable(string item) => Table.ContainsKey(item);

    /// <summary>Put the throwable part on an item template, with its hand poses and its table row.</summary>
    public static ThrowableObject Add(GameObject root, ItemSpec spec, bool alone)
    {
        var t = alone ? root.AddComponent<SPThrowableObject>() : root.AddComponent<ThrowableObject>();
        t.grannyHandPosition = spec.Granny.Position;
        t.grannyHandRotation = spec.Granny.Euler;
        t.toddlerHandPosition = spec.Toddler.Position;
        t.toddlerHandRotation = spec.Toddler.Euler;
        var row = Table[spec.Name];
        t.maxDamage = row.MaxDamage;
        t.maxKnockOutTimer = row.MaxKnockOut;
        t.energyCost = EnergyCost;
        t.flightMassMultiplier = FlightMassMultiplier;
        return t;
    }
}
