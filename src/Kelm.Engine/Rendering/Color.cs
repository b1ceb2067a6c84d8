// Colour with float channels 0..1 (r, g, b, a), as the content and the game use it.
using System.Globalization;

namespace Kelm.Engine;

/// <summary>
/// Holds a colour as four plain floats and offers blending, scaling, comparison and conversion from
/// HSV or hex text. Channels are stored as given, so products may leave 0..1. Operations return new
/// values, but the fields themselves are mutable.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }


    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    /// <summary>
    /// RGB is black here, so a Lerp from Clear to White passes through half-transparent grey at
    /// 0.5, not through transparent white.
    /// </summary>
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping keeps the blend between the endpoints: t = 1.5 gives y.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f has alpha 0.5. Chain WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.R * k, x.G * k, x.B * k, x.A * k);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Hue, saturation and value (each 0..1) to RGB.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Hue wraps in both directions before being split into six sectors: -0.25 becomes 0.75,
        // then 4.5, so sector 4 with f = 0.5. Saturation and value are not clamped.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string s, out Color c)
    {
        c = default;
        if (s.Length == 0 || s[0] != '#') return false;
        var h = s.AsSpan(1);
        if (h.Length == 3)
        {
            // Each digit is doubled and parsed again as six: "#f80" becomes "#ff8800".
            Span<char> full = stackalloc char[6] { h[0], h[0], h[1], h[1], h[2], h[2] };
            return TryParseHex("#" + new string(full), out c);
        }
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so an opaque byte is appended: 0xFF8800 becomes 0xFF8800FF,
        // matching the RGBA order unpacked next.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        c = new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Exact comparison without tolerance: colours differing only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
