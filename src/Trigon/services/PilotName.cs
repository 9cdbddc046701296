using System.Globalization;
using System.Text;

namespace Trigon.Services;

/// <summary>
/// The rules of a pilot's name, the same in the game and at the game server: 1 to 16 characters
/// as a reader counts them (text elements: a letter with its accents, an emoji with its joiners
/// and skin tone, a flag) once the spaces round it are trimmed, and something on screen. Refused:
/// a name that draws nothing (spaces, fillers such as U+3164 or U+2800, zero-width and other format
/// characters, accents with no letter under them), a lone surrogate, a control character, an
/// unassigned or private-use character, an invisible character between the visible ones, and a
/// name longer than <see cref="MaxUtf16Length"/> UTF-16 units (what a run file keeps).
/// <see cref="Clean"/> puts what was typed or sent into the form that is kept; a name is kept only
/// when <see cref="IsValid"/> takes its cleaned form.
/// </summary>
public static class PilotName
{
    /// <summary>The most characters (text elements) in a name.</summary>
    public const int MaxLength = 16;

    /// <summary>The most UTF-16 units in a name: sixteen emoji of two units each, with room for joiners.</summary>
    public const int MaxUtf16Length = 64;

    /// <summary>The most accents stacked on one letter.</summary>
    public const int MaxMarksPerCharacter = 4;

    /// <summary>True when <paramref name="name"/>, trimmed, is a name a pilot may have; else false, with <paramref name="reason"/> saying why in a few words.</summary>
    public static bool IsValid(string? name, out string reason)
    {
        reason = Check(name) ?? "";
        return reason.Length == 0;
    }

    /// <summary>What is wrong with <paramref name="name"/>, or null when it is acceptable.</summary>
    public static string? Check(string? name)
    {
        if (name is null)
        {
            return "no name";
        }
        for (int i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
            {
                return $"a lone surrogate (U+{(int)c:X4})";
            }
        }
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return $"a control character (U+{rune.Value:X4})";
            }
            if (category is UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse)
            {
                return $"an unassigned or private-use character (U+{rune.Value:X4})";
            }
        }
        var trimmed = name.Trim();
        if (trimmed.Length == 0)
        {
            return "blank";
        }
        if (trimmed.Length > MaxUtf16Length)
        {
            return $"longer than {MaxUtf16Length} UTF-16 units";
        }
        int count = 0;
        bool anyVisible = false;
        string? hidden = null;
        var elements = StringInfo.GetTextElementEnumerator(trimmed);
        while (elements.MoveNext())
        {
            count++;
            var element = (string)elements.Current;
            switch (Kind(element))
            {
                case ElementKind.Visible:
                    anyVisible = true;
                    break;
                case ElementKind.Space:
                    break;
                case ElementKind.Overloaded:
                    return $"more than {MaxMarksPerCharacter} marks on one character";
                default:
                    hidden ??= element;
                    break;
            }
        }
        if (!anyVisible)
        {
            return "nothing visible (only spaces, fillers or marks)";
        }
        if (hidden is not null)
        {
            return $"an invisible character (U+{Rune.GetRuneAt(hidden, 0).Value:X4})";
        }
        if (count > MaxLength)
        {
            return $"longer than {MaxLength} characters";
        }
        return null;
    }

    /// <summary>
    /// The name as it is kept: lone surrogates, control characters and free-standing format
    /// characters (zero-width spaces, direction marks, soft hyphens) dropped, blank fillers and
    /// every run of spaces made one plain space, trimmed. (Letters are kept as typed, composed or
    /// not: the game runs without culture data, so there is no normalisation.) It may still be
    /// refused by <see cref="IsValid"/> (blank, too long, marks alone).
    /// </summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }
        var text = new StringBuilder(name.Length);
        bool space = false;
        for (int i = 0; i < name.Length; i++)
        {
            Rune rune;
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                rune = new Rune(name[i], name[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(name[i]))
            {
                continue;
            }
            else
            {
                rune = new Rune(name[i]);
            }
            if (Rune.IsWhiteSpace(rune) || IsFiller(rune.Value))
            {
                space = true;
                continue;
            }
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control || (category is UnicodeCategory.Format && !Joins(rune.Value)))
            {
                continue;
            }
            if (space && text.Length > 0)
            {
                text.Append(' ');
            }
            space = false;
            text.Append(rune.ToString());
        }
        return text.ToString();
    }

    private enum ElementKind { Visible, Space, Hidden, Overloaded }

    private static ElementKind Kind(string element)
    {
        bool visible = false, allSpace = true;
        int marks = 0;
        foreach (var rune in element.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (!Rune.IsWhiteSpace(rune))
            {
                allSpace = false;
            }
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            {
                // A variation selector is how an emoji is spelled, not an accent.
                marks += rune.Value is >= 0xFE00 and <= 0xFE0F ? 0 : 1;
                continue;
            }
            if (category is UnicodeCategory.Format or UnicodeCategory.SpacingCombiningMark || Rune.IsWhiteSpace(rune) || IsFiller(rune.Value))
            {
                continue;
            }
            visible = true;
        }
        if (marks > MaxMarksPerCharacter)
        {
            return ElementKind.Overloaded;
        }
        return visible ? ElementKind.Visible : allSpace ? ElementKind.Space : ElementKind.Hidden;
    }

    /// <summary>Letters and symbols that draw as a blank: the Hangul fillers, the halfwidth filler, the empty Braille cell, the Khmer inherent vowels.</summary>
    private static bool IsFiller(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x17B4 or 0x17B5;

    /// <summary>Format characters that belong inside a character: the zero-width joiner and non-joiner, the emoji tags, the Arabic number signs.</summary>
    private static bool Joins(int c) => c is 0x200C or 0x200D or (>= 0xE0020 and <= 0xE007F) or (>= 0x0600 and <= 0x0605) or 0x06DD;
}
