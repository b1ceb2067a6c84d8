// Draws the advert overlay over the canvas: a full-screen house advert (interstitial or rewarded) and the
// banner strip at the bottom, and hands the overlay its clicks. The advert state and its layout live in
// the platform layer (Kelm.Platform.AdOverlay); this file only draws them.
// Needs: an open raylib window (the font is loaded on the first Draw). Per frame it allocates nothing:
// texts are turned into UTF-8 once and kept.
using System.Numerics;
using System.Text;
using Kelm.Engine;
using Kelm.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kelm.Desktop;

public static unsafe class AdOverlayRenderer
{
    static Font s_font;
    static bool s_fontTried, s_fontLoaded;
    static int s_width = 540, s_height = 960;
    static byte[] s_utf8 = new byte[256];

    static AdOverlay Overlay(World world) => PlatformServices.Of(world).Ads.Overlay;

    /// <summary>True when the overlay covers the game this frame: pointer input then goes to the overlay.</summary>
    public static bool Covers(World world) => Overlay(world).Covers;

    /// <summary>Hands a pointer press/release at game-screen pixels (origin bottom-left) to the overlay.
    /// Returns true when the overlay took it (a full-screen advert takes every event; the banner its own).</summary>
    public static bool HandlePointer(World world, Vector2 position, bool down)
    {
        var layout = new AdLayout(s_width, s_height);
        return Overlay(world).HandlePointer(layout, position.X, s_height - position.Y, down);
    }

    /// <summary>Keys and pad buttons while a full-screen advert covers the game: back (Escape, pad east) presses its
    /// close control, or on the close question leaves without the reward; press (Enter, Space, pad south) on the
    /// question keeps watching.</summary>
    public static void Keys(World world, bool back, bool press)
    {
        var overlay = Overlay(world);
        if (overlay.Current is not { } ad) return;
        if (ad.ConfirmingClose)
        {
            if (back) overlay.CloseWithoutReward();
            else if (press) overlay.ResumeWatching();
        }
        else if (back) overlay.PressClose();
    }

    public static void Draw(World world, int width, int height)
    {
        s_width = width;
        s_height = height;
        var overlay = Overlay(world);
        var ad = overlay.Current;
        var banner = overlay.Banner;
        if (ad is null && banner is null) return;
        EnsureFont(world.Content.Root);
        var layout = new AdLayout(width, height);
        float t = world.Time.UnscaledTime;
        if (ad is not null) DrawFullScreen(ad, layout, t);
        else if (banner is not null) DrawBanner(banner, layout, t);
    }

    /// <summary>
    /// Call it while the window is still open, because unloading the font frees its texture.
    /// Clearing s_fontTried lets a later Draw load the font again; the cached UTF-8 bytes stay
    /// valid, as they depend on neither font nor window.
    /// </summary>
    public static void Shutdown()
    {
        if (s_fontLoaded) Raylib.UnloadFont(s_font);
        s_fontLoaded = false;
        s_fontTried = false;
    }

    // ---- the full-screen advert ----------------------------------------------------------------------

