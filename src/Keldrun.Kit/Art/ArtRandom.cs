namespace Keldrun.Kit.Art;

/// <summary>
/// A tiny seeded xorshift generator for model variation (camo patches, rock shapes), so
/// the same seed always gives the same model and no ambient randomness leaks into art.
/// </summary>
internal struct ArtRandom
{
    private uint _state;

    public ArtRandom(int seed)
    {
        // One round of splitmix spreads small seeds; zero is not a valid xorshift state.
        uint z = (uint)seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        _state = (z ^ (z >> 16)) | 1u;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next01();

    /// <summary>Uniform in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));
}
