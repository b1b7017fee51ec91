/*
 * Sits between an HttpClient and its real handler and counts the body bytes that pass. Each
 * response's content is replaced by one that reads through a counting stream, and all streams add
 * to the one total in the handler. The total covers every request sent through the handler, so a
 * test that wants one transfer's share must subtract the rest.
 */
namespace GeoDrops.Engine.Tests.Net;

/// <summary>
/// Counts the body bytes the client actually read, below everything the caller does with them: the measure of
/// "stopped reading at its cap". (What a server wrote says less: after a client hangs up, a server's writes may
/// still succeed until it notices.)
/// </summary>
public sealed class ReadCountingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    /// <summary>
    /// Concurrent transfers add to this from different threads, hence the Interlocked calls for
    /// adding and reading.
    /// </summary>
    private long _read;

    public long BytesRead => Interlocked.Read(ref _read);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken);
        var original = response.Content;
        var counted = new StreamContent(new CountingStream(await original.ReadAsStreamAsync(cancellationToken), this));
        // The new content starts without the old one's headers. Copying them keeps the declared
        // length visible to the client, which could not get it from a stream that cannot seek; a
        // body without a length stays without one.
        foreach (var header in original.Headers)
        {
            counted.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
        response.Content = counted;
        return response;
    }

    /// <summary>
    /// A read-only, forward-only wrapper. Each read override takes its result from the inner stream
    /// and passes it through Counted once.
    /// </summary>
    private sealed class CountingStream(Stream inner, ReadCountingHandler owner) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
            => Counted(await inner.ReadAsync(buffer, cancellationToken));

        public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            => Counted(await inner.ReadAsync(buffer.AsMemory(offset, count), cancellationToken));

        private int Counted(int read)
        {
            // The end of the stream reads as 0 and adds nothing.
            Interlocked.Add(ref owner._read, read);
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Passing disposal on lets the inner stream release its connection when a client
                // gives up on a body early.
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
