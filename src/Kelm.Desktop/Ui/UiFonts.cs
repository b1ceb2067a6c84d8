// The UI's fonts: a Latin font and a CJK font found through fontconfig, merged into one codepoint map.
// raylib loads only the codepoints asked for, so the set is every character of the content's text files
// plus ASCII; a codepoint first met at run time is added and the fonts reload before the next frame.
// .ttc collections are not read by raylib: the face fontconfig names is copied out into a plain font file.
// Nothing here throws: a missing font falls back to the next, and at last to raylib's built-in font.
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
    {
        _log = log;
        for (int c = 32; c < 127; c++) _wanted.Add(c);
        foreach (int c in codepoints) if (c >= 32) _wanted.Add(c);
        foreach (int c in "0123456789+-×÷…·•—–“”‘’€¥©®™°") _wanted.Add(c);
        Load();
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
        var latin = FindFont("sans-serif:bold:charset=41 61 30");
        var (cjk, face) = FindCjkFont();
        var all = _wanted.ToArray();
        Array.Sort(all);
        if (latin is not null) AddFont(latin, 0, all);
        var rest = all.Where(c => !_map.ContainsKey(c)).ToArray();
        if (cjk is not null && rest.Length > 0) AddFont(cjk, face, rest);
        if (_map.Count == 0 || !_map.ContainsKey('A'))
        {
            // The built-in font draws ASCII; it is owned by raylib and never unloaded here.
            var def = Raylib.GetFontDefault();
            if (Raylib.IsFontValid(def)) AddGlyphs(def, owned: false);
            _log("UI text: no usable system font found; using raylib's built-in font");
        }
    }

    void AddFont(string file, int face, int[] codepoints)
    {
        string path = file;
        if (file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
        {
            var extracted = ExtractFace(file, face);
            if (extracted is null) return;
            path = extracted;
        }
        if (!File.Exists(path)) return;
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            _log($"UI text: could not load the font {file}");
            return;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        AddGlyphs(font, owned: true);
    }

    void AddGlyphs(Font font, bool owned)
    {
        int index = _fonts.Count;
        int added = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            bool blank = g.Value == ' ' || g.Value == 0x3000 || g.Value == 0xA0;
            bool has = (r.Width > 0 && r.Height > 0) || (blank && g.AdvanceX > 0);
            if (!has || _map.ContainsKey(g.Value)) continue;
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
