/*
 * Draws everything from one seeded Random, so a run repeats only if the same calls come in the
 * same order. The sphere and circle samplers retry until a point fits and therefore use a varying
 * number of draws.
 */
using System.Numerics;

namespace PillHunt.Engine;

/// <summary>The world's one random source; seeded so a run can be reproduced.</summary>
public sealed class GameRandom(int seed)
{
    private readonly Random rng = new(seed);

    public int Seed { get; } = seed;

    /// <summary>Whole number in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>Number in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>Number in [0, 1].</summary>
    public float Value => (float)rng.NextDouble();

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                // Points in the cube's corners are redrawn, which keeps the density even: (0.9,
                // 0.9, 0) has squared length 1.62 and is rejected.
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                // Very short vectors are redrawn because dividing by a length near zero would give
                // an unreliable direction.
                if (l > 1e-3f) return v / l;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            // The upper bound is exclusive, so i + 1 lets an item stay in place. Three items draw
            // from 3 and then 2 positions, giving 6 equally likely orders.
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
