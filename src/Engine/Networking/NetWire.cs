using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace PillHunt.Engine.Networking;

/// <summary>Bounds on what a peer may send. Anything larger is dropped before it is decoded.</summary>
public sealed record NetLimits
{
    /// <summary>Largest single message (a spawn, a command, a broadcast), in bytes.</summary>
    public int MaxMessageBytes { get; init; } = 8 * 1024;

    /// <summary>Largest text argument or synchronised text field, in bytes of UTF-8.</summary>
    public int MaxTextBytes { get; init; } = 1024;

    /// <summary>Largest transport packet accepted (a batch of messages).</summary>
    public int MaxPacketBytes { get; init; } = 64 * 1024;

    /// <summary>How many objects a client lets the host spawn at once.</summary>
    public int MaxSpawnedObjects { get; init; } = 10_000;

    /// <summary>Largest coordinate a pose may carry; farther is treated as garbage.</summary>
    public float MaxCoordinate { get; init; } = 100_000f;

    public static NetLimits Default { get; } = new();
}

/// <summary>
/// Appends values to a growing byte buffer in the match's wire format: little-endian floats,
/// integers as packed unsigned integers (7 bits a byte, low bits first), texts as a packed byte count and UTF-8.
/// </summary>
public sealed class NetWriter
{
    private byte[] buffer;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public byte[] ToArray() => Span.ToArray();

    public void Reset() => Length = 0;

    /// <summary>Overwrite a byte already written (a count that is known only at the end).</summary>
    public void SetByte(int at, byte value)
    {
        if ((uint)at >= (uint)Length) throw new ArgumentOutOfRangeException(nameof(at));
        buffer[at] = value;
    }

    /// <summary>Cut back to an earlier length (undo a message that did not fit).</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    private Span<byte> Grow(int count)
    {
        if (Length + count > buffer.Length)
        {
            var bigger = new byte[Math.Max(buffer.Length * 2, Length + count)];
            buffer.AsSpan(0, Length).CopyTo(bigger);
            buffer = bigger;
        }
        var s = buffer.AsSpan(Length, count);
        Length += count;
        return s;
    }

    public void WriteByte(byte b) => Grow(1)[0] = b;

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public void WriteBool(bool b) => WriteByte(b ? (byte)1 : (byte)0);

    public void WritePackedUInt(uint v)
    {
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    public void WritePackedULong(ulong v)
    {
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    /// <summary>A 32-bit integer travels as its bit pattern packed as an unsigned integer (a negative one takes five bytes).</summary>
    public void WriteInt(int v) => WritePackedUInt(unchecked((uint)v));

    public void WriteFloat(float f) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), f);

    public void WriteUInt32Fixed(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);

    public void WriteString(string? s)
    {
        s ??= "";
        int n = Encoding.UTF8.GetByteCount(s);
        WritePackedUInt((uint)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void WriteVector3(Vector3 v)
    {
        var s = Grow(12);
        BinaryPrimitives.WriteSingleLittleEndian(s, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        var s = Grow(16);
        BinaryPrimitives.WriteSingleLittleEndian(s, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], q.W);
    }

    /// <summary>Write one argument of a command, broadcast or synchronised field.</summary>
    public void WriteArg<T>(T value)
    {
        if (typeof(T) == typeof(int)) WriteInt(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) WriteFloat(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) WriteBool(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(Vector3)) WriteVector3(Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Quaternion)) WriteQuaternion(Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(string)) WriteString((string?)(object?)value);
        else throw new NotSupportedException($"{typeof(T).Name} cannot travel over the network");
    }

    /// <summary>Reserve room for a length written later with <see cref="EndLengthPrefixed"/> (fixed 2 bytes, up to 32767).</summary>
    public int BeginLengthPrefixed()
    {
        int at = Length;
        Grow(2);
        return at;
    }

    public void EndLengthPrefixed(int at)
    {
        int n = Length - at - 2;
        if (n > short.MaxValue) throw new InvalidOperationException("Block too long for its length prefix");
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at, 2), (ushort)n);
    }
}

