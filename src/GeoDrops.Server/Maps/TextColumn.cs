using System.Text;

namespace GeoDrops.Server.Maps;

/// <summary>
/// Many short texts in one UTF-8 buffer, read back by index as byte spans. Two hundred thousand names held as
/// separate strings cost an object header, a length and two bytes a character each; here mostly one byte a
/// character and four for the start.
/// </summary>
internal sealed class TextColumn
{
    private readonly byte[] bytes;
    private readonly int[] starts;

    private TextColumn(byte[] bytes, int[] starts)
    {
        this.bytes = bytes;
        this.starts = starts;
    }

    public int Count => starts.Length - 1;

    /// <summary>The UTF-8 bytes of one text.</summary>
    public ReadOnlySpan<byte> this[int index] => bytes.AsSpan(starts[index], starts[index + 1] - starts[index]);

    public string StringAt(int index) => Encoding.UTF8.GetString(this[index]);

    /// <summary>Collects texts in order; <see cref="Build"/> trims the buffers to what they hold.</summary>
    public sealed class Builder
    {
        private byte[] bytes;
        private int[] starts;
        private int count;
        private int length;

        public Builder(int expectedTexts, int expectedBytes)
        {
            bytes = new byte[Math.Max(16, expectedBytes)];
            starts = new int[Math.Max(2, expectedTexts + 1)];
        }

        public int Add(ReadOnlySpan<char> text)
        {
            int size = Encoding.UTF8.GetByteCount(text);
            if (length + size > bytes.Length)
            {
                Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + size));
            }
            if (count + 2 > starts.Length)
            {
                Array.Resize(ref starts, starts.Length * 2);
            }
            length += Encoding.UTF8.GetBytes(text, bytes.AsSpan(length));
            starts[++count] = length;
            return count - 1;
        }

        public TextColumn Build() => new(bytes.AsSpan(0, length).ToArray(), starts.AsSpan(0, count + 1).ToArray());
    }
}
