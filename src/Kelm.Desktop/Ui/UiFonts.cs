// The UI's fonts: the game's own Latin and CJK faces (content/Fonts), merged into one codepoint map. The same
// files on every OS: nothing is looked up on the system. raylib loads only the codepoints asked for, so the set
// is every character of the content's text files plus ASCII; a codepoint first met at run time that one of the
// faces has is added and the fonts reload before the next frame (one the faces lack draws as '?').
// Loading has a CPU part (the glyphs rasterised and packed into an atlas with its mipmaps: Prepare, safe on any
// thread, so the window starts it before the content is even checked) and a GPU part on the window's thread (the
// atlas uploaded). Nothing here throws: without the font files it falls back to raylib's built-in font.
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
    readonly string _contentRoot;
    bool _reloadPending;

    /// <summary>The fonts of <paramref name="prepared"/>, uploaded (on the window's thread).</summary>
    public UiFonts(Prepared prepared, string contentRoot, Action<string> log)
    {
        _log = log;
        _contentRoot = contentRoot;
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
        /// <summary>The glyph atlas (grey and alpha) followed by its smaller copies, as MipChain lays them out.</summary>
        public byte[] AtlasMipChain = Array.Empty<byte>();

        public void Free()
        {
            if (Glyphs is not null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs is not null) Raylib.MemFree(Recs);
            Glyphs = null;
            Recs = null;
        }
    }

    /// <summary>The CPU part of loading the fonts of <paramref name="contentRoot"/> for <paramref name="codepoints"/>
    /// (plus ASCII and a few signs): touches no GPU state, so it may run on a worker thread while the window opens.
    /// Each character is rasterised from the first face whose character map has it.</summary>
    public static Prepared Prepare(IEnumerable<int> codepoints, string contentRoot)
    {
        var p = new Prepared();
        for (int c = 32; c < 127; c++) p.Wanted.Add(c);
        foreach (int c in codepoints) if (c >= 32) p.Wanted.Add(c);
        foreach (int c in "0123456789+-×÷…·•—–“”‘’€¥©®™°") p.Wanted.Add(c);
        var faces = FontFile.LoadGameFonts(contentRoot, p.Failed);
        var all = p.Wanted.ToArray();
        Array.Sort(all);
        var covered = new HashSet<int>();
        foreach (var face in faces)
        {
            var mine = all.Where(c => !covered.Contains(c) && face.Covers(c)).ToArray();
            if (mine.Length > 0) Pack(p, face, mine, covered);
        }
        return p;
    }

    /// <summary>Whether any of the game's faces has <paramref name="codepoint"/> (read from the files once).</summary>
    static bool Drawable(int codepoint, string contentRoot)
    {
        s_faces ??= FontFile.LoadGameFonts(contentRoot);
        foreach (var f in s_faces) if (f.Covers(codepoint)) return true;
        return false;
    }

    static List<FontFile>? s_faces;

    static void Pack(Prepared p, FontFile file, int[] codepoints, HashSet<int> covered)
    {
        var data = file.Data;
        var packed = new Packed { Count = codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            packed.Glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (packed.Glyphs is null || packed.Count == 0)
        {
            p.Failed.Add(file.Path);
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
            p.Failed.Add(file.Path);
            return;
        }
        packed.Width = atlas.Width;
        packed.Height = atlas.Height;
        packed.AtlasMipChain = new byte[MipChain.Size(atlas.Width, atlas.Height, 2)];
        fixed (byte* chain = packed.AtlasMipChain) MipChain.Build((byte*)atlas.Data, atlas.Width, atlas.Height, 2, chain);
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
            fixed (byte* chain = packed.AtlasMipChain) texture = MipChain.Upload(chain, packed.Width, packed.Height, PixelFormat.UncompressedGrayAlpha);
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
            _log("UI text: the game's fonts are missing from its content; using raylib's built-in font");
        }
    }

    public int FontCount => _fonts.Count;
    public Font this[int i] => _fonts[i];

    public bool TryGet(int codepoint, out GlyphRef g)
    {
        if (_map.TryGetValue(codepoint, out g)) return true;
        if (_tried.Add(codepoint) && Drawable(codepoint, _contentRoot))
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
        using var prepared = Prepare(_wanted, _contentRoot);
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

    public static HashSet<int> ContentCodepoints(string contentRoot) => FontFile.ContentCodepoints(contentRoot);

    void Unload()
    {
        for (int i = 0; i < _fonts.Count; i++) if (_owned[i]) Raylib.UnloadFont(_fonts[i]);
        _fonts.Clear();
        _owned.Clear();
        _map.Clear();
    }

    public void Dispose() => Unload();

}
