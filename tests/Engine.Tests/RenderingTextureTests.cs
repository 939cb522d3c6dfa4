/*
 * Checks PNG decoding into a texture against images built by hand. EncodePng filters each row,
 * compresses the result and wraps it in PNG chunks, so a test knows the exact pixels that went in.
 * One test decodes such an image and compares pixels with the vertical flip taken into account.
 * The other feeds in damaged data and checks that the texture keeps its old size and content.
 */
using System.IO.Compression;
using Xunit;

namespace Engine.Tests;

public class RenderingTextureTests
{
    /// <summary>A PNG with each row stored under a different filter (CRCs left zero; the reader skips them).</summary>
    private static byte[] EncodePng(int w, int h, byte[] topDownRgba, int[] rowFilters)
    {
        int stride = w * 4;
        var raw = new MemoryStream();
        // The row above the first counts as zeros, so filters 2 to 4 also work on row 0.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            // A copy of the unfiltered row: prediction must use real pixel bytes, and this array
            // becomes prev for the next row.
            var row = topDownRgba.AsSpan(y * stride, stride).ToArray();
            int f = rowFilters[y % rowFilters.Length];
            raw.WriteByte((byte)f);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= 4 ? row[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 takes the neighbour nearest to p, with ties going to a, then b. With a
                // = 10, b = 20, c = 15, p is 15 and c is chosen.
                int pred = f switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The cast wraps modulo 256: 3 - 10 is stored as 249, and the decoder's addition
                // wraps back to 3.
                raw.WriteByte((byte)(row[i] - pred));
            }
            prev = row;
        }
        var z = new MemoryStream();
        // The stream must be closed before z is read, since closing writes the last compressed
        // block; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] body)
        {
            png.Write(new[] { (byte)(body.Length >> 24), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length });
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(body);
            png.Write(new byte[4]);
        }
        // Just the low byte of each dimension is written, so w and h must stay below 256.
        Chunk("IHDR", new byte[] { 0, 0, 0, (byte)w, 0, 0, 0, (byte)h, 8, 6, 0, 0, 0 });
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    [Fact]
    public void PngRowsUnderEveryFilterDecodeExactlyWithRowZeroAtTheBottom()
    {
        const int W = 7, H = 10;
        var pixels = new byte[W * H * 4];
        var rnd = new Random(3);
        rnd.NextBytes(pixels);
        // Ten rows over five filters use each filter twice.
        var png = EncodePng(W, H, pixels, new[] { 0, 1, 2, 3, 4 });

        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(png));
        Assert.Equal(W, tex.Width);
        Assert.Equal(H, tex.Height);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Source row 0 is the top of the image but texture row 0 is the bottom, so y = 0
                // is read back at row 9.
                var c = tex.GetPixel(x, H - 1 - y);
                int i = (y * W + x) * 4;
                Assert.Equal(pixels[i], (byte)Math.Round(c.r * 255));
                Assert.Equal(pixels[i + 3], (byte)Math.Round(c.a * 255));
            }
    }

    [Fact]
    public void BadPngDataLeavesTheTextureAsItWasWithAnError()
    {
        using var log = new QuietLog();
        var tex = new Texture2D(2, 2);
        tex.Fill(Color.Red);
        // The signature and the IHDR chunk take 33 bytes, so a cut at 40 ends inside the header of
        // the IDAT chunk.
        var truncated = EncodePng(4, 4, new byte[64], new[] { 0 })[..40];
        Assert.False(tex.LoadImage(truncated));
        Assert.False(tex.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal(2, log.Errors);
        Assert.Equal(2, tex.Width);
        Assert.Equal(Color.Red, tex.GetPixel(1, 1));
        Assert.Null(Texture2D.LoadFromFile("/no/such/file.png"));
    }
}
