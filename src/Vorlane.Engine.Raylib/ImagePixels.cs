using Raylib_cs;

namespace vorlane.engine;

/// <summary>The pixels of an image file (a screenshot), for checks of what a frame showed. Needs no window.</summary>
public sealed class ImagePixels
{
    readonly byte[] rgba;

    ImagePixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> (row 0 is the top).</summary>
    public Color this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
            int i = (y * Width + x) * 4;
            return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>Decodes a PNG (or any format raylib reads).</summary>
    /// <exception cref="IOException">The file is missing or cannot be decoded.</exception>
    /// <summary>How many different colours the picture has, counting every <paramref name="stride"/>-th pixel, quantised to 5 bits a channel.</summary>
    public int DistinctColours(int stride = 16)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += stride)
            for (int x = 0; x < Width; x += stride)
            {
                var c = this[x, y];
                seen.Add(((int)(c.R * 31) << 10) | ((int)(c.G * 31) << 5) | (int)(c.B * 31));
            }
        return seen.Count;
    }

    public static unsafe ImagePixels Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no image", path);
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) throw new IOException($"cannot decode {path}");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var bytes = new byte[image.Width * image.Height * 4];
                fixed (byte* dst = bytes) Buffer.MemoryCopy(colors, dst, bytes.Length, bytes.Length);
                return new ImagePixels(image.Width, image.Height, bytes);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
