using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TransportOps.Game;

/// <summary>How a recorded play ended.</summary>
public enum ReplayResult { Unfinished, Won, Failed }

/// <summary>The seeds of a play's random choices, as <see cref="Platform.PlaySeeds"/> drew them.</summary>
public sealed record ReplaySeeds(int Weather, int Decorations, int Shakes, int Shells, int GunDamage);

/// <summary>What a replay says about its play before the first frame: which game and level, the vehicles
/// chosen, the seeds and the settings that change play.</summary>
public sealed record ReplayHeader
{
    public int Format { get; init; } = Replay.FormatVersion;
    public string Game { get; init; } = "";
    public int Level { get; init; }
    public int Submarine { get; init; }
    public int Truck { get; init; }

    /// <summary>The tutorial's progress (which hints still show, and so pause the play).</summary>
    public int Tutorial { get; init; }

    public ReplaySeeds Seeds { get; init; } = new(0, 0, 0, 0, 0);

    /// <summary>The number of actions of the input map the stream was written for.</summary>
    public int Actions { get; init; }

    /// <summary>What each action read at the latch before the first frame.</summary>
    public float[] Before { get; init; } = Array.Empty<float>();

    /// <summary>True when the play was made by the autopilot.</summary>
    public bool Autopilot { get; init; }

    public ReplayEnd End { get; init; } = new();

    /// <summary>The names of the vehicles the player drove, as <see cref="Track"/> numbers them.</summary>
    public string[] Vehicles { get; init; } = Array.Empty<string>();

    /// <summary>Where the driven vehicle was, a few times a second: seconds of play, the vehicle's number in
    /// <see cref="Vehicles"/>, its place and its turn (a quaternion), rounded to what a ghost needs.</summary>
    public float[][] Track { get; init; } = Array.Empty<float[]>();

    /// <summary>Seconds of play at which each zone was done, in order.</summary>
    public float[] Zones { get; init; } = Array.Empty<float>();
}

/// <summary>How the play ended: its result and cause, its frames and time, the count-down left and a hash
/// of every body's place and turn at the end.</summary>
public sealed record ReplayEnd
{
    public ReplayResult Result { get; init; }
    public string? Cause { get; init; }
    public int Frames { get; init; }

    /// <summary>Scaled ticks of play from the level's load to the end.</summary>
    public long Ticks { get; init; }
    public float CountDownLeft { get; init; }
    public string Hash { get; init; } = "";

    [JsonIgnore] public double Seconds => Platform.GameTime.ToSeconds(Ticks);

    /// <summary>"won after 83.4 s (hash …)": the end as messages name it.</summary>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{Result.ToString().ToLowerInvariant()}{(Cause != null ? $" ({Cause})" : "")} after {Frames} frames, {Seconds:0.00} s, count-down {CountDownLeft:0}, hash {Hash}");
}

/// <summary>A replay that cannot be played, with the one message that says why.</summary>
public sealed class ReplayRefused(string message) : Exception(message);

/// <summary>
/// A recorded play: the header, then the input stream, frame by frame (the frame's real ticks and what
/// changed in the input map's actions, plus the button presses that did not come through an action).
/// The file is "TOREPLAY", a 16-bit format version, the header as JSON and the stream, each after its
/// 32-bit length. Nothing in the stream is checked by a sum: a changed byte plays a different game, which
/// the end state then shows.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;

    /// <summary>The largest replay read or kept: about 80 minutes of play.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private static readonly byte[] Magic = "TOREPLAY"u8.ToArray();

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
    };

    public Replay(ReplayHeader header, byte[] stream)
    {
        Header = header;
        Stream = stream;
    }

    public ReplayHeader Header { get; }

    /// <summary>The input stream (see <see cref="ReplayStream"/>).</summary>
    public byte[] Stream { get; }

    public byte[] ToBytes()
    {
        var header = JsonSerializer.SerializeToUtf8Bytes(Header, Json);
        var bytes = new byte[Magic.Length + 2 + 4 + header.Length + 4 + Stream.Length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        int at = Magic.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], FormatVersion); at += 2;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], header.Length); at += 4;
        header.CopyTo(span[at..]); at += header.Length;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], Stream.Length); at += 4;
        Stream.CopyTo(span[at..]);
        return bytes;
    }

    /// <summary>Reads a replay of this game version; anything else is refused with its reason.</summary>
    public static Replay Parse(ReadOnlySpan<byte> bytes, string gameVersion)
    {
        if (bytes.Length > MaxBytes)
            throw new ReplayRefused($"The replay is too large ({bytes.Length / 1024} KB; a replay is at most {MaxBytes / (1024 * 1024)} MB).");
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayRefused("This file is not a replay of Transport Ops.");
        int at = Magic.Length;
        int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]); at += 2;
        if (format != FormatVersion)
            throw new ReplayRefused($"The replay is in format {format}; this game plays format {FormatVersion}.");
        if (bytes.Length < at + 4) throw Truncated();
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]); at += 4;
        if (headerLength < 0 || headerLength > bytes.Length - at - 4) throw Truncated();
        ReplayHeader? header;
        try { header = JsonSerializer.Deserialize<ReplayHeader>(bytes.Slice(at, headerLength), Json); }
        catch (JsonException) { header = null; }
        if (header == null || header.End == null || header.Seeds == null || header.Before == null)
            throw new ReplayRefused("The replay is damaged: its header cannot be read.");
        at += headerLength;
        int streamLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]); at += 4;
        if (streamLength < 0 || streamLength > bytes.Length - at) throw Truncated();
        if (streamLength != bytes.Length - at)
            throw new ReplayRefused("The replay is damaged: there is more after its input stream.");
        if (header.Game != gameVersion)
            throw new ReplayRefused($"The replay was recorded by version {header.Game} of the game; this is version {gameVersion}.");
        if (LevelTable.Find(header.Level) == null || header.Actions != Enum.GetValues<GameAction>().Length || header.Before.Length != header.Actions)
            throw new ReplayRefused("The replay is damaged: its level or controls are not this game's.");
        return new Replay(header, bytes.Slice(at, streamLength).ToArray());
    }

    private static ReplayRefused Truncated() => new("The replay is cut short: the file ends before its recording does.");

    /// <summary>Reads <paramref name="path"/> (refusing a file that is too large before reading it).</summary>
    public static Replay Load(string path, string gameVersion)
    {
        byte[] bytes;
        try
        {
            switch (Platform.SafeFiles.Kind(path, followLinks: true))
            {
                case Platform.FileKind.Missing: throw new ReplayRefused($"There is no replay '{path}'.");
                case Platform.FileKind.Regular: break;
                default: throw new ReplayRefused($"The replay '{path}' is not a regular file.");
            }
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length > MaxBytes)
                throw new ReplayRefused($"The replay is too large ({f.Length / 1024} KB; a replay is at most {MaxBytes / (1024 * 1024)} MB).");
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefused($"The replay '{path}' cannot be read ({e.Message}).");
        }
        return Parse(bytes, gameVersion);
    }

    /// <summary>Writes the replay to <paramref name="path"/> as the save is written: a new temporary file
    /// beside it, then a rename over the old one.</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8))}.tmp");
        try
        {
            using (var f = Platform.SafeFiles.CreateNew(temp))
            {
                f.Write(ToBytes());
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    internal static string Describe(ReplayHeader h) => Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(h, Json));
}
