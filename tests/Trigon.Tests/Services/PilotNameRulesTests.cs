using Trigon.Services;

namespace Trigon.Tests.Services;

/// <summary>The rules of a pilot's name, shared by the game and the game server.</summary>
public sealed class PilotNameRulesTests
{
    /// <summary>A name, and what the rules say of it: "" when it is taken, else a part of the reason.</summary>
    public static TheoryData<string, string> Names => new()
    {
        { "KESTREL", "" },
        { "A", "" },
        { "  ACE  ", "" }, // judged trimmed
        { "ZOË 2", "" },
        { "Zoe\u0308", "" }, // e + combining diaeresis: one character
        { "ПИЛОТ", "" },
        { "飛行士", "" },
        { "1234567890ABCDEF", "" }, // sixteen
        { "🚀🚀🚀🚀🚀🚀🚀🚀🚀🚀🚀🚀🚀🚀🚀🚀", "" }, // sixteen emoji, 32 UTF-16 units
        { "👩‍🚀 ACE", "" }, // zero-width joiner inside an emoji
        { "🏴󠁧󠁢󠁳󠁣󠁴󠁿", "" }, // a flag spelled with tag characters
        { "a\u0301\u0302\u0303\u0304", "" }, // four accents on one letter
        { "", "blank" },
        { "    ", "blank" },
        { "\u3000\u00A0", "blank" },
        { "1234567890ABCDEFG", "longer than 16 characters" },
        { new string('x', 65), "longer than 64 UTF-16 units" },
        { "\u3164", "nothing visible" },
        { "\u3164\u3164\u3164", "nothing visible" },
        { "\u2800\u2800", "nothing visible" },
        { "\u115F\u1160", "nothing visible" },
        { "\uFFA0", "nothing visible" },
        { "\u200B\u200B", "nothing visible" },
        { "\u2060\uFEFF\u200E", "nothing visible" },
        { "\u0301\u0301", "nothing visible" },
        { "\u20DD", "nothing visible" }, // an enclosing mark alone
        { "AD\u200BMIN", "invisible character (U+200B)" },
        { "AB\u3164", "invisible character (U+3164)" },
        { "\u202EEVIL", "invisible character (U+202E)" },
        { "a\u0301\u0302\u0303\u0304\u0305", "more than 4 marks" },
        { "AB\uD800", "lone surrogate (U+D800)" },
        { "\uDC00AB", "lone surrogate (U+DC00)" },
        { "TAB\tNAME", "control character (U+0009)" },
        { "LINE\nTWO", "control character (U+000A)" },
        { "ESC\u001B", "control character (U+001B)" },
        { "DEL\u007F", "control character (U+007F)" },
        { "A\u2028B", "control character (U+2028)" },
        { "\uE000ACE", "private-use character (U+E000)" },
        { "A\u0378", "unassigned" },
    };

    [Theory]
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)] // lone surrogates do not survive the runner's serialisation
    public void EachNameIsTakenOrRefusedWithItsReason(string name, string refusal)
    {
        bool valid = PilotName.IsValid(name, out var reason);
        if (refusal.Length == 0)
        {
            Assert.True(valid, $"refused: {reason}");
            Assert.Equal("", reason);
        }
        else
        {
            Assert.False(valid);
            Assert.Contains(refusal, reason);
        }
    }

    public static TheoryData<string, string> Cleaned => new()
    {
        { "  ACE  ", "ACE" },
        { "RED   BARON", "RED BARON" },
        { "RED\u3000\u00A0BARON", "RED BARON" },
        { "AD\u200BMIN", "ADMIN" },
        { "\u202EEVIL\u200E", "EVIL" },
        { "AB\u3164", "AB" },
        { "\u3164\u2800", "" },
        { "A\uD800B", "AB" },
        { "TAB\tNAME", "TAB NAME" },
        { "ESC\u001B", "ESC" },
        { "👩‍🚀 ACE", "👩‍🚀 ACE" },
    };

    [Theory]
    [MemberData(nameof(Cleaned), DisableDiscoveryEnumeration = true)]
    public void CleaningKeepsWhatDrawsAndDropsWhatHides(string typed, string kept)
    {
        var clean = PilotName.Clean(typed);
        Assert.Equal(kept, clean);
        // What cleaning keeps never trips the rules on hidden or broken characters.
        PilotName.IsValid(clean, out var reason);
        Assert.DoesNotContain("invisible", reason);
        Assert.DoesNotContain("surrogate", reason);
        Assert.DoesNotContain("control", reason);
    }
}
