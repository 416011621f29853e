namespace Backroads.Engine.Rendering;

/// <summary>
/// The mipmap levels of an RGBA8 image, made on the CPU: each level halves the one above (at least 1 pixel) and
/// every pixel is the rounded mean of the 2 x 2 block it covers (a 1-pixel row or column averages the pixels it has).
/// Software GL spends tens of milliseconds in its first mipmap generation, so the levels are uploaded ready made.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels down to 1 x 1, the way the GPU would count them.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size >>= 1) levels++;
        return levels;
    }

    /// <summary>The bytes of all levels, largest first, one after another.</summary>
    public static int TotalBytes(int width, int height)
    {
        int bytes = 0;
        for (int level = 0, w = width, h = height; level < LevelCount(width, height); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += w * h * 4;
        return bytes;
    }

    /// <summary>Writes every level of <paramref name="pixels"/> (width x height, RGBA8) into <paramref name="chain"/>, level 0 first.</summary>
    public static void Build(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain)
    {
        if (pixels.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size", nameof(pixels));
        if (chain.Length < TotalBytes(width, height)) throw new ArgumentException("The chain is too short for every level", nameof(chain));
        pixels[..(width * height * 4)].CopyTo(chain);
        int offset = 0, w = width, h = height;
        for (int level = 1; level < LevelCount(width, height); level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var src = chain.Slice(offset, w * h * 4);
            var dst = chain.Slice(offset + w * h * 4, nw * nh * 4);
            int dx = w > 1 ? 2 : 1, dy = h > 1 ? 2 : 1;
            for (int y = 0; y < nh; y++)
            {
                int y0 = y * dy, y1 = y0 + dy - 1;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = x * dx, x1 = x0 + dx - 1;
                    int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                    int o = (y * nw + x) * 4;
                    for (int ch = 0; ch < 4; ch++)
                        dst[o + ch] = (byte)((src[a + ch] + src[b + ch] + src[c + ch] + src[d + ch] + 2) >> 2);
                }
            }
            offset += w * h * 4;
            w = nw;
            h = nh;
        }
    }
}
