/*
 * Decodes a PNG file into a flat RGBA array so that tests can check colours. Load walks the
 * chunks, joins the compressed image data, inflates it and passes the scanlines to Unfilter, which
 * undoes the PNG row filters with Paeth's help. The private constructor keeps the result. From
 * then on the indexer reads single pixels, and Average goes through the indexer for a whole
 * square.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Siegefire.App.Tests;

/// <summary>Reads the 8-bit RGB or RGBA PNG files the game writes, enough to check pixels.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Four bytes per pixel, rows from the top, whatever the file's channel count.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The mean colour of the square of pixels around (cx, cy), y from the top.</summary>
    public (float R, float G, float B) Average(int cx, int cy, int radius)
    {
        // Radius 4 averages 9 x 9 = 81 pixels. The square must lie within the image.
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
        {
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                var p = this[x, y];
                (r, g, b) = (r + p.R, g + p.G, b + p.B);
                n++;
            }
        }

        return (r / n, g / n, b / n);
    }

    /// <summary>The pixel at (x, y) with y counted from the top, as 0..255 channels.</summary>
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Chunks start after the 8-byte PNG signature.
        int offset = 8;
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (offset < bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
            string type = System.Text.Encoding.ASCII.GetString(bytes, offset + 4, 4);
            // The length counts the data alone; with length, type and checksum at 4 bytes each, a
            // chunk takes 12 + length.
            var data = bytes.AsSpan(offset + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || (data[9] != 2 && data[9] != 6))
                {
                    throw new NotSupportedException($"{path}: only 8-bit RGB or RGBA PNGs are read here");
                }

                colorType = data[9];
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks, so inflating waits
                // until all are joined.
                idat.Write(data);
            }

            offset += 12 + length;
        }

        int channels = colorType == 6 ? 4 : 3;
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var current = new byte[stride];
        // All zeros, as PNG defines the row above the first; the two buffers swap after each row.
        var previous = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each raw row is one filter byte and then stride bytes: at 540 RGB pixels, row y
            // starts at y * 1621.
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, current, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The bytes to the left are already unfiltered, since the row is decoded in place.
                // Sums wrap at 256, so 250 + 10 gives 4.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                current[i] = filter switch
                {
                    0 => current[i],
                    1 => (byte)(current[i] + a),
                    2 => (byte)(current[i] + b),
                    3 => (byte)(current[i] + ((a + b) / 2)),
                    4 => (byte)(current[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
            }

            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[(x * channels) + 1];
                rgba[o + 2] = current[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return rgba;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 15 the
    /// estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
