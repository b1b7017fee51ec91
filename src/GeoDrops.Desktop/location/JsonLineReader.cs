using System.Buffers;
using System.Text;

namespace GeoDrops.Desktop.location;

/// <summary>The outcome of reading one line: its text, a line dropped for being too long, or the end of the stream.</summary>
internal readonly record struct LineRead(string? Text, bool Oversized)
{
    public bool EndOfStream => Text is null && !Oversized;
}

/// <summary>
/// Reads newline-terminated lines from a stream without ever holding more than <c>maxLineBytes</c> of one line:
/// a peer that never sends a newline costs a bounded buffer, not the process's memory.
/// </summary>
internal sealed class JsonLineReader(Stream stream, int maxLineBytes = 64 * 1024)
{
    private readonly byte[] _buffer = new byte[16 * 1024];
    private readonly ArrayBufferWriter<byte> _line = new();
    private int _start;
    private int _end;
    private bool _discarding;

    public async ValueTask<LineRead> ReadLineAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            var newline = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
            if (newline >= 0)
            {
                var piece = _buffer.AsSpan(_start, newline - _start);
                _start = newline + 1;
                if (_discarding || _line.WrittenCount + piece.Length > maxLineBytes)
                {
                    _discarding = false;
                    _line.ResetWrittenCount();
                    return new LineRead(null, Oversized: true);
                }
                _line.Write(piece);
                var bytes = _line.WrittenSpan;
                if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
                {
                    bytes = bytes[..^1];
                }
                var text = Encoding.UTF8.GetString(bytes);
                _line.ResetWrittenCount();
                return new LineRead(text, Oversized: false);
            }
            var rest = _buffer.AsSpan(_start, _end - _start);
            if (!_discarding)
            {
                if (_line.WrittenCount + rest.Length > maxLineBytes)
                {
                    _discarding = true;
                    _line.ResetWrittenCount();
                }
                else
                {
                    _line.Write(rest);
                }
            }
            _start = 0;
            _end = await stream.ReadAsync(_buffer, cancellationToken).ConfigureAwait(false);
            if (_end == 0)
            {
                // A partial last line is not a report: the peer went away in the middle of it.
                _line.ResetWrittenCount();
                return new LineRead(null, Oversized: false);
            }
        }
    }
}
