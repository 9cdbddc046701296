using System.Globalization;
using System.Text;

namespace Trigon.Server.Api;

/// <summary>A player's name: 1 to 16 printable characters, kept as given (the page escapes it).</summary>
public static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>Null when the name is acceptable, else what is wrong with it.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "name must be 1 to 16 printable characters";
        }
        int count = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            count++;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator)
            {
                return "name must be 1 to 16 printable characters";
            }
        }
        if (count > MaxLength)
        {
            return "name must be 1 to 16 printable characters";
        }
        if (string.IsNullOrWhiteSpace(name) || name.Trim().Length != name.Length)
        {
            return "name must not start or end with a space";
        }
        return null;
    }
}
