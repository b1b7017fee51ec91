using System.Buffers.Binary;
using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.Tests.Media;

/// <summary>Small images built in code, so each test shows exactly which bytes it feeds the decoder.</summary>
internal static class TestImages
{
    /// <summary>A PNG with no pixel data: the signature, an IHDR chunk declaring the given size, and IEND.</summary>
    public static byte[] PngHeaderOnly(uint width, uint height)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        var output = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
        output.AddRange(Chunk("IHDR", ihdr));
        output.AddRange(Chunk("IEND", []));
        return [.. output];
    }

    /// <summary>An image of four flat quadrants: red top-left, green top-right, blue bottom-left, white bottom-right.</summary>
    public static Texture2D Quadrants(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var px = texture.PixelsForWriting;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = (x < width / 2, y < height / 2) switch
                {
                    (true, true) => (255, 0, 0),
                    (false, true) => (0, 255, 0),
                    (true, false) => (0, 0, 255),
                    _ => (255, 255, 255),
                };
                var i = ((y * width) + x) * 4;
                px[i] = (byte)r;
                px[i + 1] = (byte)g;
                px[i + 2] = (byte)b;
                px[i + 3] = 255;
            }
        }
        return texture;
    }

    /// <summary>A smooth gradient with varying alpha (exact through PNG, close through JPEG).</summary>
    public static Texture2D Gradient(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var px = texture.PixelsForWriting;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                px[i] = (byte)(x * 255 / (width - 1));
                px[i + 1] = (byte)(y * 255 / (height - 1));
                px[i + 2] = 128;
                px[i + 3] = (byte)(255 - (x * 100 / (width - 1)));
            }
        }
        return texture;
    }

    /// <summary>The JPEG with an APP1 Exif block carrying only the orientation tag, inserted right after SOI.</summary>
    public static byte[] WithExifOrientation(byte[] jpeg, ushort orientation, bool littleEndian)
    {
        var tiff = new byte[8 + 2 + 12 + 4];
        void U16(int at, ushort v)
        {
            if (littleEndian) BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(at), v);
            else BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(at), v);
        }
        void U32(int at, uint v)
        {
            if (littleEndian) BinaryPrimitives.WriteUInt32LittleEndian(tiff.AsSpan(at), v);
            else BinaryPrimitives.WriteUInt32BigEndian(tiff.AsSpan(at), v);
        }
        tiff[0] = tiff[1] = (byte)(littleEndian ? 'I' : 'M');
        U16(2, 42);
        U32(4, 8);          // IFD0 right after the header
        U16(8, 1);          // one entry
        U16(10, 0x0112);    // orientation
        U16(12, 3);         // SHORT
        U32(14, 1);         // count
        U16(18, orientation);
        U32(22, 0);         // no next IFD
        var body = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        var segment = new byte[4 + body.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(body.Length + 2));
        body.CopyTo(segment, 4);
        return [.. jpeg[..2], .. segment, .. jpeg[2..]];
    }

    public static (byte R, byte G, byte B, byte A) PixelAt(Texture2D texture, int x, int y)
    {
        var i = ((y * texture.Width) + x) * 4;
        var px = texture.Pixels;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
