using PillHunt.Engine;
using PillHunt.Engine.Audio;

namespace PillHunt.Content.Sounds;

/// <summary>
/// Every sound of the game, made in code the first time it is asked for and kept for the world's life.
/// Families of variants are numbered ("FootstepWood1" … "FootstepWood4"); <see cref="Family"/> returns them
/// all, for the parts that pick one at random. Each clip is the same on every run and every machine.
/// </summary>
public sealed class SoundLibrary
{
    private sealed record Recipe(string Name, Func<Noise, float[]> Make, int Rate);

    private static readonly Recipe[] Recipes = BuildRecipes();

    private readonly World world;
    private readonly Dictionary<string, AudioClip> cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public SoundLibrary(World world) => this.world = world;

    /// <summary>Names of every clip the library makes.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = Recipes.Select(r => r.Name).ToArray();

    /// <summary>Families and how many variants each has.</summary>
    public static IReadOnlyDictionary<string, int> Families { get; } = Recipes
        .Select(r => (Family: r.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9'), r.Name))
        .Where(x => x.Family != x.Name)
        .GroupBy(x => x.Family)
        .ToDictionary(g => g.Key, g => g.Count());

    private static Recipe[] BuildRecipes()
    {
        const int fx = EffectRecipes.Rate;
        var list = new List<Recipe>();
        void Family(string name, int count, Func<Noise, float[]> make)
        {
            for (int i = 1; i <= count; i++) list.Add(new Recipe(name + i, make, fx));
        }
        Family("FootstepWood", 4, EffectRecipes.FootstepWood);
        Family("FootstepGrass", 4, EffectRecipes.FootstepGrass);
        Family("FootstepConcrete", 4, EffectRecipes.FootstepConcrete);
        Family("FootstepCarpet", 4, EffectRecipes.FootstepCarpet);
        Family("ImpactHead", 3, EffectRecipes.ImpactHead);
        Family("ImpactFlesh", 3, EffectRecipes.ImpactFlesh);
        Family("ImpactThing", 4, EffectRecipes.ImpactThing);
        Family("ImpactChina", 3, EffectRecipes.ImpactChina);
        Family("ImpactSoft", 3, EffectRecipes.ImpactSoft);
        Family("BreakPlate", 2, EffectRecipes.BreakPlate);
        Family("BreakVase", 2, EffectRecipes.BreakVase);
        Family("BreakGlass", 3, EffectRecipes.BreakGlass);
        Family("Eating", 3, EffectRecipes.Eating);
        Family("Punch", 3, EffectRecipes.Punch);
        for (int i = 1; i <= 4; i++)
        {
            int v = i - 1;
            list.Add(new Recipe("GrannyHurt" + i, r => VoiceRecipes.Granny(v, r), VoiceRecipes.Rate));
            list.Add(new Recipe("ToddlerHurt" + i, r => VoiceRecipes.Toddler(v, r), VoiceRecipes.Rate));
        }
        list.Add(new("DoorOpen", EffectRecipes.DoorOpen, fx));
        list.Add(new("DoorClose", EffectRecipes.DoorClose, fx));
        list.Add(new("DoorLocked", EffectRecipes.DoorLocked, fx));
        list.Add(new("DoorUnlocked", EffectRecipes.DoorUnlocked, fx));
        list.Add(new("KeyPickUp", EffectRecipes.KeyPickUp, fx));
        list.Add(new("TaskCollect", TaskRecipes.TaskCollect, fx));
        list.Add(new("Watering", TaskRecipes.Watering, fx));
        list.Add(new("Typing", TaskRecipes.Typing, fx));
        list.Add(new("FuseBoxWork", TaskRecipes.FuseBox, fx));
        // The status effects look their clips up by these names.
        list.Add(new("TaserSoundEffect", EffectRecipes.TaserBuzz, fx));
        list.Add(new("FireSoundEffect", EffectRecipes.FireLoop, fx));
        list.Add(new("FireWhoosh", EffectRecipes.FireWhoosh, fx));
        list.Add(new("SprayHiss", EffectRecipes.SprayHiss, fx));
        list.Add(new("HarpoonShot", EffectRecipes.HarpoonShot, fx));
        list.Add(new("Explosion", EffectRecipes.Explosion, fx));
        list.Add(new("UIClick", EffectRecipes.UIClick, fx));
        list.Add(new("MusicLevel1", MusicRecipes.Level1, MusicRecipes.Rate));
        list.Add(new("MusicLevel2", MusicRecipes.Level2, MusicRecipes.Rate));
        return list.ToArray();
    }

    /// <summary>The clip of that name, or null (logged once) for a name the library does not know.</summary>
    public AudioClip? Get(string name)
    {
        if (cache.TryGetValue(name, out var clip)) return clip;
        var recipe = Array.Find(Recipes, r => r.Name == name);
        if (recipe is null)
        {
            if (warned.Add(name)) world.Log.Warning($"There is no sound named '{name}'");
            return null;
        }
        clip = new AudioClip(name, recipe.Rate, recipe.Make(new Noise(Noise.SeedOf(name))));
        cache[name] = clip;
        return clip;
    }

    /// <summary>Every variant of a family ("FootstepWood" → FootstepWood1..4); empty (logged once) for an unknown family.</summary>
    public IReadOnlyList<AudioClip> Family(string family)
    {
        if (!Families.TryGetValue(family, out int n))
        {
            if (warned.Add(family)) world.Log.Warning($"There is no sound family named '{family}'");
            return [];
        }
        var list = new AudioClip[n];
        for (int i = 0; i < n; i++) list[i] = Get(family + (i + 1))!;
        return list;
    }

    /// <summary>Make every clip now (a loading screen can call it, so nothing is made mid-match).</summary>
    public void PreloadAll()
    {
        foreach (var r in Recipes) Get(r.Name);
    }
}
