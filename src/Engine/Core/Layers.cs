/*
 * Maps layer names to indexes and masks, and stores collisions as one 32-bit row per layer, where
 * bit b of row a is set when a and b collide. All pairs collide until IgnoreLayerCollision clears
 * them.
 */
namespace PillHunt.Engine;

/// <summary>The 32 named layers of a world and which pairs of layers collide.</summary>
public sealed class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private readonly string[] names = new string[32];
    private readonly uint[] collides = new uint[32];

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public const int AllLayers = -1;

    public Layers()
    {
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        Array.Fill(collides, uint.MaxValue);
    }

    public void SetName(int layer, string name) => names[Check(layer)] = name;

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>Layer index by name, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(names, name);

    public int GetMask(params string[] layerNames)
    {
        // Unknown names are skipped without an error. With the default names, "Water" and "UI"
        // give 16 | 32 = 48.
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // Both indexes are checked before either row changes, so a bad one leaves the matrix
        // untouched.
        Check(a); Check(b);
        // Both rows are updated because Collide reads only the first layer's row; for 4 and 5, row
        // 4 loses bit 5 and row 5 loses bit 4.
        if (ignore) { collides[a] &= ~(1u << b); collides[b] &= ~(1u << a); }
        else { collides[a] |= 1u << b; collides[b] |= 1u << a; }
        // Rises even when the pair already had the requested state.
        Version++;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (collides[Check(a)] & (1u << Check(b))) == 0;

    /// <summary>
    /// Wraps indexes instead of throwing, unlike GetIgnoreLayerCollision: 33 is read as layer 1.
    /// </summary>
    public bool Collide(int a, int b) => (collides[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Bumped on every change of the matrix.</summary>
    public int Version { get; private set; }

    private static int Check(int layer) =>
        layer is >= 0 and < 32 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31");
}
