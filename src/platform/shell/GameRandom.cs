namespace Darkroom.Platform;

/// <summary>The one seeded random source of the game.</summary>
public sealed class GameRandom
{
    private Random _r;
    public GameRandom(int seed) { Seed = seed; _r = new Random(seed); }
    public int Seed { get; private set; }
    public void Reseed(int seed) { Seed = seed; _r = new Random(seed); }

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _r.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_r.NextDouble() * (max - min);

    public float Value => (float)_r.NextDouble();

    public static GameRandom Shared => Engine.Current.Random;
}
