// The game's own font files (content/Fonts) and which characters each one has: a reader of the character map
// ('cmap') of a TrueType or OpenType file, so that every character goes to the face that really draws it and a
// test can tell when text uses a character the fonts lack. Reads formats 4 and 12 of the Unicode subtables,
// which every font we ship has. Nothing here throws on a broken file: it just covers nothing.
using System.Buffers.Binary;

namespace Kelm.Desktop;

public sealed class FontFile
{
    /// <summary>The Latin face, shipped whole.</summary>
    public const string LatinFile = "Fonts/DejaVuSans-Bold.ttf";

    /// <summary>The CJK face, cut down to the characters the game draws (tools/fonts/cut-cjk-font.py).</summary>
    public const string CjkFile = "Fonts/NotoSansCJKsc-Bold-cut.otf";

    readonly HashSet<int> _covered = new();

    FontFile(string path, byte[] data)
    {
        Path = path;
        Data = data;
        ReadCharacterMap(data, _covered);
    }

    public string Path { get; }
    public byte[] Data { get; }
    public int CharacterCount => _covered.Count;

    public bool Covers(int codepoint) => _covered.Contains(codepoint);

    /// <summary>The font at <paramref name="path"/>, or null when it cannot be read.</summary>
    public static FontFile? Load(string path)
    {
        try { return new FontFile(path, File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The UI's faces in the order they are asked for a character: Latin first, then CJK. Missing
    /// files are left out (the caller says so).</summary>
    public static List<FontFile> LoadGameFonts(string contentRoot, List<string>? missing = null)
    {
        var list = new List<FontFile>();
        foreach (var rel in new[] { LatinFile, CjkFile })
        {
            var path = System.IO.Path.Combine(contentRoot, rel);
            var f = Load(path);
            if (f is not null && f.CharacterCount > 0) list.Add(f);
            else missing?.Add(path);
        }
        return list;
    }

    static void ReadCharacterMap(byte[] d, HashSet<int> into)
    {
        var span = d.AsSpan();
        if (span.Length < 12) return;
        int tables = U16(span, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > span.Length) return;
            if (span[rec] == 'c' && span[rec + 1] == 'm' && span[rec + 2] == 'a' && span[rec + 3] == 'p') cmap = (int)U32(span, rec + 8);
        }
        if (cmap < 0 || cmap + 4 > span.Length) return;
        int subtables = U16(span, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            if (rec + 8 > span.Length) return;
            int platform = U16(span, rec), encoding = U16(span, rec + 2);
            int at = cmap + (int)U32(span, rec + 4);
            if (at + 2 > span.Length) continue;
            int format = U16(span, at);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { best = at; bestRank = rank; }
        }
        if (best < 0) return;
        try
        {
            if (bestRank == 2) ReadFormat12(span, best, into);
            else ReadFormat4(span, best, into);
        }
        catch (ArgumentOutOfRangeException)
        {
            into.Clear(); // a truncated table: trust none of it
        }
    }

    static void ReadFormat4(ReadOnlySpan<byte> d, int at, HashSet<int> into)
    {
        int segments = U16(d, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = (short)U16(d, deltas + 2 * s), rangeAt = ranges + 2 * s, range = U16(d, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(d, rangeAt + range + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    static void ReadFormat12(ReadOnlySpan<byte> d, int at, HashSet<int> into)
    {
        long groups = U32(d, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)(12 * g);
            long start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            if (end - start > 0x10FFFF) return;
            for (long c = start; c <= end; c++, glyph++)
                if (glyph != 0) into.Add((int)c);
        }
    }

    /// <summary>Every character of the content's text files (templates, catalogue, tables; not the fonts' own
    /// licences): what tools/fonts/cut-cjk-font.py keeps in the CJK face.</summary>
    public static HashSet<int> ContentCodepoints(string contentRoot)
    {
        var set = new HashSet<int>();
        if (!Directory.Exists(contentRoot)) return set;
        var fonts = System.IO.Path.Combine(System.IO.Path.GetFullPath(contentRoot), "Fonts") + System.IO.Path.DirectorySeparatorChar;
        foreach (var f in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            if (!(f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".txt", StringComparison.Ordinal) || f.EndsWith(".tsv", StringComparison.Ordinal))) continue;
            if (f.EndsWith(".sprite.json", StringComparison.Ordinal)) continue;
            if (System.IO.Path.GetFullPath(f).StartsWith(fonts, StringComparison.Ordinal)) continue;
            string text;
            try { text = File.ReadAllText(f); }
            catch (IOException) { continue; }
            foreach (var r in text.EnumerateRunes()) if (r.Value >= 32) set.Add(r.Value);
        }
        return set;
    }

    static int U16(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(o, 2));
    static uint U32(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(o, 4));
}
