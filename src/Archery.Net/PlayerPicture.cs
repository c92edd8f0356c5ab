/*
 * Draws a badge as a pure function of the player id and packs it as a PNG without an imaging
 * library. Png hashes the id, takes two colours and a cell pattern from the hash, fills an RGB
 * buffer and hands it to EncodePng. EncodePng compresses the rows, then writes the signature and
 * three chunks, each sealed with a table-driven CRC. Changing any hash byte's role changes the
 * badges players already have.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Archery.Net;

/// <summary>
/// The profile picture the server draws for a player: a 64×64 badge whose colours and symmetric
/// pattern come from the player's id, so the same player always looks the same. PNG, made here.
/// </summary>
public static class PlayerPicture
{
    public const int Size = 64;

    /// <summary>The picture's address on a server whose picture base is <paramref name="pictureBase"/>.</summary>
    public static string Address(string pictureBase, string playerId) =>
        pictureBase.TrimEnd('/') + "/picture/" + Uri.EscapeDataString(playerId) + ".png";

    public static byte[] Png(string playerId)
    {
        byte[] h = SHA256.HashData(Encoding.UTF8.GetBytes(playerId));
        var fg = Colour(h[0], 0.55f, 0.5f);
        // The cast wraps past 255, so the background sits half the colour wheel away: 200 + 128
        // becomes 72.
        var bg = Colour((byte)(h[0] + 128), 0.35f, 0.88f);
        var rgb = new byte[Size * Size * 3];
        const int cells = 8, cell = Size / cells;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int cx = x / cell, cy = y / cell;
                int mx = cx < cells / 2 ? cx : cells - 1 - cx; // mirrored left to right
                // Four bits per row of cells, so 0 to 31, read from h[1] to h[4]. Cell (6, 2)
                // mirrors to column 1, giving bit 9: bit 1 of h[2].
                int bit = cy * (cells / 2) + mx;
                // The outer ring of cells stays background whatever the hash says.
                bool on = cx > 0 && cx < cells - 1 && cy > 0 && cy < cells - 1 && (h[1 + bit / 8] >> (bit % 8) & 1) == 1;
                var c = on ? fg : bg;
                int i = (y * Size + x) * 3;
                rgb[i] = c.R; rgb[i + 1] = c.G; rgb[i + 2] = c.B;
            }
        }
        return EncodePng(Size, Size, rgb);
    }

    private static (byte R, byte G, byte B) Colour(byte hue, float saturation, float lightness)
    {
        // Below 6 for any byte, so the sector is 0 to 5. Hue 128 gives 3.0, hence x = c and equal
        // green and blue.
        float hh = hue / 256f * 6f;
        float c = (1 - Math.Abs(2 * lightness - 1)) * saturation;
        float x = c * (1 - Math.Abs(hh % 2 - 1));
        float m = lightness - c / 2;
        (float r, float g, float b) = (int)hh switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    /// <summary>An 8-bit RGB PNG of the given pixels.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgb)
    {
        using var raw = new MemoryStream();
        // Must be disposed before raw is read, as that writes the last compressed data and the
        // checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each PNG row starts with its filter type; 0 means unfiltered bytes.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        header[8] = 8; // bit depth
        header[9] = 2; // truecolour
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        // The length counts the body alone, while the CRC below covers type and body.
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        byte[] t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(body);
        uint crc = Crc32(t, 0xFFFFFFFFu);
        crc = Crc32(body, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(n, crc);
        s.Write(n);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // The reflected CRC-32 polynomial, so bits leave from the low end.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>
    /// Returns the running value so calls can be chained; the caller supplies the starting value
    /// and the final inversion.
    /// </summary>
    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
