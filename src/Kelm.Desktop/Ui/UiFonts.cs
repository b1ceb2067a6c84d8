// The UI's fonts: a Latin font and a CJK font found through fontconfig, merged into one codepoint map.
// raylib loads only the codepoints asked for, so the set is every character of the content's text files
// plus ASCII; a codepoint first met at run time is added and the fonts reload before the next frame.
// .ttc collections are not read by raylib: the face fontconfig names is copied out into a plain font file.
// Loading has a CPU part (fontconfig, the glyphs rasterised and packed into an atlas with its mipmaps: Prepare,
// safe on any thread, so the window starts it before the content is even checked) and a GPU part on the
// window's thread (the atlas uploaded). Nothing here throws: a missing font falls back to the next, and at last to raylib's built-in font.
using System.Diagnostics;
using Raylib_cs;

namespace Kelm.Desktop;

internal sealed unsafe class UiFonts : IDisposable
{
    public const int BaseSize = 64;

    public readonly struct GlyphRef(int font, int glyph)
    {
        public int Font { get; } = font;
        public int Glyph { get; } = glyph;
    }

    readonly List<Font> _fonts = new();
    readonly List<bool> _owned = new();
    readonly Dictionary<int, GlyphRef> _map = new();
    readonly HashSet<int> _wanted = new();
    readonly HashSet<int> _tried = new();
    readonly Action<string> _log;
    bool _reloadPending;

    public UiFonts(IEnumerable<int> codepoints, Action<string> log)
        : this(Prepare(codepoints), log)
    {
    }

    /// <summary>The fonts of <paramref name="prepared"/>, uploaded (on the window's thread).</summary>
    public UiFonts(Prepared prepared, Action<string> log)
    {
        _log = log;
        foreach (int c in prepared.Wanted) _wanted.Add(c);
        Finish(prepared);
    }

    /// <summary>Fonts found, rasterised and packed for the codepoints, not yet on the GPU; disposing frees what
    /// was not handed to a <see cref="UiFonts"/>.</summary>
    public sealed class Prepared : IDisposable
    {
        internal readonly HashSet<int> Wanted = new();
        internal readonly List<Packed> Fonts = new();
        internal readonly List<string> Failed = new();

        public void Dispose()
        {
            foreach (var f in Fonts) f.Free();
            Fonts.Clear();
        }
    }

    internal sealed class Packed
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count, Width, Height;
        public byte[] Chain = Array.Empty<byte>();

