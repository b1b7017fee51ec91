using System.Net;

namespace GeoDrops.Cloud;

/// <summary>
/// A request body of fixed bytes around a slice of the caller's data, written in pieces so that progress can
/// be reported as the bytes actually leave (not when they were buffered).
/// </summary>
internal sealed class UploadBodyContent : HttpContent
{
    private const int PieceSize = 64 * 1024;

    private readonly byte[] _prefix;
    private readonly ReadOnlyMemory<byte> _data;
    private readonly byte[] _suffix;
    private readonly Action<long>? _dataBytesWritten;

    /// <param name="dataBytesWritten">Called with the number of data bytes written so far (framing not counted).</param>
    public UploadBodyContent(byte[] prefix, ReadOnlyMemory<byte> data, byte[] suffix, Action<long>? dataBytesWritten)
    {
        _prefix = prefix;
        _data = data;
        _suffix = suffix;
        _dataBytesWritten = dataBytesWritten;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        => SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        await stream.WriteAsync(_prefix, cancellationToken).ConfigureAwait(false);
        long written = 0;
        while (written < _data.Length)
        {
            var piece = _data.Slice((int)written, (int)Math.Min(PieceSize, _data.Length - written));
            await stream.WriteAsync(piece, cancellationToken).ConfigureAwait(false);
            written += piece.Length;
            _dataBytesWritten?.Invoke(written);
        }
        await stream.WriteAsync(_suffix, cancellationToken).ConfigureAwait(false);
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _prefix.Length + _data.Length + _suffix.Length;
        return true;
    }
}
