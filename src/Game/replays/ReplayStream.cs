using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>A button press or release a replay gives again, by the button's path; <see cref="Pointer"/>
/// when it came from the pointer (played with the frame's systems) rather than from a component.</summary>
public readonly record struct ReplayClick(string Path, ButtonEventKind Kind, bool Pointer, Vector2 Stick = default);

/// <summary>
/// The input stream of a replay. Each frame is the change of its real ticks from the frame before (a
/// zig-zag variable-length number), then records up to an end mark: an action's value, its on-screen share
/// or its foreign-modifier flag changed; the aim changed; a button was pressed or released. Values are 0, 1,
/// a half or a float, whichever holds the value exactly. A frame of a steady frame rate with nothing
/// changed takes two bytes.
/// </summary>
public static class ReplayStream
{
    private const byte AimRecord = 200, ClickRecord = 201, EndOfFrame = 255;
    private const int FieldValue = 0, FieldScreen = 1, FieldModifier = 2;

    /// <summary>Writes frames into a growing buffer; comparing with the frame before allocates nothing.</summary>
    public sealed class Writer
    {
        private readonly int _count;
        private readonly float[] _value, _screen;
        private readonly bool[] _modifier;
        private Vector2 _aim;
        private long _ticks;
        private byte[] _buffer;
        private int _length;
        private readonly Dictionary<string, int> _paths = new(StringComparer.Ordinal);

        public Writer(int actions, int capacity = 64 * 1024)
        {
            _count = actions;
            _value = new float[actions];
            _screen = new float[actions];
            _modifier = new bool[actions];
            _buffer = new byte[capacity];
        }

        public int Length => _length;
        public int Frames { get; private set; }

        /// <summary>What the actions read before the first frame (the stream starts from these).</summary>
        public void Prime(ReadOnlySpan<float> values) => values.CopyTo(_value);

        public void Frame(long realTicks, ReadOnlySpan<float> values, ReadOnlySpan<float> screen, ReadOnlySpan<bool> modifier, Vector2 aim, List<ReplayClick> clicks)
        {
            Ensure(64 + clicks.Count * 8);
            VarInt(ZigZag(realTicks - _ticks));
            _ticks = realTicks;
            for (int i = 0; i < _count; i++)
            {
                if (values[i] != _value[i]) { Ensure(8); Value((byte)(i * 4 + FieldValue), values[i]); _value[i] = values[i]; }
                if (screen[i] != _screen[i]) { Ensure(8); Value((byte)(i * 4 + FieldScreen), screen[i]); _screen[i] = screen[i]; }
                if (modifier[i] != _modifier[i]) { Ensure(2); Byte((byte)(i * 4 + FieldModifier)); _modifier[i] = modifier[i]; }
            }
            if (aim != _aim)
            {
                Ensure(9);
                Byte(AimRecord);
                Float(aim.X);
                Float(aim.Y);
                _aim = aim;
            }
            foreach (var c in clicks)
            {
                bool known = _paths.TryGetValue(c.Path, out int id);
                var name = known ? null : Encoding.UTF8.GetBytes(c.Path);
                Ensure(16 + (name?.Length ?? 0));
                Byte(ClickRecord);
                Byte((byte)((byte)c.Kind | (c.Pointer ? 0x80 : 0)));
                if (known) VarInt((ulong)id + 1);
                else
                {
                    _paths[c.Path] = _paths.Count;
                    VarInt(0);
                    VarInt((ulong)name!.Length);
                    name.CopyTo(_buffer, _length);
                    _length += name.Length;
                }
                if (c.Kind == ButtonEventKind.StickHold)
                {
                    Ensure(8);
                    Float(c.Stick.X);
                    Float(c.Stick.Y);
                }
            }
            Byte(EndOfFrame);
            Frames++;
        }

        public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

        private void Ensure(int more)
        {
            if (_length + more <= _buffer.Length) return;
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
        }

        private void Byte(byte b) => _buffer[_length++] = b;

        private void Value(byte record, float v)
        {
            Byte(record);
            if (v == 0f && !float.IsNegative(v)) Byte(0);
            else if (v == 1f) Byte(1);
            else if ((float)(Half)v == v) { Byte(2); BinaryPrimitives.WriteHalfLittleEndian(_buffer.AsSpan(_length), (Half)v); _length += 2; }
            else { Byte(3); Float(v); }
        }

