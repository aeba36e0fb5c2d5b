/*
 * Checks that a replay survives being written and read back, and that damaged or unsuitable files
 * are refused. Small builds a valid two-frame replay, and Make spoils its bytes in one named way
 * for each row of Broken. Those bytes then go through Replay.Parse, Replay.Load and the game
 * launcher, which must all turn them down. Damage inside the input stream is tested on the stream
 * reader directly, which reports it without throwing.
 */
using System.Buffers.Binary;
using System.Text;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Replays;

/// <summary>What a replay file holds and what is refused: each way a file can be wrong has its one message,
/// and the command line exits 2 on it.</summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("replay-files").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A small replay of level 3: two frames, a button pressed and a stick held.</summary>
    private static Replay Small(string game = "1.0.0")
    {
        // The writer, the three arrays and the header's Actions share this count, and the reader
        // is later given it from the header.
        int n = Enum.GetValues<GameAction>().Length;
        var w = new ReplayStream.Writer(n, capacity: 16);
        var values = new float[n];
        var screen = new float[n];
        var mods = new bool[n];
        w.Frame(GameTime.ToTicks(1.0 / 60), values, screen, mods, default, new List<ReplayClick> { new("Canvas/Dialog/OkButton", ButtonEventKind.Press, false) });
        // The same array is changed and passed again, so the second frame differs from the first
        // in just two values. The frame lengths, 1/60 and 1/50 s, differ too, so a reader that
        // mixed up the frames would be noticed.
        values[0] = 1f;
        values[2] = 0.3f;
        w.Frame(GameTime.ToTicks(1.0 / 50), values, screen, mods, new System.Numerics.Vector2(0.5f, -1f),
            new List<ReplayClick> { new("Canvas/Dialog/OkButton", ButtonEventKind.ReleaseInside, false), new("Canvas/Stick", ButtonEventKind.StickHold, true, new(0.25f, -0.75f)) });
        var header = new ReplayHeader { Game = game, Level = 3, Actions = n, Before = new float[n], End = new ReplayEnd { Frames = 2, Hash = "AB" } };
        return new Replay(header, w.ToArray());
    }

    [Fact]
    public void StreamAndHeader_ReadBackAsWritten()
    {
        var r = Replay.Parse(Small(GameVersion.Text).ToBytes(), GameVersion.Text);
        Assert.Equal(3, r.Header.Level);
        var reader = new ReplayStream.Reader(r.Stream, r.Header.Actions, r.Header.Before);
        Assert.True(reader.Next());
        Assert.Equal(GameTime.ToTicks(1.0 / 60), reader.Ticks);
        Assert.Equal([new ReplayClick("Canvas/Dialog/OkButton", ButtonEventKind.Press, false)], reader.Clicks);
        Assert.True(reader.Next());
        Assert.Equal(GameTime.ToTicks(1.0 / 50), reader.Ticks);
        Assert.Equal(1f, reader.Value[0]);
        Assert.Equal(0.3f, reader.Value[2]); // not a half: kept as a float, exactly
        Assert.Equal(new System.Numerics.Vector2(0.5f, -1f), reader.Aim);
        Assert.Equal(new ReplayClick("Canvas/Stick", ButtonEventKind.StickHold, true, new(0.25f, -0.75f)), reader.Clicks[1]);
        // Next returns false both at the proper end and on damage, so Damaged has to be checked as
        // well to tell the two apart.
        Assert.False(reader.Next());
        Assert.Null(reader.Damaged);
    }

    /// <summary>
    /// Each row pairs a case name in Make with a fragment of the expected message. A name without a
    /// case there throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "truncated", "cut short" },
        { "foreign version", "recorded by version 0.9.1 of the game" },
        { "oversized", "too large" },
        { "not a replay", "not a replay of Transport Ops" },
        { "newer format", "format 9" },
        { "bad header", "its header cannot be read" },
        { "trailing bytes", "more after its input stream" },
    };

    private static byte[] Make(string kind)
    {
        var good = Small(GameVersion.Text).ToBytes();
        switch (kind)
        {
            case "truncated": return good[..^5];
            case "foreign version": return Small("0.9.1").ToBytes();
            case "oversized":
                // The array is one byte over the limit and starts with a valid replay, so its size
                // is what must be reported, ahead of the surplus bytes after the stream.
                var big = new byte[Replay.MaxBytes + 1];
                good.CopyTo(big, 0);
                return big;
            case "not a replay": return Encoding.UTF8.GetBytes("{\"settings\": true}");
            case "newer format":
                // The two bytes at offset 8 hold the format number in little-endian order, and the
                // 9 written here is the one the message names.
                BinaryPrimitives.WriteUInt16LittleEndian(good.AsSpan(8), 9);
                return good;
            case "bad header":
                // One byte is overwritten at offset 14, inside the header text, and the file's
                // length stays the same.
                good[14] = (byte)'#';
                return good;
            case "trailing bytes": return [.. good, 1, 2, 3];
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFile_IsRefusedWithItsMessage(string kind, string message)
    {
        var bytes = Make(kind);
        var e = Assert.Throws<ReplayRefused>(() => Replay.Parse(bytes, GameVersion.Text));
        Assert.Contains(message, e.Message);
        var path = Path.Combine(_dir, "broken.replay");
        File.WriteAllBytes(path, bytes);
        Assert.Contains(message, Assert.Throws<ReplayRefused>(() => Replay.Load(path, GameVersion.Text)).Message);
        // The launcher reads the same file from disk and must answer with exit code 2 instead of
        // letting the exception escape.
        Assert.Equal(2, TransportOps.GameLauncher.Run(TransportOps.CommandLine.Parse(["--replay", path, "--headless", "--verify"])));
    }

    [Fact]
    public void StreamEndingInAFrame_StopsThere_AsDamaged()
    {
        var r = Small(GameVersion.Text);
        // Losing the last three bytes leaves the first frame whole and cuts into the second. The
        // reader therefore delivers one frame, then stops and names frame 2, counting from one.
        var reader = new ReplayStream.Reader(r.Stream[..^3], r.Header.Actions, r.Header.Before);
        Assert.True(reader.Next());
        Assert.False(reader.Next());
        Assert.Contains("damaged at frame 2", reader.Damaged);
    }
}
