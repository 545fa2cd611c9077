using PillHunt.Engine;
using PillHunt.Game.Items;

namespace PillHunt.Content.Templates;

/// <summary>
/// What each throwable thing of the house does when thrown, in one table. At full power a plate takes 12 of Granny's
/// 100 points, a vase 18, a hammer 25, the rest by their heft; a head hit at full power knocks her out for 2 to 4 s by
/// the item's weight. A full throw costs 25 energy (a quarter of the bar) whatever the item: four in a row before the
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
        [ItemNames.Plate] = new(12, 2.2f),
        [ItemNames.Vase] = new(18, 3.2f),
        [ItemNames.BeerBottle] = new(13, 2.4f),
        [ItemNames.GlassCup] = new(9, 2f),
        [ItemNames.Mug] = new(11, 2.2f),
        [ItemNames.Pan] = new(20, 3.4f),
        [ItemNames.Pot] = new(22, 3.8f),
        [ItemNames.Kettle] = new(19, 3.2f),
        [ItemNames.CuttingBoard] = new(15, 3f),
        [ItemNames.KitchenKnife] = new(14, 2f),
        [ItemNames.ButcherKnife] = new(18, 2.4f),
        [ItemNames.Hammer] = new(25, 4f),
        [ItemNames.Wrench] = new(20, 3.4f),
        [ItemNames.Molotov] = new(10, 2.4f),
        [ItemNames.Grenade] = new(8, 2.2f),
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
