using System.Globalization;
using System.Text;

namespace Trigon.Server.Api;

/// <summary>
/// A player's name: 1 to 16 printable characters that show something, kept as given (the page escapes it). Refused:
/// control, format and unassigned characters, lone surrogates, a space at either end, and names that render blank
/// (only spaces, fillers such as U+3164 or U+2800, or combining marks with nothing to sit on).
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 16;

    private const string Printable = "name must be 1 to 16 printable characters";

    /// <summary>Characters that take room but draw nothing: the Hangul fillers, the blank Braille cell.</summary>
    private static readonly HashSet<int> Blanks = [0x115F, 0x1160, 0x3164, 0xFFA0, 0x2800];

    /// <summary>Null when the name is acceptable, else what is wrong with it.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return Printable;
        }
        int count = 0;
        bool visible = false;
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                return "name must be text: it holds a lone surrogate";
            }
            i += used;
            count++;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator)
            {
                return Printable;
            }
            visible |= !Rune.IsWhiteSpace(rune) && !Blanks.Contains(rune.Value)
                && category is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark);
        }
        if (count > MaxLength)
        {
            return Printable;
        }
        if (!visible)
        {
            return "name must show something: it is only spaces, blank characters or marks";
        }
        if (name.Trim().Length != name.Length)
        {
            return "name must not start or end with a space";
        }
        return null;
    }
}
