// ReplayFile: a recording on disk.
//
//   "KELMRPLY"  format version (u16)  game version (u8 length, UTF-8)  body length (u32)  body (deflated)  SHA-256
//
// The body: set-up (length, bytes), frame count, steps, final checksum, checkpoints, marks, then the frames. Each
// frame is a tag byte saying which fields differ from the frame before, then those fields: the game seconds as a
// count of 1/960 s (window frames are paced to that) or as a float, the flags, the pointer in quarter pixels and the
// walk in 1/1024 as differences (or floats off those grids). A frame of several people's match has the Slots bit in
// its tag and a second tag after the fields: which of slots 1 to 3's strike bits and walks differ, then those (the
// walks in 1/1024 as differences, or floats). Format 1 files (one person's matches) read as before.
// Long runs of equal frames deflate to almost nothing.
// The hash at the end covers everything before it: a damaged or edited file is refused, never half played.
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Kelm.Engine;

/// <summary>A file that is not a replay this game can play; the message is one line for the player.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// Turns a ReplayData into file bytes and back. Encode deflates the body through WriteFrames, wraps
/// it in the header and appends the hash; Decode checks the header, the lengths and the hash in
/// that order, and only then inflates the body and hands its frames to ReadFrames. The two sides
/// must stay mirror images: fields carry no names or offsets, so a value written in another order,
/// or with another width, shifts everything read after it. Both frame loops keep the previous frame
/// as running state, so frames can only be read from the first onwards.
/// </summary>
public static class ReplayFile
{
    public const ushort FormatVersion = 2;
    /// <summary>The format before slots 1 to 3 were recorded; still read.</summary>
    const ushort OnePersonFormat = 1;
    public const string Extension = ".kelmreplay";
    static ReadOnlySpan<byte> Magic => "KELMRPLY"u8;
    const int HashLength = 32;
    /// <summary>
    /// Counts per second for the one-byte frame time: a frame of 1/60 s is count 16, and the
    /// largest count, 255, is about 0.266 s.
    /// </summary>
    const float DeltaQuantum = 960f;

    [Flags]
    enum Tag : byte
    {
        /// <summary>
        /// All eight bits are taken. DeltaCount matters only when SameDelta is clear, and a Raw bit
        /// only when the matching Same bit is clear. These values are stored in files, so
        /// renumbering them would make existing replays unreadable.
        /// </summary>
        SameDelta = 1, SameFlags = 2, SamePointer = 4, SameWalk = 8, DeltaCount = 16, RawPointer = 32, RawWalk = 64, Slots = 128,
    }

    [Flags]
    enum SlotTag : byte { Flags = 1, Walk1 = 2, Walk2 = 4, Walk3 = 8, Raw = 16 }

