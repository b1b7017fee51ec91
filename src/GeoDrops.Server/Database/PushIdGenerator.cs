using System.Security.Cryptography;

namespace GeoDrops.Server.Database;

/// <summary>
/// Push keys as the hosted service makes them: 8 characters of milliseconds, then 12 random characters that count up
/// within one millisecond, so keys from this generator sort in the order they were made.
/// </summary>
internal sealed class PushIdGenerator
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly Func<long> clock;
    private readonly int[] lastRandom = new int[12];
    private readonly object gate = new();
    private long lastTime = long.MinValue;

    public PushIdGenerator(Func<long>? clockMilliseconds = null)
    {
        clock = clockMilliseconds ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    public string Next()
    {
        lock (gate)
        {
            // A clock that steps back must not make a key sort before one already given out.
            long now = Math.Max(clock(), lastTime);
            if (now != lastTime)
            {
                FillRandom();
            }
            else if (!Increment())
            {
                now = lastTime + 1;
                FillRandom();
            }
            lastTime = now;
            Span<char> key = stackalloc char[20];
            long t = now;
            for (int i = 7; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(t % 64)];
                t /= 64;
            }
            for (int i = 0; i < 12; i++)
            {
                key[8 + i] = Alphabet[lastRandom[i]];
            }
            return new string(key);
        }
    }

    private void FillRandom()
    {
        for (int i = 0; i < 12; i++)
        {
            lastRandom[i] = RandomNumberGenerator.GetInt32(64);
        }
    }

    private bool Increment()
    {
        for (int i = 11; i >= 0; i--)
        {
            if (lastRandom[i] != 63)
            {
                lastRandom[i]++;
                return true;
            }
            lastRandom[i] = 0;
        }
        return false;
    }
}
