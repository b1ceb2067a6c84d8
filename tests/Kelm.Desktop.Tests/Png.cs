// A small PNG reader for the screenshots the game writes (8-bit RGB or RGBA, not interlaced).
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kelm.Desktop.Tests;

/// <summary>
/// Decodes a PNG file into RGBA bytes so that tests can measure its pixels. Read is the way in, as
/// the constructor is private: it walks the chunks, joins and inflates the image data, undoes the
/// row filters and widens each pixel to four bytes. The indexer packs those bytes into one number,
/// which DistinctColours counts and Luminance takes as its argument.
/// </summary>
internal sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] _rgba;

    Png(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        _rgba = rgba;
    }

    /// <summary>Pixel at (x, y), origin top-left, as 0xRRGGBBAA.</summary>
    public uint this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            // Bytes 255, 200, 0, 255 give 0xFFC800FF; the cast keeps the bits when a red of 128 or
            // more makes the int negative. x must stay below Width, since (Width, 0) has the same
            // index as (0, 1).
            return (uint)(_rgba[i] << 24 | _rgba[i + 1] << 16 | _rgba[i + 2] << 8 | _rgba[i + 3]);
        }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                // Maps the PNG colour type to bytes per pixel: RGB, RGBA, grey, grey with alpha.
                // Palette images (type 3) end in the exception.
                channels = body[9] switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException($"colour type {body[9]} not read here") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // 12 covers the length, type and checksum fields around the body: a 13-byte IHDR at 8
            // puts the next chunk at 33.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row is preceded by one filter byte, so a 540-pixel RGBA row takes 2161 bytes.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);
        var pix = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pix.AsSpan(y * stride, stride);
            // The filters refer to rows already decoded, so rows go top down, and the row above
            // the first counts as zeros.
            var prev = y > 0 ? pix.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // a, b and c are the same channel of the pixels to the left, above and above left.
                int a = i >= channels ? outLine[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + (a + b) / 2,
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The sum wraps modulo 256, as the filters require: 200 + 100 is stored as 44.
                outLine[i] = (byte)v;
            }
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            switch (channels)
            {
                case 4: pix.AsSpan(i * 4, 4).CopyTo(rgba.AsSpan(i * 4)); break;
                case 3: rgba[i * 4] = pix[i * 3]; rgba[i * 4 + 1] = pix[i * 3 + 1]; rgba[i * 4 + 2] = pix[i * 3 + 2]; rgba[i * 4 + 3] = 255; break;
                case 2: rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = pix[i * 2]; rgba[i * 4 + 3] = pix[i * 2 + 1]; break;
                default: rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = pix[i]; rgba[i * 4 + 3] = 255; break;
            }
        }
        return new Png(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Distinct colours in a rectangle (alpha ignored).</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        // Setting the alpha byte to 0xFF makes colours that differ only in alpha equal; x1 and y1
        // are exclusive.
        var set = new HashSet<uint>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) set.Add(this[x, y] | 0xFF);
        return set.Count;
    }

    /// <summary>
    /// The weights add up to 1, so black gives 0, white 1 and pure green about 0.72.
    /// </summary>
    public static float Luminance(uint rgba) =>
        (0.2126f * (rgba >> 24 & 0xFF) + 0.7152f * (rgba >> 16 & 0xFF) + 0.0722f * (rgba >> 8 & 0xFF)) / 255f;
}
