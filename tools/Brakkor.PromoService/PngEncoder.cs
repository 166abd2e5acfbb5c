/*
 * Builds a PNG in memory from raw pixels and returns its bytes. Encode checks the input, fills the
 * header and writes the signature, then hands the header, the compressed rows and an empty end
 * chunk to WriteChunk in the order a decoder expects. WriteChunk frames each one with a length and
 * a CRC taken from a table computed once per process.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Brakkor.PromoService;

/// <summary>Writes 8-bit RGBA pixels as a PNG file: IHDR, one zlib IDAT (filter 0 on every row), IEND.</summary>
public static class PngEncoder
{
    static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes <paramref name="rgba"/> (width * height * 4 bytes, rows top to bottom).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // Checked before the length, since two negative sizes multiply to a positive one: -1 by -1
        // would accept 4 bytes.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The image must not be empty.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Expected width * height * 4 bytes.", nameof(rgba));

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // compression: deflate
        header[11] = 0; // filter method
        header[12] = 0; // no interlace

        using var output = new MemoryStream();
        output.Write(Signature);
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(width, height, rgba));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    static byte[] Compress(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        using var compressed = new MemoryStream();
        // Disposed before ToArray, because closing the stream writes the last deflate data and the
        // checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row carries its own filter byte, so a 2 by 2 image feeds 2 * (1 + 8) = 18
                // bytes to the compressor.
                zlib.WriteByte(0); // filter type: none
                zlib.Write(rgba, y * stride, stride);
            }
        }
        return compressed.ToArray();
    }

    static void WriteChunk(Stream output, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        Span<byte> number = stackalloc byte[4];

        // The length counts the data alone, so IEND writes 0 here.
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        output.Write(typeBytes);
        output.Write(data);

        // The CRC covers type and data but not the length; it runs on from one to the other and is
        // inverted once, at the end.
        uint crc = UpdateCrc(0xFFFFFFFFu, typeBytes);
        crc = UpdateCrc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    /// <summary>CRC-32 (polynomial 0xEDB88320) over <paramref name="bytes"/>, without the final inversion.</summary>
    static uint UpdateCrc(uint crc, byte[] bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is n after eight shift steps: 128 reaches 1 after seven, and the eighth gives
    /// 0xEDB88320.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
