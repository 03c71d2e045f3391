using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Textures with their smaller levels made here rather than by the driver. Under software GL
/// the driver makes them by drawing, which compiles a program for each new size: about a tenth
/// of a second for the first texture and tens of milliseconds for later odd sizes, in the frame
/// that first shows them. A box filter on the CPU takes well under a millisecond.
/// </summary>
internal static unsafe class Mipmaps
{
    /// <summary>Levels down to 1x1, as GL counts them.</summary>
    public static int LevelCount(int w, int h) => 1 + BitOperations.Log2((uint)Math.Max(1, Math.Max(w, h)));

    /// <summary>Bytes of a full chain of levels of <paramref name="channels"/>-byte pixels.</summary>
    public static int ChainBytes(int w, int h, int channels)
    {
        int total = 0;
        for (int l = 0, n = LevelCount(w, h); l < n; l++)
        {
            total += w * h * channels;
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>
    /// Fills the levels after the first in <paramref name="chain"/>, whose start holds the full-size
    /// image (rows in either order; the levels keep it). Each pixel is the mean of the 2x2 block
    /// above it; an odd last row or column is left out, as halving does.
    /// </summary>
    public static void Fill(Span<byte> chain, int w, int h, int channels)
    {
        int src = 0;
        for (int l = 1, n = LevelCount(w, h); l < n; l++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * channels;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * channels, b = src + (y0 * w + x1) * channels;
                    int c = src + (y1 * w + x0) * channels, d = src + (y1 * w + x1) * channels;
                    int o = dst + (y * nw + x) * channels;
                    for (int k = 0; k < channels; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst; w = nw; h = nh;
        }
    }

    /// <summary>Uploads <paramref name="pixels"/> (RGBA or grey-and-alpha, matching <paramref name="format"/>)
    /// with every level, filtered trilinearly.</summary>
    public static Raylib_cs.Texture2D Load(ReadOnlySpan<byte> pixels, int w, int h, PixelFormat format)
    {
        int channels = format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => throw new ArgumentException("Only RGBA and grey-and-alpha images get levels made here.", nameof(format)),
        };
        var chain = new byte[ChainBytes(w, h, channels)];
        pixels[..(w * h * channels)].CopyTo(chain);
        Fill(chain, w, h, channels);
        Raylib_cs.Texture2D tex;
        fixed (byte* p = chain)
            tex = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = LevelCount(w, h), Format = format });
        if (tex.Id != 0) RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>The same for an image the window library made (a font atlas, say); the image stays the caller's.</summary>
    public static Raylib_cs.Texture2D Load(Raylib_cs.Image img)
    {
        int channels = img.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
        return Load(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * channels), img.Width, img.Height, img.Format);
    }
}