    static void DrawFullScreen(FullScreenAd ad, in AdLayout l, float t)
    {
        var c = ad.Creative;
        var panel = ToRl(c.Panel);
        // The panel colour at 45% brightness: the foot of the gradient, and the text colour on the
        // accent-coloured buttons.
        var deep = Shade(c.Panel, 0.45f);
        var accent = ToRl(c.Accent);
        float u = l.Unit;

        Raylib.DrawRectangleGradientV(0, 0, l.Width, l.Height, panel, deep);
        DrawMotif(c.Motif, accent, l, t);

        // The "app icon": a rounded tile with the game's initial, gently bobbing.
        float bob = MathF.Sin(t * 2.2f) * 6 * u;
        var art = l.Art;
        var shadow = new Rectangle(art.X + 10 * u, art.Y + 16 * u + bob, art.W, art.H);
        Raylib.DrawRectangleRounded(shadow, 0.28f, 12, new RlColor(0, 0, 0, 70));
        var tile = new Rectangle(art.X, art.Y + bob, art.W, art.H);
        Raylib.DrawRectangleRounded(tile, 0.28f, 12, accent);
        Raylib.DrawRectangleRoundedLinesEx(tile, 0.28f, 12, 6 * u, RlColor.White);
        DrawInitial(c, tile, panel, u);

        DrawCentred(c.Title, l.Title, 56 * u, RlColor.White, true);
        DrawCentred(c.Tagline, l.Tagline, 26 * u, new RlColor(255, 255, 255, 220), false);
        DrawCentred("4.8 rating  -  10M+ players  -  Free", new AdRect(l.Tagline.X, l.Tagline.Y + 46 * u, l.Tagline.W, 30 * u), 20 * u, new RlColor(255, 255, 255, 170), false);

        // The big button breathes.
        float pulse = 1f + 0.04f * MathF.Sin(t * 5f);
        var b = l.Button;
        // Shifting by half the change in size keeps the button's centre still: at a pulse of 1.04,
        // a width of 300 becomes 312 and the left edge moves 6 to the left.
        var br = new Rectangle(b.X + b.W * (1 - pulse) / 2, b.Y + b.H * (1 - pulse) / 2, b.W * pulse, b.H * pulse);
        Raylib.DrawRectangleRounded(new Rectangle(br.X, br.Y + 8 * u, br.Width, br.Height), 0.5f, 12, new RlColor(0, 0, 0, 80));
        Raylib.DrawRectangleRounded(br, 0.5f, 12, accent);
        DrawCentred(c.Button, new AdRect(br.X, br.Y, br.Width, br.Height), 40 * u, deep, true);

        // "Ad" badge and the countdown.
        var cd = l.Countdown;
        string? countdown = ad.CountdownText;
        Raylib.DrawRectangleRounded(new Rectangle(cd.X, cd.Y, 58 * u, cd.H), 0.5f, 8, new RlColor(255, 214, 0, 255));
        DrawCentred("Ad", new AdRect(cd.X, cd.Y, 58 * u, cd.H), 24 * u, new RlColor(30, 30, 30, 255), true);
        if (countdown is not null)
        {
            // The badge takes 58 units, so starting at 68 leaves a gap of 10, and the reduced
            // width ends the pill exactly at the countdown box's right edge.
            var pill = new Rectangle(cd.X + 68 * u, cd.Y, cd.W - 68 * u, cd.H);
            Raylib.DrawRectangleRounded(pill, 0.5f, 8, new RlColor(0, 0, 0, 150));
            DrawCentred(countdown, new AdRect(pill.X, pill.Y, pill.Width, pill.Height), 26 * u, RlColor.White, true);
        }

        // The close control: solid once allowed; on a rewarded advert still running, faint (it asks first).
        if (ad.CanClose || ad.Format == AdFormat.Rewarded)
        {
            var cl = l.Close;
            var centre = new Vector2(cl.X + cl.W / 2, cl.Y + cl.H / 2);
            byte alpha = ad.CanClose ? (byte)230 : (byte)90;
            Raylib.DrawCircleV(centre, cl.W / 2, new RlColor((byte)0, (byte)0, (byte)0, alpha));
            // Half the cross's extent along each axis: in a circle 100 wide, the strokes reach 22
            // from the centre both across and down.
            float arm = cl.W * 0.22f;
            var cross = new RlColor((byte)255, (byte)255, (byte)255, ad.CanClose ? (byte)255 : (byte)140);
            Raylib.DrawLineEx(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), 5 * u, cross);
            Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), 5 * u, cross);
        }

        var pb = l.ProgressBar;
        Raylib.DrawRectangle((int)pb.X, (int)pb.Y, (int)pb.W, (int)pb.H, new RlColor(0, 0, 0, 90));
        // Progress is read as a share from 0 to 1: at 0.5, a bar 540 wide is filled for 270
        // pixels.
        Raylib.DrawRectangle((int)pb.X, (int)pb.Y, (int)(pb.W * ad.Progress), (int)pb.H, accent);

        // Comes last so that its dimming layer also covers the close control and the progress bar.
        if (ad.ConfirmingClose) DrawCloseQuestion(l, accent, deep);
    }

    /// <summary>
    /// The texts are placed relative to the dialog, but both buttons use the layout's own boxes,
    /// the same layout Pointer hands to the overlay. Moving a button only here would separate the
    /// picture from its click area.
    /// </summary>
    static void DrawCloseQuestion(in AdLayout l, RlColor accent, RlColor deep)
    {
        float u = l.Unit;
        Raylib.DrawRectangle(0, 0, l.Width, l.Height, new RlColor(0, 0, 0, 150));
        var d = l.Dialog;
        Raylib.DrawRectangleRounded(new Rectangle(d.X, d.Y, d.W, d.H), 0.15f, 10, RlColor.White);
        DrawCentred("Close this video?", new AdRect(d.X, d.Y + 28 * u, d.W, 44 * u), 34 * u, new RlColor(30, 30, 30, 255), true);
        DrawCentred("You will lose your reward.", new AdRect(d.X, d.Y + 80 * u, d.W, 36 * u), 24 * u, new RlColor(90, 90, 90, 255), false);
        var r = l.Resume;
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.W, r.H), 0.5f, 10, accent);
        DrawCentred("RESUME", r, 28 * u, deep, true);
        var x = l.Leave;
        Raylib.DrawRectangleRounded(new Rectangle(x.X, x.Y, x.W, x.H), 0.5f, 10, new RlColor(225, 225, 225, 255));
        DrawCentred("CLOSE", x, 28 * u, new RlColor(70, 70, 70, 255), true);
    }

    /// <summary>
    /// Takes the tile already moved by the bob, so the letter moves with it. DrawCentred reduces
    /// the 220 units only if the letter is too wide, not if it is too tall.
    /// </summary>
    static void DrawInitial(HouseAd c, Rectangle tile, RlColor colour, float u)
    {
        DrawCentred(c.Initial, new AdRect(tile.X, tile.Y, tile.Width, tile.Height), 220 * u, colour, true);
    }

    /// <summary>
    /// Shapes get their places from their index and the time, with no random numbers, so the same t
    /// gives the same picture. An unknown motif name falls through to the stripes.
    /// </summary>
    static void DrawMotif(string motif, RlColor accent, in AdLayout l, float t)
    {
        float u = l.Unit;
        var soft = new RlColor(accent.R, accent.G, accent.B, (byte)40);
        switch (motif)
        {
            case "blobs":
                for (int i = 0; i < 7; i++)
                {
                    // Multiplying the index and wrapping at the width scatters the blobs: at a
                    // width of 540, index 3 starts at 411 and index 4 at 548 - 540 = 8.
                    float x = (i * 137 % l.Width) + MathF.Sin(t * 0.7f + i) * 30 * u;
                    float y = (i * 211 % l.Height) + MathF.Cos(t * 0.5f + i * 2) * 40 * u;
                    Raylib.DrawCircleV(new Vector2(x, y), (60 + i * 17 % 70) * u, soft);
                }
                break;
            case "stars":
                for (int i = 0; i < 40; i++)
                {
                    float x = (i * 97 + 13) % l.Width;
                    // The outer remainder brings a star back to the top once it passes the bottom.
                    // Speed and radius both use i % 3, so larger stars fall faster: 12, 24 or 36
                    // units a second.
                    float y = ((i * 173 + 31) % l.Height + t * 12 * u * (1 + i % 3)) % l.Height;
                    float tw = 0.5f + 0.5f * MathF.Sin(t * 3 + i);
                    Raylib.DrawCircleV(new Vector2(x, y), (2 + i % 3) * u, new RlColor(accent.R, accent.G, accent.B, (byte)(60 + 140 * tw)));
                }
                break;
            case "rings":
                for (int i = 0; i < 5; i++)
                {
                    // Rings start 120 units apart, grow by 40 a second and restart at 90% of the
                    // height. With a unit of 1 and a height of 960, at t = 20 ring 0 has radius
                    // 820, while ring 1 has wrapped (920 - 864) to 76.
                    float r = ((t * 40 * u + i * 120 * u) % (l.Height * 0.9f)) + 20 * u;
                    Raylib.DrawRing(new Vector2(l.Width * 0.5f, l.Height * 0.35f), r, r + 10 * u, 0, 360, 64, soft);
                }
                break;
            case "blocks":
                for (int i = 0; i < 12; i++)
                {
                    float size = (40 + i * 23 % 50) * u;
                    float x = (i * 151 % l.Width);
                    float y = ((i * 89 % l.Height) + t * 20 * u) % l.Height;
                    // The origin of half the size makes (x, y) the block's centre, so it spins in
                    // place, at 20 degrees a second.
                    Raylib.DrawRectanglePro(new Rectangle(x, y, size, size), new Vector2(size / 2, size / 2), t * 20 + i * 30, soft);
                }
                break;
            default: // stripes
                {
                    float w = 70 * u;
                    // Wrapping at one full period, a stripe plus its gap, makes the motion
                    // seamless: the picture at a shift of 140 units equals the one at 0.
                    float shift = t * 30 * u % (w * 2);
                    // Each stripe leans right by the window's height, so the first must start that
                    // far left of the edge, plus one period, to leave no bare corner.
                    for (float x = -l.Height - w * 2 + shift; x < l.Width; x += w * 2)
                    {
                        var a = new Vector2(x, l.Height);
                        var b = new Vector2(x + l.Height, 0);
                        Raylib.DrawLineEx(a, b, w, soft);
                    }
                    break;
                }
        }
    }

    // ---- the banner ------------------------------------------------------------------------------------

    static void DrawBanner(BannerAd banner, in AdLayout l, float t)
    {
        var c = banner.Creative!;
        var s = l.Banner;
        float u = s.H / 152f; // the strip's own unit (152 px on a 540 x 960 window)
        // A new creative slides in from the right. On a wide strip the creative keeps a banner's proportions,
        // centred; the strip's background fills the rest.
        float slide = banner.CreativeAge < 0.35f ? (1 - banner.CreativeAge / 0.35f) * s.W : 0;
        float panelW = MathF.Min(s.W - 16 * u, 6.5f * s.H);
        var panel = new Rectangle(s.X + (s.W - panelW) / 2 + slide, s.Y + 8 * u, panelW, s.H - 16 * u);
        var accent = ToRl(c.Accent);
        var icon = new Rectangle(panel.X + 12 * u, panel.Y + 12 * u, panel.Height - 24 * u, panel.Height - 24 * u);
        float textX = icon.X + icon.Width + 14 * u;
        float buttonW = 150 * u;
        float pulse = 1f + 0.03f * MathF.Sin(t * 4f);
        var b = new Rectangle(panel.X + panel.Width - buttonW - 14 * u, panel.Y + panel.Height / 2 - 30 * u * pulse, buttonW, 60 * u * pulse);
        float textW = b.X - 12 * u - textX;
        // The shapes, then the lines over them: no line crosses a shape drawn after it, and the batch changes
        // texture once instead of at every line.
        // The strip's background down to the window's last row and out to its last column: rounding its fractional
        // height down would leave a line of the game showing under it.
        int top = (int)MathF.Floor(s.Y);
        Raylib.DrawRectangle((int)s.X, top, (int)MathF.Ceiling(s.W), l.Height - top, ToRl(banner.Background.A > 0 ? banner.Background : Kelm.Engine.Color.Black));
        Raylib.DrawRectangleGradientH((int)panel.X, (int)panel.Y, (int)panel.Width, (int)panel.Height, ToRl(c.Panel), Shade(c.Panel, 0.6f));
        Raylib.DrawRectangleRounded(icon, 0.3f, 8, accent);
        Raylib.DrawRectangleRounded(b, 0.5f, 8, accent);
        Raylib.DrawRectangle((int)panel.X, (int)panel.Y, (int)(28 * u), (int)(18 * u), new RlColor(255, 214, 0, 255));
        DrawCentred(c.Initial, new AdRect(icon.X, icon.Y, icon.Width, icon.Height), icon.Height * 0.7f, ToRl(c.Panel), true);
        DrawLeft(c.Title, textX, panel.Y + 22 * u, 32 * u, textW, RlColor.White);
        DrawLeft(c.Tagline, textX, panel.Y + 70 * u, 20 * u, textW, new RlColor(255, 255, 255, 210));
        DrawCentred(c.Button, new AdRect(b.X, b.Y, b.Width, b.Height), 22 * u, Shade(c.Panel, 0.5f), true);
        DrawCentred("Ad", new AdRect(panel.X, panel.Y, 28 * u, 18 * u), 14 * u, new RlColor(30, 30, 30, 255), true);
    }

    // ---- text ------------------------------------------------------------------------------------------

    /// <summary>The game's Latin face from its content (the adverts' texts are ASCII).</summary>
    static void EnsureFont(string contentRoot)
    {
        if (s_fontTried) return;
        s_fontTried = true;
        var font = Raylib.LoadFontEx(Path.Combine(contentRoot, FontFile.LatinFile), 96, null, 0);
        if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            s_font = font;
            s_fontLoaded = true;
        }
    }

    /// <summary>The text as raylib takes it (UTF-8, ending in a zero), in a buffer reused by every line: each line is
    /// measured and drawn before the next is encoded, and a new banner's texts then cost nothing.</summary>
    static byte[] Utf8(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s) + 1;
        if (s_utf8.Length < n) s_utf8 = new byte[Math.Max(n, 2 * s_utf8.Length)];
        int written = Encoding.UTF8.GetBytes(s, s_utf8);
        s_utf8[written] = 0;
        return s_utf8;
    }

    /// <summary>
    /// Font choice, size and the 4% letter spacing must match DrawAt, or centred and fitted lines
    /// would be off. The built-in font takes whole sizes, so there the width is measured at the
    /// truncated size.
    /// </summary>
    static Vector2 Measure(byte[] text, float size)
    {
        fixed (byte* p = text)
        {
            if (s_fontLoaded) return Raylib.MeasureTextEx(s_font, (sbyte*)p, size, size * 0.04f);
            return new Vector2(Raylib.MeasureText((sbyte*)p, (int)size), size);
        }
    }

    static void DrawAt(byte[] text, Vector2 at, float size, RlColor colour)
    {
        fixed (byte* p = text)
        {
            if (s_fontLoaded) Raylib.DrawTextEx(s_font, (sbyte*)p, at, size, size * 0.04f, colour);
            else Raylib.DrawText((sbyte*)p, (int)at.X, (int)at.Y, (int)size, colour);
        }
    }

    /// <summary>Centres a line in a box, shrinking it to fit the box's width.</summary>
    static void DrawCentred(string text, AdRect box, float size, RlColor colour, bool bold)
    {
        _ = bold;
        var bytes = Utf8(text);
        var m = Measure(bytes, size);
        if (m.X > box.W * 0.94f && m.X > 0)
        {
            // Width grows with size, so one scaling is enough: a box 200 wide allows 188, and a
            // line measuring 235 at size 40 drops to 32. It is measured again because centring
            // needs the new width and height.
            size *= box.W * 0.94f / m.X;
            m = Measure(bytes, size);
        }
        DrawAt(bytes, new Vector2(box.X + (box.W - m.X) / 2, box.Y + (box.H - m.Y) / 2), size, colour);
    }

    /// <summary>Draws a line from (x, y), shrinking it to fit <paramref name="maxWidth"/>.</summary>
    static void DrawLeft(string text, float x, float y, float size, float maxWidth, RlColor colour)
    {
        var bytes = Utf8(text);
        float w = Measure(bytes, size).X;
        // Uses the whole width, without DrawCentred's 6% margin. The top-left corner stays at (x,
        // y), so a shrunk line needs no second measuring.
        if (w > maxWidth && w > 0) size *= maxWidth / w;
        DrawAt(bytes, new Vector2(x, y), size, colour);
    }

    /// <summary>
    /// Channels run from 0 to 1. Clamping comes before the cast, so 1.2 gives 255, and the cast
    /// drops the fraction, so 0.5 gives 127.
    /// </summary>
    static RlColor ToRl(Kelm.Engine.Color c) =>
        new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

    /// <summary>
    /// Scales brightness and keeps alpha: a channel of 0.8 with k = 0.45 becomes 0.36, which is
    /// byte 91.
    /// </summary>
    static RlColor Shade(Kelm.Engine.Color c, float k) => ToRl(new Kelm.Engine.Color(c.R * k, c.G * k, c.B * k, c.A));
}
