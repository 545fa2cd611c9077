using PillHunt.Content.Sounds;
using PillHunt.Engine;
using PillHunt.Game.Objects;

namespace PillHunt.Content.Templates;

/// <summary>
/// What each food of the house gives Granny back, in one table: a small snack 10 hit points, a sandwich or a piece
/// of fruit 20, a whole cake 35 — a cake undoes about three full-power plates, a biscuit most of one. Each has its own
/// chewing sound.
/// </summary>
public static class FoodItems
{
    public readonly record struct Food(float Heal, string EatingClip);

    public static IReadOnlyDictionary<string, Food> Table { get; } = new Dictionary<string, Food>
    {
        [ItemNames.Cookie] = new(10, "Eating1"),
        [ItemNames.Apple] = new(20, "Eating1"),
        [ItemNames.Sandwich] = new(20, "Eating2"),
        [ItemNames.Cake] = new(35, "Eating3"),
    };

    public static bool IsFood(string template) => Table.ContainsKey(template);

    /// <summary>Put the food part on a template: online <see cref="Consumable"/>, alone <see cref="SPConsumable"/>.</summary>
    public static Consumable Add(GameObject root, string template, bool alone)
    {
        var row = Table[template];
        var c = alone ? root.AddComponent<SPConsumable>() : root.AddComponent<Consumable>();
        c.health = row.Heal;
        c.audioClip = root.World.Get<SoundLibrary>().Get(row.EatingClip);
        return c;
    }
}
