using System.Globalization;
using System.Text;

namespace GeoDrops.Engine.Logging;

/// <summary>
/// What a sink writes for a message: one line, of bounded length. Messages carry text from outside (titles,
/// links, server answers), so a newline in a drop's link would otherwise start a line of its own that reads like
/// the app's, and one huge title would push the rest of the history out of the log.
/// </summary>
public static class LogLineText
{
    /// <summary>The longest message a sink writes; the rest is replaced by a note of how much was left out.</summary>
    public const int MaxMessageChars = 2000;

    /// <summary>
    /// The message with control characters written as escapes (<c>\n</c>, <c>\r</c>, <c>\t</c>, <c>\u001b</c>) and
    /// cut to <paramref name="maxChars"/>. A message that needs neither is returned as it is.
    /// </summary>
    public static string For(string? message, int maxChars = MaxMessageChars)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxChars);
        message ??= "";
        if (message.Length <= maxChars && !NeedsEscape(message))
        {
            return message;
        }
        var kept = Math.Min(message.Length, maxChars);
        // A cut never splits a surrogate pair into a lone half.
        if (kept < message.Length && kept > 0 && char.IsHighSurrogate(message[kept - 1]))
        {
            kept--;
        }
        var text = new StringBuilder(kept + 48);
        foreach (var c in message.AsSpan(0, kept))
        {
            AppendEscaped(text, c);
        }
        if (kept < message.Length)
        {
            text.Append(CultureInfo.InvariantCulture, $"… ({message.Length - kept} more characters)");
        }
        return text.ToString();
    }

    private static bool NeedsEscape(string message)
    {
        foreach (var c in message)
        {
            if (IsEscaped(c))
            {
                return true;
            }
        }
        return false;
    }

    // Line and paragraph separators end lines in some viewers just as a newline does.
    private static bool IsEscaped(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    private static void AppendEscaped(StringBuilder text, char c)
    {
        switch (c)
        {
            case '\n':
                text.Append("\\n");
                break;
            case '\r':
                text.Append("\\r");
                break;
            case '\t':
                text.Append("\\t");
                break;
            default:
                if (IsEscaped(c))
                {
                    text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                }
                else
                {
                    text.Append(c);
                }
                break;
        }
    }
}