/// <summary>
/// Reads the wire format back. A read past the end or a value that does not decode marks the reader
/// failed (with a reason) and returns a default; callers check <see cref="Failed"/> before acting, so a bad
/// message is dropped whole and nothing of it is applied.
/// </summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private byte[] data = [];
    private int end;

    public NetReader(NetLimits? limits = null) => Limits = limits ?? NetLimits.Default;

    public NetLimits Limits { get; set; }

    public int Position { get; private set; }

    public int Remaining => end - Position;

    public bool AtEnd => Position >= end;

    public bool Failed => Error is not null;

    /// <summary>Why the message did not decode; the first failure wins.</summary>
    public string? Error { get; private set; }

    /// <summary>Read <paramref name="count"/> bytes of <paramref name="source"/> from <paramref name="offset"/>.</summary>
    public void SetSource(byte[] source, int offset, int count)
    {
        data = source;
        Position = offset;
        end = offset + count;
        Error = null;
    }

    public void SetSource(byte[] source) => SetSource(source, 0, source.Length);

    /// <summary>Limit reading to the next <paramref name="count"/> bytes; returns the old end for <see cref="PopLimit"/>.</summary>
    public int PushLimit(int count)
    {
        int old = end;
        if (count < 0 || count > Remaining) { Fail("a block runs past the end of the message"); return old; }
        end = Position + count;
        return old;
    }

    /// <summary>Skip what is left of the limited block and restore the outer end.</summary>
    public void PopLimit(int oldEnd)
    {
        Position = end;
        end = oldEnd;
    }

    public void Fail(string reason) => Error ??= reason;

    private bool Need(int n)
    {
        if (Failed) return false;
        if (Remaining < n) { Fail("the message is truncated"); return false; }
        return true;
    }

    public byte ReadByte()
    {
        if (!Need(1)) return 0;
        return data[Position++];
    }

    public ReadOnlySpan<byte> ReadBytes(int n)
    {
        if (n < 0 || !Need(n)) return default;
        var s = data.AsSpan(Position, n);
        Position += n;
        return s;
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) Fail($"a boolean holds {b}");
        return b == 1;
    }

    public uint ReadPackedUInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!Need(1)) return 0;
            byte b = data[Position++];
            if (shift == 28 && b > 0x0F) { Fail("a packed integer does not fit 32 bits"); return 0; }
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        Fail("a packed integer does not fit 32 bits");
        return 0;
    }

    public ulong ReadPackedULong()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (!Need(1)) return 0;
            byte b = data[Position++];
            if (shift == 63 && b > 0x01) { Fail("a packed integer does not fit 64 bits"); return 0; }
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        Fail("a packed integer does not fit 64 bits");
        return 0;
    }

    public int ReadInt() => unchecked((int)ReadPackedUInt());

    /// <summary>A count that must not exceed <paramref name="max"/>.</summary>
    public int ReadCount(int max, string what)
    {
        uint n = ReadPackedUInt();
        if (Failed) return 0;
        if (n > (uint)max) { Fail($"{what} {n} is over the limit of {max}"); return 0; }
        return (int)n;
    }

    /// <summary>Any 32-bit float, NaN and infinities included (use <see cref="ReadFiniteFloat"/> for game values).</summary>
    public float ReadRawFloat()
    {
        if (!Need(4)) return 0;
        float f = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(Position, 4));
        Position += 4;
        return f;
    }

    /// <summary>A float that must be a real number: NaN or an infinity would poison physics and timers.</summary>
    public float ReadFiniteFloat()
    {
        float f = ReadRawFloat();
        if (!float.IsFinite(f)) { Fail("a number is not finite"); return 0; }
        return f;
    }

    public uint ReadUInt32Fixed()
    {
        if (!Need(4)) return 0;
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(Position, 4));
        Position += 4;
        return v;
    }

    public string ReadString()
    {
        uint n = ReadPackedUInt();
        if (Failed) return "";
        if (n > (uint)Limits.MaxTextBytes) { Fail($"a text of {n} bytes is over the limit of {Limits.MaxTextBytes}"); return ""; }
        if (!Need((int)n)) return "";
        string s;
        try { s = StrictUtf8.GetString(data, Position, (int)n); }
        catch (DecoderFallbackException) { Fail("a text is not valid UTF-8"); return ""; }
        Position += (int)n;
        return s;
    }

    public Vector3 ReadVector3()
    {
        var v = new Vector3(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());
        return Failed ? default : v;
    }

    /// <summary>A rotation; it is normalised, and one too far from unit length to be a rotation fails.</summary>
    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());
        if (Failed) return Quaternion.Identity;
        float l = q.LengthSquared();
        if (l < 0.5f || l > 2f) { Fail("a rotation is not a unit quaternion"); return Quaternion.Identity; }
        return Quaternion.Normalize(q);
    }

    /// <summary>A position bounded by <see cref="NetLimits.MaxCoordinate"/>.</summary>
    public Vector3 ReadPosition()
    {
        var v = ReadVector3();
        float m = Limits.MaxCoordinate;
        if (!Failed && (MathF.Abs(v.X) > m || MathF.Abs(v.Y) > m || MathF.Abs(v.Z) > m))
        {
            Fail("a position is out of range");
            return default;
        }
        return v;
    }

    /// <summary>Read one argument of a command, broadcast or synchronised field.</summary>
    public T ReadArg<T>()
    {
        if (typeof(T) == typeof(int)) { int v = ReadInt(); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = ReadFiniteFloat(); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = ReadBool(); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = ReadVector3(); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = ReadQuaternion(); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object)ReadString();
        throw new NotSupportedException($"{typeof(T).Name} cannot travel over the network");
    }
}

/// <summary>The value types that commands, broadcasts and synchronised fields can carry.</summary>
public static partial class NetTypes
{
    public static bool IsSupported(Type t) =>
        t == typeof(string) || t == typeof(bool) || t == typeof(float) || t == typeof(int) || t == typeof(Vector3) || t == typeof(Quaternion);

    public static void Require(Type t, string where)
    {
        if (!IsSupported(t))
            throw new NotSupportedException($"{where}: {t.Name} cannot travel over the network (texts, booleans, floats, integers, 3-vectors and quaternions can)");
    }

    public static string Describe(IReadOnlyList<Type> types) =>
        types.Count == 0 ? "no arguments" : string.Join(", ", types.Select(Name));

    public static string Name(Type t) =>
        t == typeof(string) ? "string" : t == typeof(bool) ? "bool" : t == typeof(float) ? "float" : t == typeof(int) ? "int" : t.Name;
}