    public static byte[] Encode(ReplayData data)
    {
        var body = new MemoryStream();
        // Both writers must be closed before body is measured, since the deflater emits its last
        // bytes on closing; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(z))
        {
            Var(w, data.Setup.Length);
            w.Write(data.Setup);
            Var(w, data.Frames.Length);
            Var(w, data.Steps);
            w.Write(data.FinalChecksum);
            Var(w, data.Checkpoints.Length);
            foreach (var c in data.Checkpoints) w.Write(c);
            Var(w, data.Marks.Length);
            foreach (var m in data.Marks)
            {
                Var(w, m.Frame);
                w.Write(m.Kind);
                Var(w, m.Argument);
            }
            WriteFrames(w, data.Frames);
        }
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            var version = Encoding.UTF8.GetBytes(data.GameVersion);
            // The length field is one byte, so a longer version keeps only its first 255 bytes.
            if (version.Length > 255) Array.Resize(ref version, 255);
            w.Write((byte)version.Length);
            w.Write(version);
            w.Write((uint)body.Length);
            w.Write(body.GetBuffer(), 0, (int)body.Length);
        }
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, hence the cut to Length here and for the body above.
        var hash = SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length));
        file.Write(hash);
        return file.ToArray();
    }

    /// <summary>Reads a replay; a file that is not one, is damaged or was made by another format says so
    /// (<see cref="ReplayFileException"/>).</summary>
    public static ReplayData Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFileException("not a replay file");
        ushort format = BitConverter.ToUInt16(bytes[Magic.Length..]);
        int at = Magic.Length + 2;
        string version = "";
        // The version is read before the format is judged so that the refusal can name it. If it
        // runs past the end it stays empty, yet the position still moves on, and the length check
        // below then refuses the file.
        if (at < bytes.Length)
        {
            int n = bytes[at];
            if (at + 1 + n <= bytes.Length) version = Encoding.UTF8.GetString(bytes.Slice(at + 1, n));
            at += 1 + n;
        }
        if (format != FormatVersion && format != OnePersonFormat)
            throw new ReplayFileException($"the replay was made by another version of the game ({(version.Length > 0 ? version : "format " + format)}) and cannot be played by this one");
        if (bytes.Length < at + 4 + HashLength) throw new ReplayFileException("the replay file is cut short");
        uint bodyLength = BitConverter.ToUInt32(bytes[at..]);
        at += 4;
        // The uint and int are compared as long, so a huge stored length cannot wrap; passing this
        // also makes the cast to int below exact.
        if (bodyLength > bytes.Length - at - HashLength) throw new ReplayFileException("the replay file is cut short");
        int end = at + (int)bodyLength;
        if (end + HashLength != bytes.Length) throw new ReplayFileException("the replay file is damaged (it has bytes after its end)");
        if (!SHA256.HashData(bytes[..end]).AsSpan().SequenceEqual(bytes[end..]))
            throw new ReplayFileException("the replay file is damaged or was changed (its checksum does not match)");
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes[at..end].ToArray()), CompressionMode.Decompress);
            using var r = new BinaryReader(z);
            // Each Count has a ceiling, so an absurd number throws before an array of that size is
            // allocated. Both accepted formats take this same path.
            var setup = r.ReadBytes(Count(r, 1 << 20));
            int frames = Count(r, 1 << 26);
            int steps = Count(r, int.MaxValue);
            uint final = r.ReadUInt32();
            var checkpoints = new uint[Count(r, 1 << 22)];
            for (int i = 0; i < checkpoints.Length; i++) checkpoints[i] = r.ReadUInt32();
            var marks = new ReplayMark[Count(r, 1 << 16)];
            // Arguments are evaluated left to right, which matches the written order of frame,
            // kind, argument. The argument goes through ReadVar rather than Count because it may
            // be negative.
            for (int i = 0; i < marks.Length; i++) marks[i] = new ReplayMark(Count(r, int.MaxValue), r.ReadByte(), ReadVar(r));
            var list = ReadFrames(r, frames);
            return new ReplayData(version, setup, list, checkpoints, marks, final, steps);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            // Short data, bad deflate data and the InvalidDataException thrown by Count and
            // ReadVar64 all end here, so the caller sees one exception type.
            throw new ReplayFileException("the replay file is damaged (its contents do not read)");
        }
    }

    public static ReplayData Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"cannot read {path}: {e.Message}");
        }
        return Decode(bytes);
    }

    /// <summary>The game version a replay file names, without reading the rest (for listing); null when not a replay.</summary>
    public static string? PeekVersion(ReadOnlySpan<byte> bytes)
    {
        // Skips the magic and the two format bytes. Neither the format nor the hash is checked, so
        // a version returned here does not mean that Decode will accept the file.
        int at = Magic.Length + 2;
        if (bytes.Length < at + 1 || !bytes[..Magic.Length].SequenceEqual(Magic)) return null;
        int n = bytes[at];
        return at + 1 + n <= bytes.Length ? Encoding.UTF8.GetString(bytes.Slice(at + 1, n)) : null;
    }

    // ---- frames ------------------------------------------------------------------------------------

    static void WriteFrames(BinaryWriter w, InputFrame[] frames)
    {
        // The first frame is coded against an all-default one; ReadFrames starts from the same.
        var last = default(InputFrame);
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            Tag tag = 0;
            bool sameDelta = Bits(f.Delta) == Bits(last.Delta);
            int count = (int)MathF.Round(f.Delta * DeltaQuantum);
            // The count is used only if dividing it back gives the very same float, since the
            // reader does that division. 1/60 s passes as 16; 1/144 s would be 6.67 counts, so it
            // is written as a four-byte float.
            bool onCount = count is > 0 and < 256 && Bits(count / DeltaQuantum) == Bits(f.Delta);
            if (sameDelta) tag |= Tag.SameDelta;
            else if (onCount) tag |= Tag.DeltaCount;
            if (f.Flags == last.Flags) tag |= Tag.SameFlags;
            if (f.Pointer == last.Pointer) tag |= Tag.SamePointer;
            else if (!OnGrid(f.Pointer, InputState.PointerGrid) || !OnGrid(last.Pointer, InputState.PointerGrid)) tag |= Tag.RawPointer;
            if (f.Walk == last.Walk) tag |= Tag.SameWalk;
            else if (!OnGrid(f.Walk, InputState.WalkGrid) || !OnGrid(last.Walk, InputState.WalkGrid)) tag |= Tag.RawWalk;
            SlotTag slots = 0;
            if (f.SlotFlags != last.SlotFlags) slots |= SlotTag.Flags;
            for (int s = 1; s < 4; s++)
            {
                if (f.SlotWalk(s) == last.SlotWalk(s)) continue;
                slots |= (SlotTag)(1 << s);
                // One changed walk off the grid makes every changed walk of this frame raw.
                if (!OnGrid(f.SlotWalk(s), InputState.WalkGrid) || !OnGrid(last.SlotWalk(s), InputState.WalkGrid)) slots |= SlotTag.Raw;
            }
            if (slots != 0) tag |= Tag.Slots;
            // The tag goes out first, so every bit, Slots included, has to be settled before this
            // point.
            w.Write((byte)tag);
            if (!sameDelta)
            {
                if (onCount) w.Write((byte)count);
                else w.Write(f.Delta);
            }
            if ((tag & Tag.SameFlags) == 0) w.Write((byte)f.Flags);
            WriteVector(w, f.Pointer, last.Pointer, tag, Tag.SamePointer, Tag.RawPointer, InputState.PointerGrid);
            WriteVector(w, f.Walk, last.Walk, tag, Tag.SameWalk, Tag.RawWalk, InputState.WalkGrid);
            if (slots != 0)
            {
                w.Write((byte)slots);
                if ((slots & SlotTag.Flags) != 0) w.Write(f.SlotFlags);
                // Slot walks borrow the main walk's tag bits: SameWalk is never set here, so
                // WriteVector always writes, as floats or as differences.
                var raw = (slots & SlotTag.Raw) != 0 ? Tag.RawWalk : 0;
                for (int s = 1; s < 4; s++)
                    if ((slots & (SlotTag)(1 << s)) != 0) WriteVector(w, f.SlotWalk(s), last.SlotWalk(s), raw, Tag.SameWalk, Tag.RawWalk, InputState.WalkGrid);
            }
            last = f;
        }
    }

    static InputFrame[] ReadFrames(BinaryReader r, int count)
    {
        var frames = new InputFrame[count];
        var last = default(InputFrame);
        for (int i = 0; i < count; i++)
        {
            var tag = (Tag)r.ReadByte();
            // Starting from a copy of the frame before lets any field whose bit says unchanged
            // keep its value.
            var f = last;
            if ((tag & Tag.SameDelta) == 0) f.Delta = (tag & Tag.DeltaCount) != 0 ? r.ReadByte() / DeltaQuantum : r.ReadSingle();
            if ((tag & Tag.SameFlags) == 0) f.Flags = (InputSignals)r.ReadByte();
            f.Pointer = ReadVector(r, last.Pointer, tag, Tag.SamePointer, Tag.RawPointer, InputState.PointerGrid);
            f.Walk = ReadVector(r, last.Walk, tag, Tag.SameWalk, Tag.RawWalk, InputState.WalkGrid);
            if ((tag & Tag.Slots) != 0)
            {
                var slots = (SlotTag)r.ReadByte();
                if ((slots & SlotTag.Flags) != 0) f.SlotFlags = r.ReadUInt16();
                var raw = (slots & SlotTag.Raw) != 0 ? Tag.RawWalk : 0;
                for (int s = 1; s < 4; s++)
                    if ((slots & (SlotTag)(1 << s)) != 0) f.SetSlotWalk(s, ReadVector(r, last.SlotWalk(s), raw, Tag.SameWalk, Tag.RawWalk, InputState.WalkGrid));
            }
            frames[i] = f;
            last = f;
        }
        return frames;
    }

    static void WriteVector(BinaryWriter w, Vector2 v, Vector2 last, Tag tag, Tag same, Tag raw, float grid)
    {
        if ((tag & same) != 0) return;
        if ((tag & raw) != 0)
        {
            w.Write(v.X);
            w.Write(v.Y);
            return;
        }
        // Both ends are rounded to grid counts before subtracting, because the reader rounds last
        // the same way and adds the difference. With a grid of 4, going from 10.25 to 10 is 41 to
        // 40, so -1, which Zig turns into 1: a single byte.
        Var(w, Zig((long)MathF.Round(v.X * grid) - (long)MathF.Round(last.X * grid)));
        Var(w, Zig((long)MathF.Round(v.Y * grid) - (long)MathF.Round(last.Y * grid)));
    }

    static Vector2 ReadVector(BinaryReader r, Vector2 last, Tag tag, Tag same, Tag raw, float grid)
    {
        if ((tag & same) != 0) return last;
        if ((tag & raw) != 0) return new Vector2(r.ReadSingle(), r.ReadSingle());
        long x = (long)MathF.Round(last.X * grid) + Unzig(ReadVar64(r));
        long y = (long)MathF.Round(last.Y * grid) + Unzig(ReadVar64(r));
        return new Vector2(x / grid, y / grid);
    }

    /// <summary>
    /// True when rounding to the grid and dividing back restores the same bits. With a grid of
    /// 1024, 0.5 passes (512) but 0.3 fails (307.2 rounds to 307). NaN and infinity fail the size
    /// test and so are written raw.
    /// </summary>
    static bool OnGrid(Vector2 v, float grid) =>
        MathF.Abs(v.X) < 1e6f && MathF.Abs(v.Y) < 1e6f
        && Bits(MathF.Round(v.X * grid) / grid) == Bits(v.X) && Bits(MathF.Round(v.Y * grid) / grid) == Bits(v.Y);

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    // ---- integers ----------------------------------------------------------------------------------

    static ulong Zig(long v) => (ulong)((v << 1) ^ (v >> 63));
    static long Unzig(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    static void Var(BinaryWriter w, long v) => Var(w, (ulong)v);

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 is written as
    /// AC 02.
    /// </summary>
    static void Var(BinaryWriter w, ulong v)
    {
        while (v >= 0x80)
        {
            w.Write((byte)(v | 0x80));
            v >>= 7;
        }
        w.Write((byte)v);
    }

    static ulong ReadVar64(BinaryReader r)
    {
        ulong v = 0;
        // Ten bytes are enough for 64 bits; a tenth byte that still has its top bit set is
        // rejected.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = r.ReadByte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException();
    }

    /// <summary>
    /// Keeps the low 32 bits, which restores a negative int that Var widened to 64 bits.
    /// </summary>
    static int ReadVar(BinaryReader r) => unchecked((int)ReadVar64(r));

    static int Count(BinaryReader r, int max)
    {
        ulong v = ReadVar64(r);
        if (v > (ulong)max) throw new InvalidDataException();
        return (int)v;
    }
}