        private void Float(float v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), v);
            _length += 4;
        }

        private void VarInt(ulong v)
        {
            while (v >= 0x80) { _buffer[_length++] = (byte)(v | 0x80); v >>= 7; }
            _buffer[_length++] = (byte)v;
        }

        private static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));
    }

    /// <summary>Reads the stream frame by frame. A stream that stops making sense ends there
    /// (<see cref="Damaged"/> says where): the play then ends early, and the end state shows it.</summary>
    public sealed class Reader
    {
        private readonly byte[] _data;
        private readonly int _count;
        private int _at;
        private long _ticks;
        private readonly List<string> _paths = new();

        public Reader(byte[] data, int actions, ReadOnlySpan<float> before)
        {
            _data = data;
            _count = actions;
            Value = new float[actions];
            Screen = new float[actions];
            Modifier = new bool[actions];
            before.CopyTo(Value);
        }

        public float[] Value { get; }
        public float[] Screen { get; }
        public bool[] Modifier { get; }
        public Vector2 Aim { get; private set; }
        public long Ticks => _ticks;
        public List<ReplayClick> Clicks { get; } = new();
        public int Frame { get; private set; }

        /// <summary>Null while the stream reads well; else what went wrong and at which frame.</summary>
        public string? Damaged { get; private set; }

        public bool AtEnd => _at >= _data.Length || Damaged != null;

        /// <summary>Reads the next frame; false at the end of the stream or where it is damaged.</summary>
        public bool Next()
        {
            Clicks.Clear();
            if (AtEnd) return false;
            int start = _at;
            try
            {
                long delta = UnZigZag(VarInt());
                long ticks = _ticks + delta;
                if (ticks < 0 || ticks > GameTime.TicksPerSecond) return Fail("a frame time out of range");
                while (true)
                {
                    byte r = Byte();
                    if (r == EndOfFrame) break;
                    if (r == AimRecord) { Aim = new Vector2(Float(), Float()); continue; }
                    if (r == ClickRecord)
                    {
                        byte kind = Byte();
                        var k = (ButtonEventKind)(kind & 0x7F);
                        if (!Enum.IsDefined(k)) return Fail("an unknown button event");
                        ulong id = VarInt();
                        string path;
                        if (id == 0)
                        {
                            int length = (int)Math.Min(VarInt(), int.MaxValue);
                            if (length > 4096 || _at + length > _data.Length) return Fail("a button name out of range");
                            path = Encoding.UTF8.GetString(_data, _at, length);
                            _at += length;
                            _paths.Add(path);
                        }
                        else if (id - 1 < (ulong)_paths.Count) path = _paths[(int)(id - 1)];
                        else return Fail("an unknown button");
                        var stick = k == ButtonEventKind.StickHold ? new Vector2(Float(), Float()) : Vector2.Zero;
                        if (!(MathF.Abs(stick.X) <= 1 && MathF.Abs(stick.Y) <= 1)) return Fail("a stick deflection out of range");
                        Clicks.Add(new ReplayClick(path, k, (kind & 0x80) != 0, stick));
                        continue;
                    }
                    int action = r / 4, field = r % 4;
                    if (action >= _count || field > FieldModifier) return Fail($"an unknown record {r}");
                    if (field == FieldModifier) { Modifier[action] = !Modifier[action]; continue; }
                    float v = ReadValue();
                    if (!(v >= 0f && v <= 1f)) return Fail("an action value out of range");
                    (field == FieldValue ? Value : Screen)[action] = v;
                }
                _ticks = ticks;
                Frame++;
                return true;
            }
            catch (IndexOutOfRangeException)
            {
                _at = start;
                return Fail("the end of the stream in the middle of a frame");
            }
        }

        private bool Fail(string what)
        {
            Damaged = $"the input stream is damaged at frame {Frame + 1} ({what})";
            Clicks.Clear();
            return false;
        }

        private float ReadValue() => Byte() switch
        {
            0 => 0f,
            1 => 1f,
            2 => ReadHalf(),
            3 => Float(),
            _ => float.NaN,
        };

        private float ReadHalf()
        {
            if (_at + 2 > _data.Length) throw new IndexOutOfRangeException();
            var h = BinaryPrimitives.ReadHalfLittleEndian(_data.AsSpan(_at));
            _at += 2;
            return (float)h;
        }

        private byte Byte() => _data[_at++];

        private float Float()
        {
            if (_at + 4 > _data.Length) throw new IndexOutOfRangeException();
            float v = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_at));
            _at += 4;
            return v;
        }

        private ulong VarInt()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new IndexOutOfRangeException();
        }

        private static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
    }
}
