namespace Airtime.Platform.Engine;

/// <summary>Uniform random numbers; one source per launch, seeded by tests.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="min"/> inclusive to <paramref name="maxExclusive"/> exclusive (min when the range is empty).</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    float Range(float min, float max);

    /// <summary>A float from 0 to 1.</summary>
    float Value { get; }
}

/// <summary>The default source over <see cref="System.Random"/>.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource(int? seed = null)
    {
        _random = seed is int s ? new Random(s) : new Random();
    }

    public float Value => (float)_random.NextDouble();

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public float Range(float min, float max) => min + ((max - min) * (float)_random.NextDouble());
}
