/*
 * Encodes a raw RGBA buffer as a PNG stream: a signature, then an IHDR, a single IDAT and an IEND
 * chunk, in that order. The path overload prepares the folder and file, then hands over to the
 * stream overload, which compresses the rows in memory first because a chunk's length precedes its
 * data. Both checksum steps share one table, built when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Stackway.Engine.Rendering;

/// <summary>Writes 8-bit RGBA pictures as PNG files (no filtering, zlib-compressed).</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Writes <paramref name="rgba"/> (width × height × 4 bytes, row 0 at the top) to <paramref name="path"/>, creating its folder.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        using var file = File.Create(path);
        Write(file, width, height, rgba);
    }

    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // A longer buffer is accepted and its surplus ignored; a shorter one throws before any
        // byte reaches the stream.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"picture of {width} × {height} needs {width * height * 4} bytes, got {rgba.Length}");
        }
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type: RGBA
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);

        using var packed = new MemoryStream();
        // This block must end before packed is read: disposing the compressor flushes its last
        // bytes, and leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                // Each row carries one extra byte, so a 2 × 3 picture feeds 3 × (1 + 8) = 27 bytes
                // to the compressor.
                z.WriteByte(0); // filter: none
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        // GetBuffer avoids a copy but may return spare room past the data, hence the cut to
        // Length.
        WriteChunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(output, "IEND"u8, []);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data, not the length; the running value passes between
        // calls and is inverted only at the end.
        uint crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Eight steps, one per bit from the lowest, let Crc handle a whole byte with one
                // lookup.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