        public void Free()
        {
            if (Glyphs is not null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs is not null) Raylib.MemFree(Recs);
            Glyphs = null;
            Recs = null;
        }
    }

    /// <summary>The CPU part of loading the fonts for <paramref name="codepoints"/> (plus ASCII and a few signs):
    /// touches no GPU state, so it may run on a worker thread while the window opens.</summary>
    public static Prepared Prepare(IEnumerable<int> codepoints)
    {
        var p = new Prepared();
        for (int c = 32; c < 127; c++) p.Wanted.Add(c);
        foreach (int c in codepoints) if (c >= 32) p.Wanted.Add(c);
        foreach (int c in "0123456789+-×÷…·•—–“”‘’€¥©®™°") p.Wanted.Add(c);
        var latin = FindFont("sans-serif:bold:charset=41 61 30");
        var (cjk, face) = FindCjkFont();
        var all = p.Wanted.ToArray();
        Array.Sort(all);
        var covered = new HashSet<int>();
        if (latin is not null) Pack(p, latin, 0, all, covered);
        var rest = all.Where(c => !covered.Contains(c)).ToArray();
        if (cjk is not null && rest.Length > 0) Pack(p, cjk, face, rest, covered);
        return p;
    }

    static void Pack(Prepared p, string file, int face, int[] codepoints, HashSet<int> covered)
    {
        string path = file;
        if (file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
        {
            var extracted = ExtractFace(file, face);
            if (extracted is null) return;
            path = extracted;
        }
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var packed = new Packed { Count = codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            packed.Glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (packed.Glyphs is null || packed.Count == 0)
        {
            p.Failed.Add(file);
            return;
        }
        // As raylib's own font loading does: four pixels between glyphs, the default packing.
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(packed.Glyphs, &recs, packed.Count, BaseSize, GlyphPadding, 0);
        packed.Recs = recs;
        if (atlas.Data is null || recs is null)
        {
            packed.Free();
            Raylib.UnloadImage(atlas);
            p.Failed.Add(file);
            return;
        }
        packed.Width = atlas.Width;
        packed.Height = atlas.Height;
        packed.Chain = new byte[MipChain.Size(atlas.Width, atlas.Height, 2)];
        fixed (byte* chain = packed.Chain) MipChain.Build((byte*)atlas.Data, atlas.Width, atlas.Height, 2, chain);
        Raylib.UnloadImage(atlas);
        for (int i = 0; i < packed.Count; i++)
            if (HasGlyph(packed.Glyphs[i], packed.Recs[i])) covered.Add(packed.Glyphs[i].Value);
        p.Fonts.Add(packed);
    }

    const int GlyphPadding = 4;

    /// <summary>The GPU part: the atlases uploaded, the glyph map made; falls back to raylib's built-in font.</summary>
    void Finish(Prepared prepared)
    {
        foreach (var f in prepared.Failed) _log($"UI text: could not load the font {f}");
        foreach (var packed in prepared.Fonts)
        {
            Texture2D texture;
            fixed (byte* chain = packed.Chain) texture = MipChain.Upload(chain, packed.Width, packed.Height, PixelFormat.UncompressedGrayAlpha);
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = packed.Count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = packed.Recs,
                Glyphs = packed.Glyphs,
            };
            packed.Glyphs = null; // the font owns them now
            packed.Recs = null;
            if (texture.Id == 0)
            {
                _log("UI text: could not upload a font atlas");
                Raylib.UnloadFont(font);
                continue;
            }
            AddGlyphs(font, owned: true);
        }
        prepared.Fonts.Clear();
        if (_map.Count == 0 || !_map.ContainsKey('A'))
        {
            // The built-in font draws ASCII; it is owned by raylib and never unloaded here.
            var def = Raylib.GetFontDefault();
            if (Raylib.IsFontValid(def)) AddGlyphs(def, owned: false);
            _log("UI text: no usable system font found; using raylib's built-in font");
        }
    }

    public int FontCount => _fonts.Count;
    public Font this[int i] => _fonts[i];

    public bool TryGet(int codepoint, out GlyphRef g)
    {
        if (_map.TryGetValue(codepoint, out g)) return true;
        if (_tried.Add(codepoint))
        {
            _wanted.Add(codepoint);
            _reloadPending = true;
        }
        return false;
    }

    /// <summary>Reloads the fonts when text asked for codepoints not yet loaded (between frames).</summary>
    public void ReloadIfNeeded()
    {
        if (!_reloadPending) return;
        _reloadPending = false;
        Unload();
        Load();
    }

    void Load()
    {
        using var prepared = Prepare(_wanted);
        Finish(prepared);
    }

    static bool HasGlyph(in GlyphInfo g, in Rectangle r)
    {
        bool blank = g.Value == ' ' || g.Value == 0x3000 || g.Value == 0xA0;
        return (r.Width > 0 && r.Height > 0) || (blank && g.AdvanceX > 0);
    }

    void AddGlyphs(Font font, bool owned)
    {
        int index = _fonts.Count;
        int added = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (!HasGlyph(g, font.Recs[i]) || _map.ContainsKey(g.Value)) continue;
            _map[g.Value] = new GlyphRef(index, i);
            added++;
        }
        if (added == 0 && owned)
        {
            Raylib.UnloadFont(font);
            return;
        }
        _fonts.Add(font);
        _owned.Add(owned);
    }

    static string? FindFont(string pattern)
    {
        var output = Run("fc-match", "-f", "%{file}", pattern);
        return output is not null && File.Exists(output.Trim()) ? output.Trim() : null;
    }

    /// <summary>A bold sans-serif font for Chinese text and its face index: fontconfig's match for simplified Chinese,
    /// else any font it lists as covering CJK characters.</summary>
    static (string? File, int Face) FindCjkFont()
    {
        var match = Run("fc-match", "-f", "%{file}|%{index}", "sans-serif:bold:lang=zh-cn:charset=4e2d 6587 52a0 8f7d");
        if (match is not null)
        {
            var parts = match.Trim().Split('|');
            if (parts.Length == 2 && File.Exists(parts[0]) && int.TryParse(parts[1], out int face) && Covers(parts[0])) return (parts[0], face);
        }
        var list = Run("fc-list", ":charset=4e2d 6587 52a0 8f7d", "file");
        if (list is null) return (null, 0);
        string? any = null;
        foreach (var raw in list.Split('\n'))
        {
            var f = raw.Trim().TrimEnd(':').Trim();
            if (f.Length == 0 || !File.Exists(f)) continue;
            if (f.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) return (f, 0);
            any ??= f;
        }
        return (any, 0);
    }

    /// <summary>Whether fontconfig says the file covers CJK (fc-match falls back to anything when nothing does).</summary>
    static bool Covers(string file)
    {
        var list = Run("fc-list", ":charset=4e2d 6587", "file");
        return list is not null && list.Contains(file, StringComparison.Ordinal);
    }

    static string? Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Copies one face of a TrueType collection into a standalone font file, kept in the temporary folder
    /// (named by the collection, the face and its date) so that later starts reuse it.</summary>
    static string? ExtractFace(string ttcFile, int faceIndex)
    {
        try
        {
            var stamp = File.GetLastWriteTimeUtc(ttcFile).Ticks;
            var path = Path.Combine(Path.GetTempPath(), $"kelm-font-{Path.GetFileNameWithoutExtension(ttcFile)}-{faceIndex}-{stamp}.otf");
            if (File.Exists(path)) return path;
            var data = File.ReadAllBytes(ttcFile);
            if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return null;
            int faces = (int)U32(data, 8);
            if (faceIndex < 0 || faceIndex >= faces) faceIndex = 0;
            int face = (int)U32(data, 12 + 4 * faceIndex);
            int numTables = U16(data, face + 4);
            int headerSize = 12 + 16 * numTables;
            using var ms = new MemoryStream();
            ms.Write(data, face, 12);
            var records = new byte[16 * numTables];
            Array.Copy(data, face + 12, records, 0, records.Length);
            int offset = headerSize;
            var bodies = new List<(int src, int len)>();
            for (int i = 0; i < numTables; i++)
            {
                int src = (int)U32(records, i * 16 + 8);
                int len = (int)U32(records, i * 16 + 12);
                if (src < 0 || len < 0 || src + (long)len > data.Length) return null;
                W32(records, i * 16 + 8, (uint)offset);
                bodies.Add((src, len));
                offset += (len + 3) & ~3;
            }
            ms.Write(records);
            foreach (var (src, len) in bodies)
            {
                ms.Write(data, src, len);
                int pad = ((len + 3) & ~3) - len;
                for (int k = 0; k < pad; k++) ms.WriteByte(0);
            }
            var part = path + "." + Environment.ProcessId + ".part";
            File.WriteAllBytes(part, ms.ToArray());
            File.Move(part, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    static uint U32(byte[] d, int o) => (uint)(d[o] << 24 | d[o + 1] << 16 | d[o + 2] << 8 | d[o + 3]);
    static int U16(byte[] d, int o) => d[o] << 8 | d[o + 1];

    static void W32(byte[] d, int o, uint v)
    {
        d[o] = (byte)(v >> 24);
        d[o + 1] = (byte)(v >> 16);
        d[o + 2] = (byte)(v >> 8);
        d[o + 3] = (byte)v;
    }

    /// <summary>Every character of the content's text files (templates, catalogue, tables).</summary>
    public static HashSet<int> ContentCodepoints(string contentRoot)
    {
        var set = new HashSet<int>();
        if (!Directory.Exists(contentRoot)) return set;
        foreach (var f in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            if (!(f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".txt", StringComparison.Ordinal) || f.EndsWith(".tsv", StringComparison.Ordinal))) continue;
            if (f.EndsWith(".sprite.json", StringComparison.Ordinal)) continue;
            string text;
            try { text = File.ReadAllText(f); }
            catch (IOException) { continue; }
            foreach (var r in text.EnumerateRunes()) if (r.Value >= 32) set.Add(r.Value);
        }
        return set;
    }

    void Unload()
    {
        for (int i = 0; i < _fonts.Count; i++) if (_owned[i]) Raylib.UnloadFont(_fonts[i]);
        _fonts.Clear();
        _owned.Clear();
        _map.Clear();
    }

    public void Dispose() => Unload();

}
