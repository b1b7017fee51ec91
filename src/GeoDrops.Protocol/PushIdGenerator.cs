using System.Security.Cryptography;

namespace GeoDrops.Protocol;

/// <summary>
/// Makes push keys the way the hosted client libraries do: 8 characters of millisecond time, most significant
/// first, then 12 random characters, all from an alphabet in ASCII order, so ordinal order is creation order.
/// Keys made in the same millisecond reuse the random part plus one, so they still sort in creation order.
/// </summary>
public sealed class PushIdGenerator
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private const int TimeLength = 8;
    private const int RandomLength = 12;

    private readonly Func<long> _clockMilliseconds;
    private readonly Func<int> _randomCharacterIndex;
    private readonly Lock _gate = new();
    private readonly int[] _lastRandom = new int[RandomLength];
    private long _lastTime = long.MinValue;

    /// <param name="clockMilliseconds">Milliseconds since the Unix epoch; the system clock when omitted.</param>
    /// <param name="randomCharacterIndex">A uniform draw from 0 to 63; a cryptographic source when omitted.</param>
    public PushIdGenerator(Func<long>? clockMilliseconds = null, Func<int>? randomCharacterIndex = null)
    {
        _clockMilliseconds = clockMilliseconds ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        _randomCharacterIndex = randomCharacterIndex ?? (() => RandomNumberGenerator.GetInt32(Alphabet.Length));
    }

    /// <summary>One generator for the whole process keeps keys from all its references in creation order.</summary>
    public static PushIdGenerator Shared { get; } = new();

    public string Next()
    {
        Span<char> key = stackalloc char[TimeLength + RandomLength];
        lock (_gate)
        {
            var now = _clockMilliseconds();
            // A clock that steps back (time sync) must not make a later key sort first: stay on the last time.
            if (now <= _lastTime)
            {
                now = _lastTime;
                if (!IncrementRandom())
                {
                    // All 72 random bits used up within one millisecond: move on to the next one instead of waiting.
                    now = _lastTime + 1;
                    DrawRandom();
                }
            }
            else
            {
                DrawRandom();
            }
            _lastTime = now;

            var time = now;
            for (var i = TimeLength - 1; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(time % 64)];
                time /= 64;
            }
            for (var i = 0; i < RandomLength; i++)
            {
                key[TimeLength + i] = Alphabet[_lastRandom[i]];
            }
        }
        return new string(key);
    }

    private void DrawRandom()
    {
        for (var i = 0; i < RandomLength; i++)
        {
            _lastRandom[i] = _randomCharacterIndex() & 63;
        }
    }

    /// <summary>Adds one to the random part read as a base-64 number; false when it was already the largest.</summary>
    private bool IncrementRandom()
    {
        var i = RandomLength - 1;
        while (i >= 0 && _lastRandom[i] == 63)
        {
            i--;
        }
        if (i < 0)
        {
            return false;
        }
        _lastRandom[i]++;
        for (var j = i + 1; j < RandomLength; j++)
        {
            _lastRandom[j] = 0;
        }
        return true;
    }
}
