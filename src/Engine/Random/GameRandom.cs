namespace Tovrin.Engine;

/// <summary>
/// The game's random numbers: a small seedable generator (xoshiro128**) whose sequence for a seed is the same on
/// every machine and runtime, so a test that seeds it can assert exact outcomes. <see cref="Shared"/> is the
/// instance game code uses; tests reseed it. Every call is thread-safe.
/// </summary>
public sealed class GameRandom
{
    private readonly Lock m_lock = new();
    private uint m_s0;
    private uint m_s1;
    private uint m_s2;
    private uint m_s3;

    // A reset gives a fresh generator seeded from entropy, as a new process has; tests seed it themselves.
    private static readonly Owned<GameRandom> s_shared = EngineStatics.OwnNew(static () => new GameRandom());

    /// <summary>Starts from a seed taken from the system's entropy.</summary>
    public GameRandom()
        : this(System.Random.Shared.Next(int.MinValue, int.MaxValue))
    {
    }

    public GameRandom(int seed) => Reseed(seed);

    /// <summary>The instance the game draws from.</summary>
    public static GameRandom Shared => s_shared.Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value
    {
        get
        {
            // 24 random bits divided by 2^24 - 1 reach both 0 and 1 exactly.
            return (NextUInt() >> 8) / 16777215f;
        }
    }

    /// <summary>Restarts the sequence: the same seed always gives the same numbers.</summary>
    public void Reseed(int seed)
    {
        // SplitMix32-style expansion: never leaves the state all zero, which xoshiro cannot leave.
        var x = (uint)seed;
        lock (m_lock)
        {
            m_s0 = Mix(ref x);
            m_s1 = Mix(ref x);
            m_s2 = Mix(ref x);
            m_s3 = Mix(ref x);
        }
    }

    /// <summary>An integer in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        // Multiply-shift maps 32 random bits onto the span without the modulo's bias towards low values.
        var scaled = (NextUInt() * span) >> 32;
        return (int)(min + (long)scaled);
    }

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both included (in either order).</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    private uint NextUInt()
    {
        lock (m_lock)
        {
            var result = uint.RotateLeft(m_s1 * 5, 7) * 9;
            var t = m_s1 << 9;
            m_s2 ^= m_s0;
            m_s3 ^= m_s1;
            m_s1 ^= m_s2;
            m_s0 ^= m_s3;
            m_s2 ^= t;
            m_s3 = uint.RotateLeft(m_s3, 11);
            return result;
        }
    }

    private static uint Mix(ref uint x)
    {
        x += 0x9E3779B9u;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        return z == 0 ? 1u : z;
    }
}
