/*
 * Turns the bytes of a PNG file into four bytes per pixel, reporting bad input through a flag and
 * a message. TryDecode wraps Decode and converts the exceptions that malformed data can raise into
 * a failure. Decode walks the chunks, collects the compressed data, checks the header values,
 * inflates everything into one buffer, then handles rows from top to bottom. Each row goes through
 * Unfilter before its pixels are expanded, and it needs the finished row above, so rows can't be
 * decoded out of order or in isolation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads 8-bit PNG images (grey, grey+alpha, RGB, RGBA, palette; not interlaced) into RGBA rows,
/// top row first. Enough for the game's own textures and for checking screenshots.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0; rgba = Array.Empty<byte>(); error = "";
        try { return Decode(data, out width, out height, out rgba, out error); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool Decode(byte[] data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0; rgba = Array.Empty<byte>();
        if (data == null || data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
        int bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // A chunk is 4 length bytes, 4 type bytes, the body and 4 checksum bytes, which are
            // stepped over unread. A 13-byte body starting its chunk at 8 puts the next chunk at
            // 33.
            if (len < 0 || pos + 12 + len > data.Length) { error = "truncated chunk " + type; return false; }
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // The compressed stream may be split at any byte between chunks, so the pieces are
                // joined before inflating.
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        // Also catches a file with no header chunk, since both sizes are then still 0. The upper
        // limit keeps the int buffer sizes below from overflowing.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) { error = "bad image size " + width + "x" + height; return false; }
        if (bitDepth != 8) { error = "only 8-bit images are supported (this one has " + bitDepth + ")"; return false; }
        if (interlace != 0) { error = "interlaced images are not supported"; return false; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = "unknown colour type " + colorType; return false; }
        if (colorType == 3 && palette == null) { error = "palette image without a palette"; return false; }

        int stride = width * channels;
        // Each row is preceded by one filter byte: a 3x2 RGB image has a stride of 9 and needs 20
        // bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            // Read may return fewer bytes than asked for, so it repeats until the buffer is full;
            // 0 means the stream has ended.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) { error = "image data ends early"; return false; }
                got += n;
            }
        }

        var cur = new byte[stride];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row.
        var prev = new byte[stride];
        rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, i = x * channels;
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[i]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[i]; rgba[o + 3] = cur[i + 1]; break;
                    case 2: rgba[o] = cur[i]; rgba[o + 1] = cur[i + 1]; rgba[o + 2] = cur[i + 2]; rgba[o + 3] = 255; break;
                    case 6: rgba[o] = cur[i]; rgba[o + 1] = cur[i + 1]; rgba[o + 2] = cur[i + 2]; rgba[o + 3] = cur[i + 3]; break;
                    case 3:
                        int k = cur[i];
                        rgba[o] = palette![k * 3]; rgba[o + 1] = palette[k * 3 + 1]; rgba[o + 2] = palette[k * 3 + 2];
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        rgba[o + 3] = paletteAlpha != null && k < paletteAlpha.Length ? paletteAlpha[k] : (byte)255;
                        break;
                }
            }
            (cur, prev) = (prev, cur);
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Works in place from left to right, because the left neighbour, bpp bytes back, must already
    /// be restored. Byte additions wrap modulo 256, as the format requires.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; return;
            case 3:
                // The sum is taken as int, so it keeps its ninth bit: left 200 and above 101 give
                // 150.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour closest to a + b - c, with ties going to a, then b. For
                    // a=10, b=20, c=12 the estimate is 18, the distances are 8, 2 and 6, and b is
                    // added.
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new InvalidDataException("unknown row filter " + filter);
        }
    }
}
