/*
 * Turns a top-to-bottom array of pixels into the bytes of a PNG picture, all in memory. Encode
 * lays out the rows, compresses them and has Chunk frame each part, which in turn takes its
 * checksum from Crc and the table built once at type load.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Blocktown.Platform;

/// <summary>A small PNG writer (8-bit RGBA, no filtering), so pictures can be saved without a window.</summary>
internal static class Png
{
    static readonly uint[] crcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, Color32[] pixels)
    {
        // Each row takes one filter byte plus four bytes a pixel: 2 by 2 pixels need (2 * 4 + 1) *
        // 2 = 18 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        int k = 0;
        for (int y = 0; y < height; y++)
        {
            raw[k++] = 0; // filter type: none
            for (int x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                raw[k++] = p.R; raw[k++] = p.G; raw[k++] = p.B; raw[k++] = p.A;
            }
        }
        using var compressed = new MemoryStream();
        // The inner using must end before compressed is read, since disposing the stream writes
        // the last deflate data and the zlib checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type RGBA
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", compressed.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // Type and data share one array because the checksum covers both, but not the length.
        var head = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
        data.CopyTo(head, 4);
        s.Write(head);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(head));
        s.Write(len);
    }

    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1, and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
