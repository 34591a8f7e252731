using System.Numerics;

namespace FieldDay.Platform;

/// <summary>
/// A run as the engine saw it: per frame, the time step it was ticked with and the sampled input
/// frame, nothing else. The engine is deterministic, so ticking a fresh scene with these frames
/// plays the run again.
/// </summary>
/// <remarks>Each frame is stored as its difference from the one before (a flags byte, then only
/// what changed), so a frame in which nothing changed costs one byte, and appending allocates only
/// when the buffer doubles.</remarks>
public sealed class InputRecording
{
    // What changed since the previous frame; the common ones fit the first varint byte.
    [Flags]
    private enum Change
    {
        None = 0,
        DtMicros = 1 << 0,
        DtRaw = 1 << 1,
        Keys = 1 << 2,
        MousePosition = 1 << 3,
        MouseButtons = 1 << 4,
        Wheel = 1 << 5,
        Axes = 1 << 6,
        MouseInWindow = 1 << 7,
        Text = 1 << 8,
        PadButtons = 1 << 9,
        GamepadConnected = 1 << 10,
        Window = 1 << 11,
        Dpi = 1 << 12,
        Focus = 1 << 13,
    }

    private const int AxisCount = 6;

    private byte[] _data;
    private int _length;
    private readonly InputFrame _baseline = new();
    private readonly InputFrame _last = new();
    private float _lastDt;
    private long _lastMicros;

    public InputRecording(int capacity = 16 * 1024) => _data = new byte[Math.Max(16, capacity)];

    /// <summary>Starts a recording whose first frame follows <paramref name="before"/> (the frame the
    /// engine sampled last), so edges in the first frame play back as they were.</summary>
    public InputRecording(InputFrame before, int capacity = 16 * 1024) : this(capacity)
    {
        _baseline.CopyFrom(before);
        _last.CopyFrom(before);
    }

    public int FrameCount { get; private set; }

    /// <summary>Bytes the frames take uncompressed.</summary>
    public int Length => _length;

    /// <summary>The frame before the first: what playback primes the input with.</summary>
    public InputFrame Baseline => _baseline;

    /// <summary>Sum of every frame's time step: the run's length in unscaled seconds.</summary>
    public double Seconds { get; private set; }

    public void Append(InputFrame f, float dt)
    {
        Ensure(400 + f.Text.Length * 3);
        int flagsAt = _length;
        _length += 2; // flags as two bytes at most; closed up below when one is enough
        var change = Change.None;

        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(_lastDt))
        {
            // Desktop frames are whole microseconds: then only the step from the last one is stored.
            long micros = (long)Math.Round(dt * 1e6);
            if (FromMicros(micros) is var m && BitConverter.SingleToInt32Bits(m) == BitConverter.SingleToInt32Bits(dt))
            {
                change |= Change.DtMicros;
                WriteVar(ZigZag(micros - _lastMicros));
                _lastMicros = micros;
            }
            else
            {
                change |= Change.DtRaw;
                WriteFloat(dt);
            }
            _lastDt = dt;
        }

        int toggled = 0;
        for (int w = 0; w < KeySet.WordCount; w++) toggled += BitOperations.PopCount(f.Keys.Word(w) ^ _last.Keys.Word(w));
        if (toggled > 0)
        {
            change |= Change.Keys;
            _data[_length++] = (byte)Math.Min(toggled, 255);
            for (int w = 0; w < KeySet.WordCount; w++)
            {
                ulong d = f.Keys.Word(w) ^ _last.Keys.Word(w);
                while (d != 0)
                {
                    int bit = BitOperations.TrailingZeroCount(d);
                    d &= d - 1;
                    _data[_length++] = (byte)(w * 64 + bit);
                }
            }
        }
        if (f.MousePosition != _last.MousePosition)
        {
            change |= Change.MousePosition;
            WriteFloat(f.MousePosition.X);
            WriteFloat(f.MousePosition.Y);
        }
        if (f.MouseBits != _last.MouseBits) { change |= Change.MouseButtons; WriteVar(f.MouseBits); }
        if (f.Wheel != 0) { change |= Change.Wheel; WriteFloat(f.Wheel); }
        int axisMask = 0;
        for (int a = 0; a < AxisCount; a++)
            if (BitConverter.SingleToInt32Bits(f.Axis((GamepadAxis)a)) != BitConverter.SingleToInt32Bits(_last.Axis((GamepadAxis)a))) axisMask |= 1 << a;
        if (axisMask != 0)
        {
            change |= Change.Axes;
            _data[_length++] = (byte)axisMask;
            for (int a = 0; a < AxisCount; a++)
                if ((axisMask & (1 << a)) != 0) WriteFloat(f.Axis((GamepadAxis)a));
        }
        if (f.MouseInWindow != _last.MouseInWindow) change |= Change.MouseInWindow;
        if (f.Text.Length > 0)
        {
            change |= Change.Text;
            WriteVar((uint)f.Text.Length);
            for (int i = 0; i < f.Text.Length; i++) WriteVar(f.Text[i]);
        }
        if (f.PadBits != _last.PadBits) { change |= Change.PadButtons; WriteVar(f.PadBits); }
        if (f.GamepadConnected != _last.GamepadConnected) change |= Change.GamepadConnected;
        if (f.WindowWidth != _last.WindowWidth || f.WindowHeight != _last.WindowHeight)
        {
            change |= Change.Window;
            WriteVar((uint)f.WindowWidth);
            WriteVar((uint)f.WindowHeight);
        }
        if (BitConverter.SingleToInt32Bits(f.DpiScale) != BitConverter.SingleToInt32Bits(_last.DpiScale)) { change |= Change.Dpi; WriteFloat(f.DpiScale); }
        if (f.WindowFocused != _last.WindowFocused) change |= Change.Focus;

