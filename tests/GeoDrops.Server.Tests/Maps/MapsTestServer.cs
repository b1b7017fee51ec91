/*
 * Decodes map pictures and counts their pixels of a given colour for the maps tests, and gathers a
 * server's log lines. The logger provider hands out collectors that append to its one list under a
 * lock, while readers get a copy.
 */
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace GeoDrops.Server.Tests.Maps;

/// <summary>Helpers shared by the maps tests: decoding answers and collecting the server's log lines.</summary>
internal static class MapsTestServer
{
    public static SKBitmap DecodePng(byte[] bytes)
    {
        // Checking the signature first makes a text answer fail as "not a PNG" instead of as a
        // decoding error. The caller disposes the returned bitmap.
        Assert.True(bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', "not a PNG");
        return SKBitmap.Decode(bytes) ?? throw new InvalidDataException("PNG did not decode");
    }

    /// <summary>Pixels within a small distance of a colour.</summary>
    public static int CountNear(SKBitmap bitmap, SKColor color, int tolerance = 6)
    {
        int count = 0;
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // Channels are compared one by one and the limit is inclusive: at tolerance 6 a
                // red of 100 matches 94 to 106. Alpha is ignored.
                if (Math.Abs(c.Red - color.Red) <= tolerance && Math.Abs(c.Green - color.Green) <= tolerance && Math.Abs(c.Blue - color.Blue) <= tolerance)
                {
                    count++;
                }
            }
        }
        return count;
    }
}

internal sealed class CollectingLoggerProvider : ILoggerProvider
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                // The copy lets a test enumerate the lines while the server goes on logging.
                return lines.ToList();
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Collector(this);

    public void Dispose()
    {
    }

    private sealed class Collector(CollectingLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.lines)
            {
                // Without an exception the line is the message and one trailing space, so compare
                // with Contains or StartsWith.
                owner.lines.Add(formatter(state, exception) + " " + exception);
            }
        }
    }
}
