using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// Seedable randomness. Whole numbers are uniform over a range that includes both ends; reals are
/// uniform over the closed range; a pick is uniform over a list's entries.
/// </summary>
public sealed class RandomSource
{
    private Random random;
    private const int RealSteps = 1 << 24;

    public RandomSource(int seed) { Seed = seed; random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; random = new Random(seed); }

    /// <summary>A whole number from min to max, both included (the ends may come in either order).</summary>
    public int Int(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return (int)random.NextInt64(min, (long)max + 1);
    }

    /// <summary>A real number from min to max, both included.</summary>
    public float Float(float min, float max)
    {
        float t = random.Next(0, RealSteps + 1) / (float)RealSteps;
        return min + (max - min) * t;
    }

    /// <summary>A real number in [0, 1].</summary>
    public float Value => Float(0f, 1f);

    public T Pick<T>(IReadOnlyList<T> list)
    {
        if (list.Count == 0) throw new ArgumentException("cannot pick from an empty list");
        return list[random.Next(list.Count)];
    }

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Float(-1, 1), Float(-1, 1), Float(-1, 1));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            float l = v.Length();
            if (l > 1e-3f) return v / l;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Float(-1, 1), Float(-1, 1));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>The running engine's single random source.</summary>
public static class Rng
{
    private static RandomSource R => Engine.Current.Random;
    public static int Int(int min, int maxInclusive) => R.Int(min, maxInclusive);
    public static float Float(float min, float max) => R.Float(min, max);
    public static float Value => R.Value;
    public static T Pick<T>(IReadOnlyList<T> list) => R.Pick(list);
    public static Vector3 InsideUnitSphere() => R.InsideUnitSphere();
    public static Vector3 OnUnitSphere() => R.OnUnitSphere();
    public static Vector2 InsideUnitCircle() => R.InsideUnitCircle();
    public static void Shuffle<T>(IList<T> list) => R.Shuffle(list);
}