        // The flags go first; a body written after a two-byte slot moves up one when one byte holds them.
        uint flags = (uint)change;
        if (flags < 0x80)
        {
            Buffer.BlockCopy(_data, flagsAt + 2, _data, flagsAt + 1, _length - flagsAt - 2);
            _length--;
            _data[flagsAt] = (byte)flags;
        }
        else
        {
            _data[flagsAt] = (byte)(flags | 0x80);
            _data[flagsAt + 1] = (byte)(flags >> 7);
        }
        _last.CopyFrom(f);
        FrameCount++;
        Seconds += dt;
    }

    private static float FromMicros(long micros) => (float)(micros / 1_000_000.0);

    private static uint ZigZag(long v) => (uint)((v << 1) ^ (v >> 63));

    private static long UnZigZag(uint v) => (long)(v >> 1) ^ -(long)(v & 1);

    private void Ensure(int more)
    {
        if (_length + more <= _data.Length) return;
        Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + more));
    }

    private void WriteVar(uint v)
    {
        while (v >= 0x80)
        {
            _data[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _data[_length++] = (byte)v;
    }

    private void WriteFloat(float v)
    {
        BitConverter.TryWriteBytes(_data.AsSpan(_length, 4), v);
        _length += 4;
    }

    // ------------------------------------------------------------------ bytes

    /// <summary>The frames and the baseline as one block (uncompressed; the replay file compresses it).</summary>
    public byte[] ToBytes()
    {
        var baseline = new InputRecording(64);
        baseline.Append(_baseline, 0);
        var head = baseline.AsSpan();
        var bytes = new byte[8 + head.Length + _length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), FrameCount);
        BitConverter.TryWriteBytes(bytes.AsSpan(4, 4), head.Length);
        head.CopyTo(bytes.AsSpan(8));
        _data.AsSpan(0, _length).CopyTo(bytes.AsSpan(8 + head.Length));
        return bytes;
    }

    private ReadOnlySpan<byte> AsSpan() => _data.AsSpan(0, _length);

    /// <summary>Reads <see cref="ToBytes"/> back; every frame is decoded once here, so a damaged
    /// block is refused now rather than part way through playback.</summary>
    /// <exception cref="InvalidDataException">The block is not a whole recording.</exception>
    public static InputRecording FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 8) throw new InvalidDataException("the recording is cut short");
        int frames = BitConverter.ToInt32(bytes[..4]);
        int headLength = BitConverter.ToInt32(bytes.Slice(4, 4));
        if (frames < 0 || headLength < 0 || headLength > bytes.Length - 8) throw new InvalidDataException("the recording's sizes do not fit");
        var baseline = new InputFrame();
        var head = new Reader(bytes.Slice(8, headLength).ToArray(), headLength, new InputFrame());
        if (!head.Next(baseline, out _) || !head.AtEnd) throw new InvalidDataException("the recording's first frame is damaged");

        var body = bytes[(8 + headLength)..];
        var rec = new InputRecording(baseline, body.Length + 16);
        body.CopyTo(rec._data);
        rec._length = body.Length;
        rec.FrameCount = frames;
        var check = rec.Read();
        var scratch = new InputFrame();
        double seconds = 0;
        for (int i = 0; i < frames; i++)
        {
            if (!check.Next(scratch, out float dt)) throw new InvalidDataException($"the recording ends at frame {i} of {frames}");
            seconds += dt;
        }
        if (!check.AtEnd) throw new InvalidDataException("the recording has bytes past its last frame");
        rec.Seconds = seconds;
        return rec;
    }

    /// <summary>A reader from the first frame.</summary>
    public Reader Read()
    {
        var start = new InputFrame();
        start.CopyFrom(_baseline);
        return new Reader(_data, _length, start);
    }

    /// <summary>Decodes frames in order; each call to <see cref="Next"/> writes the whole frame.</summary>
    public sealed class Reader
    {
        private readonly byte[] _data;
        private readonly int _length;
        private readonly InputFrame _state;
        private int _at;
        private float _dt;
        private long _micros;

        internal Reader(byte[] data, int length, InputFrame start)
        {
            _data = data;
            _length = length;
            _state = start;
        }

        public bool AtEnd => _at >= _length;

        /// <summary>Frames read so far.</summary>
        public int Position { get; private set; }

        /// <summary>The next frame into <paramref name="frame"/> and its time step; false at the end
        /// or where the bytes do not make a frame.</summary>
        public bool Next(InputFrame frame, out float dt)
        {
            dt = 0;
            if (_at >= _length) return false;
            try
            {
                uint flags = _data[_at++];
                if ((flags & 0x80) != 0) flags = (flags & 0x7F) | ((uint)_data[_at++] << 7);
                var c = (Change)flags;
                if ((c & Change.DtMicros) != 0)
                {
                    _micros += UnZigZag(ReadVar());
                    _dt = FromMicros(_micros);
                }
                else if ((c & Change.DtRaw) != 0) _dt = ReadFloat();
                if ((c & Change.Keys) != 0)
                {
                    int n = _data[_at++];
                    for (int i = 0; i < n; i++)
                    {
                        var key = (Key)_data[_at++];
                        _state.Keys.Set(key, !_state.Keys.Contains(key));
                    }
                }
                if ((c & Change.MousePosition) != 0) _state.MousePosition = new Vector2(ReadFloat(), ReadFloat());
                if ((c & Change.MouseButtons) != 0) _state.MouseBits = ReadVar();
                _state.Wheel = (c & Change.Wheel) != 0 ? ReadFloat() : 0;
                if ((c & Change.Axes) != 0)
                {
                    int mask = _data[_at++];
                    for (int a = 0; a < AxisCount; a++)
                        if ((mask & (1 << a)) != 0) _state.SetAxis((GamepadAxis)a, ReadFloat());
                }
                if ((c & Change.MouseInWindow) != 0) _state.MouseInWindow = !_state.MouseInWindow;
                _state.Text.Clear();
                if ((c & Change.Text) != 0)
                {
                    uint n = ReadVar();
                    if (n > 4096) return false;
                    for (uint i = 0; i < n; i++) _state.Text.Append((char)ReadVar());
                }
                if ((c & Change.PadButtons) != 0) _state.PadBits = ReadVar();
                if ((c & Change.GamepadConnected) != 0) _state.GamepadConnected = !_state.GamepadConnected;
                if ((c & Change.Window) != 0)
                {
                    _state.WindowWidth = (int)ReadVar();
                    _state.WindowHeight = (int)ReadVar();
                }
                if ((c & Change.Dpi) != 0) _state.DpiScale = ReadFloat();
                if ((c & Change.Focus) != 0) _state.WindowFocused = !_state.WindowFocused;
                if (_at > _length) return false;
            }
            catch (IndexOutOfRangeException)
            {
                _at = _length;
                return false;
            }
            frame.CopyFrom(_state);
            dt = _dt;
            Position++;
            return true;
        }

        private uint ReadVar()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = _data[_at++];
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new IndexOutOfRangeException();
        }

        private float ReadFloat()
        {
            if (_at + 4 > _length) throw new IndexOutOfRangeException();
            float v = BitConverter.ToSingle(_data, _at);
            _at += 4;
            return v;
        }
    }
}

/// <summary>Plays a recording back as the engine's input source: the host ticks the engine with
/// <see cref="NextDt"/>, and the frame sampled in that tick is the recorded one.</summary>
public sealed class RecordedInput : IInputSource
{
    private readonly InputRecording.Reader _reader;
    private readonly InputFrame _next = new();
    private bool _hasNext;
    private float _nextDt;

    public RecordedInput(InputRecording recording)
    {
        Recording = recording;
        _reader = recording.Read();
        Advance();
    }

    public InputRecording Recording { get; }

    /// <summary>Frames given to the engine so far.</summary>
    public int Played { get; private set; }

    public bool Finished => !_hasNext;

    /// <summary>The time step to tick the next frame with (0 once finished).</summary>
    public float NextDt => _hasNext ? _nextDt : 0;

    public void Fill(InputFrame frame)
    {
        if (!_hasNext)
        {
            // Past the end the run is over: nothing held, nothing typed.
            frame.Reset();
            return;
        }
        frame.CopyFrom(_next);
        Played++;
        Advance();
    }

    private void Advance() => _hasNext = _reader.Next(_next, out _nextDt);
}
