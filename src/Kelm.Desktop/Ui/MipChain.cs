// Mipmapped textures with the smaller levels made on the CPU: each level the 2 x 2 average of the one above
// (straight alpha, as glGenerateMipmap filters), all levels uploaded at once. A software renderer makes its
// mipmaps by drawing them, and compiles the drawing code for each new kind of texture first: tens of
// milliseconds a texture at start-up, where averaging the pixels here costs well under one.
using Raylib_cs;

namespace Kelm.Desktop;

internal static unsafe class MipChain
{
    /// <summary>Number of levels down to 1 x 1, as raylib counts them.</summary>
    public static int Levels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of all levels of a <paramref name="w"/> x <paramref name="h"/> image of <paramref name="channels"/> bytes a pixel.</summary>
    public static int Size(int w, int h, int channels)
    {
        int size = 0;
        for (int l = Levels(w, h); l > 0; l--)
        {
            size += w * h * channels;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return size;
    }

    /// <summary>Fills <paramref name="chain"/> (of <see cref="Size"/> bytes) with level 0 copied from
    /// <paramref name="pixels"/> and every smaller level after it. Touches nothing shared: safe on any thread.</summary>
    public static void Build(byte* pixels, int w, int h, int channels, byte* chain)
    {
        long bytes = (long)w * h * channels;
        Buffer.MemoryCopy(pixels, chain, bytes, bytes);
        byte* src = chain;
        int sw = w, sh = h;
        for (int l = Levels(w, h) - 1; l > 0; l--)
        {
            byte* dst = src + sw * sh * channels;
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                byte* row0 = src + y0 * sw * channels, row1 = src + y1 * sw * channels;
                byte* o = dst + y * dw * channels;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1) * channels, x1 = Math.Min(x * 2 + 1, sw - 1) * channels;
                    for (int c = 0; c < channels; c++)
                        o[x * channels + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>A texture of <paramref name="chain"/> (from <see cref="Build"/>) with every level, trilinear, clamped.</summary>
    public static Texture2D Upload(byte* chain, int w, int h, PixelFormat format)
    {
        var image = new Image { Data = chain, Width = w, Height = h, Mipmaps = Levels(w, h), Format = format };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>Makes the levels of <paramref name="pixels"/> and uploads them.</summary>
    public static Texture2D Upload(byte* pixels, int w, int h, int channels, PixelFormat format)
    {
        var chain = System.Buffers.ArrayPool<byte>.Shared.Rent(Size(w, h, channels));
        try
        {
            fixed (byte* c = chain)
            {
                Build(pixels, w, h, channels, c);
                return Upload(c, w, h, format);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chain);
        }
    }
}
