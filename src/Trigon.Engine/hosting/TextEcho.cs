using System.Globalization;
using System.Text;

namespace Trigon.Platform;

/// <summary>
/// Text from outside the game (an argument, a word of an input script) as a message shows it:
/// in quotes, with control and invisible characters escaped so that nothing reaches the
/// terminal raw, and cut to a short length so that a huge argument is not printed back whole.
/// </summary>
public static class TextEcho
{
    /// <summary>How many characters of the text a message shows before it is cut.</summary>
    public const int MaxShown = 40;

    /// <summary>The text in single quotes, escaped and cut: <c>'abc'</c>, <c>'\x1B[31m…'</c>.</summary>
    public static string Quote(string? text, int maxShown = MaxShown) => "'" + Escape(text, maxShown) + "'";

    /// <summary>The text escaped and cut, without quotes (for a file name in front of a line number).</summary>
    public static string Escape(string? text, int maxShown = MaxShown)
    {
        var shown = new StringBuilder();
        var count = 0;
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            if (count == maxShown)
            {
                shown.Append('…');
                break;
            }
            count++;
            switch (rune.Value)
            {
                case '\n': shown.Append("\\n"); continue;
                case '\r': shown.Append("\\r"); continue;
                case '\t': shown.Append("\\t"); continue;
                case '\\': shown.Append("\\\\"); continue;
            }
            if (IsShownAsIs(rune))
            {
                shown.Append(rune.ToString());
            }
            else if (rune.Value <= 0xFF)
            {
                shown.Append("\\x").Append(rune.Value.ToString("X2", CultureInfo.InvariantCulture));
            }
            else
            {
                shown.Append("\\u{").Append(rune.Value.ToString("X4", CultureInfo.InvariantCulture)).Append('}');
            }
        }
        return shown.ToString();
    }

    /// <summary>Letters, marks, digits, punctuation, symbols and the plain space; never a control, format or stand-in character.</summary>
    private static bool IsShownAsIs(Rune rune)
    {
        if (rune == Rune.ReplacementChar)
        {
            return false; // a byte that was not UTF-8: shown as its code, so the reader sees it is not text
        }
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
            UnicodeCategory.SpaceSeparator => rune.Value == ' ',
            _ => true,
        };
    }
}
