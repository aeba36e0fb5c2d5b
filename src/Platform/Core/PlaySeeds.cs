namespace TransportOps.Platform;

/// <summary>
/// The seeds of every random choice a play makes: its weather, its decoration set, the shakes of cameras and
/// objects, the push of the guns' shells and the guns' damage rolls. Each play draws new ones when it
/// begins (<see cref="Begin"/>), unless they are <see cref="Fixed"/> (a replay plays with the seeds it
/// recorded), so the same seeds and the same inputs play the same game.
/// </summary>
public sealed class PlaySeeds
{
    /// <summary>The damage rolls' seed of a play that was not asked for another: the guns have always
    /// rolled from this one (mixed with each gun's name).</summary>
    public const int DefaultGunDamage = 17;

    private uint _shake;

    public PlaySeeds() => Roll();

    public int Weather { get; private set; }
    public int Decorations { get; private set; }
    public int Shakes { get; private set; }
    public int Shells { get; private set; }
    public int GunDamage { get; private set; } = DefaultGunDamage;

    /// <summary>Seeds every play keeps instead of drawing new ones.</summary>
    public (int Weather, int Decorations, int Shakes, int Shells, int GunDamage)? Fixed { get; set; }

    /// <summary>The generators of this play, made afresh by <see cref="Begin"/>.</summary>
    public Random WeatherRandom { get; private set; } = null!;
    public Random DecorationRandom { get; private set; } = null!;
    public Random ShellRandom { get; private set; } = null!;

    public static PlaySeeds Of(Engine engine) => engine.GetSystem(_ => new PlaySeeds());

    /// <summary>Starts a play: new seeds (or the fixed ones) and their generators from the start.</summary>
    public void Begin()
    {
        if (Fixed is { } f) (Weather, Decorations, Shakes, Shells, GunDamage) = f;
        else Roll();
        Restart();
    }

    private void Roll()
    {
        Weather = Random.Shared.Next();
        Decorations = Random.Shared.Next();
        Shakes = Random.Shared.Next();
        Shells = Random.Shared.Next();
        GunDamage = DefaultGunDamage;
        Restart();
    }

    private void Restart()
    {
        WeatherRandom = new Random(Weather);
        DecorationRandom = new Random(Decorations);
        ShellRandom = new Random(Shells);
        _shake = (uint)Shakes | 1u;
    }

    /// <summary>The next shake's own seed (never 0, as a xorshift generator needs).</summary>
    public uint NextShakeSeed()
    {
        uint x = _shake;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _shake = x;
        return x | 1u;
    }
}
