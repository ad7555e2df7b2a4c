/*
 * Turns a running world's save data into the bytes of a file and back. Write pushes the fields one
 * by one into a Body buffer, then wraps the result in header and digest; Read checks the wrapper
 * first and then lets ReadBody pull the same fields out through a Reader. The body carries no
 * names or tags, so the order and width of the calls are the format: a change to one side needs
 * the same change on the other and a new FormatVersion. Objects, parts and clouds refer to each
 * other by list position, so they are written in list order and their indexes are checked on
 * reading.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Saves;

/// <summary>
/// The saved-game file: "PFWORLD" and a zero byte, the format version (32-bit), the length of the
/// body (64-bit), the body, and the SHA-256 of the body. All numbers little-endian. The digest makes a
/// damaged or cut-off file fail as a whole before any of it is believed; every count in the body is
/// checked against the bytes that are left, so a lying count is refused without a large allocation.
/// Maps are stored as runs (two unsigned LEB128 numbers: length, value), points as packed floats.
/// </summary>
public static class WorldSaveFile
{
    /// <summary>Raised whenever the layout of the body changes; a file of another version is refused.</summary>
    public const int FormatVersion = 2;

    /// <summary>Largest file read, bytes: two million riding points take about 90 MB.</summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>
    /// The zero byte counts in the length, so this is 8 bytes, and the fixed offsets 8 (version)
    /// and 12 (body length) in Write and Read rest on that.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "PFWORLD\0"u8;

    /// <summary>
    /// Magic, version and body length: the body starts at offset 20.
    /// </summary>
    private const int HeaderBytes = 8 + 4 + 8;
    private const int DigestBytes = 32;

    /// <summary>Largest map side taken from a file, cells: the structure size limit.</summary>
    private const int MaxSide = 1024;

    /// <summary>
    /// Cells in one map, 16,777,216: 1024 x 1024 x 16 just passes and 1024 x 1024 x 17 is refused.
    /// The limit is needed because a run of a few bytes can claim a whole map, so the bytes left in
    /// the file do not bound the array made for it.
    /// </summary>
    private const int MaxCells = 1 << 24;

    /// <summary>The whole file for <paramref name="save"/>.</summary>
    public static byte[] Write(WorldSaveData save)
    {
        ArgumentNullException.ThrowIfNull(save);
        // The estimate only sets the starting capacity; the buffer grows when names or maps need
        // more.
        var body = new Body(EstimateBytes(save));
        body.String(save.SceneName);
        body.Vector(save.PlayerPosition);
        body.Float(save.PlayerHeading);
        body.Float(save.CameraPitch);
        body.Int(save.Health);
        body.Int(save.Hunger);
        body.Int(save.Thirst);
        body.Float(save.Stamina);
        body.Float(save.ClockSeconds);

        // Each list is preceded by its count. The position of an object here is the index that
        // hinges, parts and riding clouds store, so the order must not change on the way.
        body.Int(save.Objects.Count);
        foreach (SavedObject o in save.Objects)
        {
            body.String(o.Key);
            body.String(o.Structure);
            // Bit 1 is Gone, bit 2 IsRigidbody and bit 4 says that a map follows the bounds; a
            // destroyed object with a map gives 5. Without bit 4 the reader could not tell a
            // missing map from the start of the next object.
            body.Byte((byte)((o.Gone ? 1 : 0) | (o.IsRigidbody ? 2 : 0) | (o.Changes is not null ? 4 : 0)));
            body.Int(o.VoxelsCount);
            body.Byte((byte)o.Body);
            body.Motion(o.Motion);
            body.Cells(o.Pivots);
            body.Int(o.Hinges.Count);
            foreach (SavedHinge h in o.Hinges)
            {
                body.Int(h.Held);
                body.Int(h.Pairs.Count);
                foreach ((Int3 hingePos, Int3 heldPivot) in h.Pairs)
                {
                    body.Cell(hingePos);
                    body.Cell(heldPivot);
                }
            }
            // Written even without a map, and ahead of it, because the runs do not state how many
            // cells they cover. Changes must hold exactly X * Y * Z values, or Read refuses the
            // file.
            body.Cell(o.Bounds);
            if (o.Changes is not null)
            {
                body.Runs(o.Changes);
            }
        }

        body.Int(save.Parts.Count);
        foreach (SavedPart p in save.Parts)
        {
            body.Int(p.Template);
            body.Int(p.VoxelsCount);
            body.Motion(p.Motion);
            body.Cell(p.Bounds);
            body.Runs(p.Cells);
        }

        body.Int(save.Clouds.Count);
        foreach (SavedCloud c in save.Clouds)
        {
            body.Byte((byte)c.Frame);
            body.Int(c.Owner);
            // One count serves positions, colours and cells, so the arrays of a cloud must be
            // equally long; a different length would shift everything read after it.
            body.Int(c.Positions.Length);
            body.Raw(MemoryMarshal.AsBytes(c.Positions.AsSpan()));
            body.Raw(MemoryMarshal.AsBytes(c.Colors.AsSpan()));
            if (c.Frame != CloudFrame.World)
            {
                body.Raw(MemoryMarshal.AsBytes(c.Cells.AsSpan()));
            }
        }

        // A view into the buffer, so nothing more may be added to the body from here on. The
        // digest below covers these bytes only, not the header.
        ReadOnlySpan<byte> content = body.Written;
        var file = new byte[HeaderBytes + content.Length + DigestBytes];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(12), content.Length);
        content.CopyTo(file.AsSpan(HeaderBytes));
        SHA256.HashData(content, file.AsSpan(HeaderBytes + content.Length));
        return file;
    }

    /// <summary>
    /// The save a file holds. Throws <see cref="WorldSaveException"/> with a sentence for the player
    /// when the file is not a save, is of another version, is cut off or damaged, or holds values no
    /// world can take (counts past the file, maps past the size limits, positions that are not numbers).
    /// </summary>
    public static WorldSaveData Read(ReadOnlySpan<byte> file)
    {
        // Tested before the header length, so that a short file of another kind is called "not a
        // saved game" and only one that begins like a save is called cut off.
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
        {
            throw new WorldSaveException("the file is not a saved game");
        }
        if (file.Length < HeaderBytes)
        {
            throw new WorldSaveException("the file is cut off");
        }
        // The version comes before length and digest, so a save of another format gets the message
        // about builds whatever the rest of it looks like.
        int version = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        if (version != FormatVersion)
        {
            throw new WorldSaveException(version < FormatVersion
                ? $"it was made by an older build of the game (save format {version}, this build reads {FormatVersion})"
                : $"it was made by a newer build of the game (save format {version}, this build reads {FormatVersion})");
        }
        long length = BinaryPrimitives.ReadInt64LittleEndian(file[12..]);
        // Subtracting on the right keeps a huge stated length from overflowing. For a file of 152
        // bytes the length must be 100: 101 is cut off here, 99 fails the next test. Once both
        // have passed, the length fits an int.
        if (length < 0 || length > file.Length - HeaderBytes - DigestBytes)
        {
            throw new WorldSaveException("the file is cut off");
        }
        if (length != file.Length - HeaderBytes - DigestBytes)
        {
            throw new WorldSaveException("the file has bytes after its end");
        }
        ReadOnlySpan<byte> content = file.Slice(HeaderBytes, (int)length);
        Span<byte> digest = stackalloc byte[DigestBytes];
        SHA256.HashData(content, digest);
        // The rest of the file is exactly the 32 digest bytes, which the two length tests above
        // have settled.
        if (!digest.SequenceEqual(file[(HeaderBytes + (int)length)..]))
        {
            throw new WorldSaveException("the file is damaged (its check sum does not match)");
        }
        // Reached only with a matching digest, so an early end here means the body disagrees with
        // the layout ReadBody expects. The private exception is turned into the one callers are
        // told to handle.
        try
        {
            return ReadBody(new Reader(content));
        }
        catch (EndOfSaveException)
        {
            throw new WorldSaveException("the file's contents end early");
        }
    }

    /// <summary>
    /// The reader is a struct and keeps its position in itself: handing it by value to a helper
    /// would advance only the helper's copy.
    /// </summary>
    private static WorldSaveData ReadBody(Reader r)
    {
        // Initialisers run in the order they are written, so the order of these members is the
        // order in the file; sorting them would break loading. Stamina and clock are pulled into
        // range, whereas a stat out of range refuses the file.
        var save = new WorldSaveData
        {
            SceneName = r.String(),
            PlayerPosition = r.Vector(),
            PlayerHeading = r.Float(),
            CameraPitch = r.Float(),
            Health = r.Stat(),
            Hunger = r.Stat(),
            Thirst = r.Stat(),
            Stamina = System.Math.Clamp(r.Float(), 0f, 1f),
            ClockSeconds = System.Math.Max(0f, r.Float()),
        };
        // The argument is a floor for the size of one object, not its true size. The total is kept
        // because hinges, parts and clouds are checked against it.
        int objects = r.Count(8);
        for (int i = 0; i < objects; i++)
        {
            var o = new SavedObject { Key = r.String(), Structure = r.String() };
            byte flags = r.Byte();
            o.Gone = (flags & 1) != 0;
            o.IsRigidbody = (flags & 2) != 0;
            o.VoxelsCount = r.Int();
            byte body = r.Byte();
            // Checked before the cast, since a cast to an enum accepts any number.
            if (body > (byte)SavedBody.Retired)
            {
                throw new WorldSaveException($"object {i} has an unknown kind of body ({body})");
            }
            o.Body = (SavedBody)body;
            o.Motion = r.Motion();
            o.Pivots = r.Cells();
            int hinges = r.Count(8);
            for (int h = 0; h < hinges; h++)
            {
                var hinge = new SavedHinge { Held = r.Int() };
                // -1, the default of Held, is let through. The limit is the announced count and
                // not the list's, because a hinge may point at an object further on that has not
                // been read yet.
                if (hinge.Held < -1 || hinge.Held >= objects)
                {
                    throw new WorldSaveException($"object {i} holds an object that is not in the save ({hinge.Held})");
                }
                // A pair is two cells of three 32-bit numbers, 24 bytes.
                int pairs = r.Count(24);
                for (int k = 0; k < pairs; k++)
                {
                    hinge.Pairs.Add((r.Cell(), r.Cell()));
                }
                o.Hinges.Add(hinge);
            }
            o.Bounds = r.Bounds();
            // With the bit clear there are no bytes to read and Changes stays null, the mark of a
            // map that was never loaded.
            if ((flags & 4) != 0)
            {
                o.Changes = r.Runs(o.Bounds);
            }
            save.Objects.Add(o);
        }

        int parts = r.Count(8);
        for (int i = 0; i < parts; i++)
        {
            // Read in file order, like the save itself; the template is checked before the map is
            // unpacked.
            var p = new SavedPart { Template = r.Int(), VoxelsCount = r.Int(), Motion = r.Motion(), Bounds = r.Bounds() };
            if (p.Template < 0 || p.Template >= objects)
            {
                throw new WorldSaveException($"part {i} comes from an object that is not in the save ({p.Template})");
            }
            p.Cells = r.Runs(p.Bounds);
            save.Parts.Add(p);
        }

        // Nine bytes is a cloud without points: frame, owner and count.
        int clouds = r.Count(9);
        for (int i = 0; i < clouds; i++)
        {
            byte frame = r.Byte();
            if (frame > (byte)CloudFrame.OnPart)
            {
                throw new WorldSaveException($"cloud {i} has an unknown frame ({frame})");
            }
            var c = new SavedCloud { Frame = (CloudFrame)frame, Owner = r.Int() };
            // The owner indexes objects or parts depending on the frame. World clouds ride on
            // nothing, so the check skips them and their 0 is not used.
            int limit = c.Frame switch { CloudFrame.OnObject => objects, CloudFrame.OnPart => parts, _ => 0 };
            if (c.Frame != CloudFrame.World && (c.Owner < 0 || c.Owner >= limit))
            {
                throw new WorldSaveException($"cloud {i} rides on something that is not in the save ({c.Owner})");
            }
            // A point takes 12 bytes of position and 16 of colour, and a riding one 12 more for
            // its cell. Counting first keeps the arrays below from outgrowing the file.
            int n = r.Count(c.Frame == CloudFrame.World ? 28 : 40);
            c.Positions = new Vector3[n];
            c.Colors = new Color[n];
            r.Raw(MemoryMarshal.AsBytes(c.Positions.AsSpan()));
            r.Raw(MemoryMarshal.AsBytes(c.Colors.AsSpan()));
            if (c.Frame != CloudFrame.World)
            {
                c.Cells = new Int3[n];
                r.Raw(MemoryMarshal.AsBytes(c.Cells.AsSpan()));
            }
            // Raw copies bytes without looking at them, so the test that Float makes for single
            // numbers has to be made here.
            foreach (Vector3 v in c.Positions)
            {
                Reader.Finite(v);
            }
            foreach (Color col in c.Colors)
            {
                if (!float.IsFinite(col.R) || !float.IsFinite(col.G) || !float.IsFinite(col.B) || !float.IsFinite(col.A))
                {
                    throw new WorldSaveException("a point colour is not a number");
                }
            }
            save.Clouds.Add(c);
        }
        // Bytes left over mean that the body and this reading order do not agree, even though the
        // digest matched.
        if (!r.AtEnd)
        {
            throw new WorldSaveException("the file's contents go on past their end");
        }
        return save;
    }

    /// <summary>
    /// 40 bytes is the size of a riding point, so clouds are counted at their largest. Ten objects
    /// and 1,000 points give 4096 + 2560 + 40000 = 46,656. The sum is made in 64 bits and capped
    /// before the cast.
    /// </summary>
    private static int EstimateBytes(WorldSaveData save)
    {
        long n = 4096 + save.Objects.Count * 256L + save.Parts.Count * 256L + save.PointCount * 40L;
        return (int)System.Math.Min(n, int.MaxValue / 2);
    }

    /// <summary>Zigzag code of an id, so small negative ids stay small numbers.</summary>
    internal static uint Zig(int id) => (uint)((id << 1) ^ (id >> 31));

    /// <summary>
    /// Undoes Zig: the lowest bit is the sign, so 0, 1, 2, 3 give 0, -1, 1, -2. int.MinValue, the
    /// AsStructure mark, travels as the largest uint and comes back intact.
    /// </summary>
    internal static int Unzig(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private sealed class EndOfSaveException : Exception
    {
    }

    /// <summary>A growing little-endian buffer.</summary>
    private sealed class Body(int capacity)
    {
        private byte[] _bytes = new byte[System.Math.Max(capacity, 256)];
        /// <summary>
        /// Bytes written so far, and so the index of the next one.
        /// </summary>
        private int _at;

        public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, _at);

        /// <summary>
        /// Reserves the next n bytes and moves on. Growing replaces the array, so a returned span
        /// must be filled before the next call. With 256 bytes, 250 used and 12 wanted, the array
        /// doubles to 512.
        /// </summary>
        private Span<byte> Take(int n)
        {
            if (_at + n > _bytes.Length)
            {
                Array.Resize(ref _bytes, System.Math.Max(_bytes.Length * 2, _at + n));
            }
            Span<byte> s = _bytes.AsSpan(_at, n);
            _at += n;
            return s;
        }

        public void Byte(byte v) => Take(1)[0] = v;

        public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

        public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

        public void Vector(Vector3 v)
        {
            Float(v.X);
            Float(v.Y);
            Float(v.Z);
        }

        public void Cell(Int3 c)
        {
            Int(c.X);
            Int(c.Y);
            Int(c.Z);
        }

        public void Cells(List<Int3> cells)
        {
            Int(cells.Count);
            foreach (Int3 c in cells)
            {
                Cell(c);
            }
        }

        /// <summary>
        /// Thirteen floats, 52 bytes, with the rotation as X, Y, Z, W; Reader.Motion takes them in
        /// the same order.
        /// </summary>
        public void Motion(in SavedMotion m)
        {
            Vector(m.Position);
            // An object that went before the save has no pose; a zero rotation would not read back.
            Quaternion q = m.Rotation.LengthSquared() == 0f ? Quaternion.Identity : m.Rotation;
            Float(q.X);
            Float(q.Y);
            Float(q.Z);
            Float(q.W);
            Vector(m.Velocity);
            Vector(m.AngularVelocity);
        }

        public void String(string s)
        {
            // The prefix counts UTF-8 bytes, not characters, and has 16 bits, hence the limit.
            int n = Encoding.UTF8.GetByteCount(s);
            if (n > ushort.MaxValue)
            {
                throw new ArgumentException("a name in the save is longer than 65,535 bytes", nameof(s));
            }
            BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)n);
            Encoding.UTF8.GetBytes(s, Take(n));
        }

        /// <summary>Bytes as they lie in memory: the save is little-endian, as every machine the game runs on.</summary>
        public void Raw(ReadOnlySpan<byte> bytes)
        {
            if (!BitConverter.IsLittleEndian)
            {
                throw new PlatformNotSupportedException("saving needs a little-endian machine");
            }
            bytes.CopyTo(Take(bytes.Length));
        }

        /// <summary>The byte length of the runs, then the runs of equal values.</summary>
        public void Runs(int[] values)
        {
            // The length is known only after the runs, so its four bytes are reserved and filled
            // in last. The offset is kept rather than the span, because growing may replace the
            // array in between. For 5, 5, 5, -1 the runs are 3, 10, 1, 1: four bytes, length 4.
            int lengthAt = _at;
            Take(4);
            int start = _at;
            int i = 0;
            while (i < values.Length)
            {
                int v = values[i];
                int end = i + 1;
                while (end < values.Length && values[end] == v)
                {
                    end++;
                }
                Leb((uint)(end - i));
                Leb(Zig(v));
                i = end;
            }
            BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(lengthAt), _at - start);
        }

        /// <summary>
        /// Seven bits per byte, lowest first; a set high bit says that more follow. 300 becomes
        /// 0xAC, 0x02.
        /// </summary>
        private void Leb(uint v)
        {
            while (v >= 0x80)
            {
                Take(1)[0] = (byte)(v | 0x80);
                v >>= 7;
            }
            Take(1)[0] = (byte)v;
        }
    }

    /// <summary>Reads the body; running past its end throws <see cref="EndOfSaveException"/>.</summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with what is left avoids an overflow of _at + n, and the test for
            // negatives catches a bad length handed on by Runs.
            if (n < 0 || n > _bytes.Length - _at)
            {
                throw new EndOfSaveException();
            }
            ReadOnlySpan<byte> s = _bytes.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte Byte() => Take(1)[0];

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float Float()
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!float.IsFinite(v))
            {
                throw new WorldSaveException("a position or motion in the file is not a number");
            }
            return v;
        }

        /// <summary>
        /// Arguments are evaluated left to right, which gives X, Y, Z as written; Cell relies on
        /// the same rule.
        /// </summary>
        public Vector3 Vector() => new(Float(), Float(), Float());

        /// <summary>A survival stat; anything outside 0..100 is not one the game writes.</summary>
        public int Stat()
        {
            int v = Int();
            if (v is < 0 or > 100)
            {
                throw new WorldSaveException($"a survival stat in the file is out of its range ({v})");
            }
            return v;
        }

        public static void Finite(Vector3 v)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new WorldSaveException("a point position is not a number");
            }
        }

        public Int3 Cell() => new(Int(), Int(), Int());

        /// <summary>A count of items of at least <paramref name="minBytes"/> bytes each, which must fit in what is left.</summary>
        public int Count(int minBytes)
        {
            int n = Int();
            // Multiplied in 64 bits, as a large count times the item size would overflow an int
            // and could slip past the test.
            if (n < 0 || (long)n * minBytes > _bytes.Length - _at)
            {
                throw new WorldSaveException($"a count in the file ({n}) runs past its end");
            }
            return n;
        }

        public List<Int3> Cells()
        {
            int n = Count(12);
            var list = new List<Int3>(n);
            for (int i = 0; i < n; i++)
            {
                list.Add(Cell());
            }
            return list;
        }

        public SavedMotion Motion()
        {
            var m = new SavedMotion { Position = Vector() };
            var q = new Quaternion(Float(), Float(), Float(), Float());
            float length = q.Length();
            // The window forgives rounding, and the result is normalised below: (0, 0, 0, 0.9)
            // becomes the identity, while four zeros are refused.
            if (length < 0.5f || length > 2f)
            {
                throw new WorldSaveException("a rotation in the file is not a rotation");
            }
            m.Rotation = Quaternion.Normalize(q);
            m.Velocity = Vector();
            m.AngularVelocity = Vector();
            return m;
        }

        public Int3 Bounds()
        {
            Int3 b = Cell();
            // A side of 0 is allowed and gives an empty map. Passing this test is also what lets
            // Runs multiply the sides as plain ints.
            if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.X > MaxSide || b.Y > MaxSide || b.Z > MaxSide || (long)b.X * b.Y * b.Z > MaxCells)
            {
                throw new WorldSaveException($"a voxel map in the file has an impossible size {b}");
            }
            return b;
        }

        public void Raw(Span<byte> into)
        {
            if (!BitConverter.IsLittleEndian)
            {
                throw new PlatformNotSupportedException("loading a save needs a little-endian machine");
            }
            Take(into.Length).CopyTo(into);
        }

        /// <summary>Runs that must cover exactly the cells of <paramref name="bounds"/>.</summary>
        public int[] Runs(Int3 bounds)
        {
            int length = Int();
            ReadOnlySpan<byte> runs = Take(length);
            int cells = bounds.X * bounds.Y * bounds.Z;
            var values = new int[cells];
            // "at" walks the bytes of the runs and "i" the cells filled so far.
            int at = 0, i = 0;
            while (at < runs.Length)
            {
                uint n = Leb(runs, ref at);
                uint v = Leb(runs, ref at);
                // An empty run is refused, and a run longer than the cells still open would write
                // past the map. With 4 cells, a run of 3 leaves room for 1.
                if (n == 0 || n > (uint)(cells - i))
                {
                    throw new WorldSaveException($"a voxel map in the file does not fit its size {bounds}");
                }
                values.AsSpan(i, (int)n).Fill(Unzig(v));
                i += (int)n;
            }
            if (i != cells)
            {
                throw new WorldSaveException($"a voxel map in the file does not fill its size {bounds}");
            }
            return values;
        }

        private static uint Leb(ReadOnlySpan<byte> b, ref int at)
        {
            uint v = 0;
            // Five bytes at most. The fifth supplies only bits 28 to 31, so a value above 0x0f,
            // which includes a set continuation bit, does not fit 32 bits.
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (at >= b.Length)
                {
                    throw new WorldSaveException("a voxel map in the file is cut off");
                }
                byte x = b[at++];
                if (shift == 28 && x > 0x0f)
                {
                    throw new WorldSaveException("a voxel map in the file holds a number that is too large");
                }
                v |= (uint)(x & 0x7f) << shift;
                if ((x & 0x80) == 0)
                {
                    return v;
                }
            }
            throw new WorldSaveException("a voxel map in the file holds a number that is too large");
        }

        public string String()
        {
            int n = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            try
            {
                // The strict decoder throws on bad bytes, where the default one would put
                // replacement characters into a key or scene name without a word.
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(n));
            }
            catch (DecoderFallbackException)
            {
                throw new WorldSaveException("a name in the file is not text");
            }
        }
    }
}
