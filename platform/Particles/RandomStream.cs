namespace FieldDay.Platform;

/// <summary>A small seeded generator (SplitMix64). A value type, so a copied emitter gets its own
/// stream by plain field copy and a steady frame draws numbers without touching the heap.</summary>
internal struct RandomStream
{
    private ulong _state;

    public RandomStream(ulong seed) => _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    /// <summary>A stable seed from a name; string.GetHashCode changes from run to run, this does not.</summary>
    public static ulong SeedFrom(string text, int salt = 0)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h ^ (ulong)(uint)salt * 0x9E3779B97F4A7C15UL;
    }
}
