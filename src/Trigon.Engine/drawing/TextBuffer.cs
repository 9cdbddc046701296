namespace Trigon.Platform;

/// <summary>
/// The characters of a label. Setting a number with a prefix writes into a reused buffer, so a
/// score label updated every frame allocates nothing.
/// </summary>
public sealed class TextBuffer
{
    private char[] chars = new char[32];
    private string? cached = "";

    public int Length { get; private set; }

    /// <summary>Bumped on every change, for backends that cache laid-out text.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<char> Chars => chars.AsSpan(0, Length);

    public string Text
    {
        get => cached ??= new string(chars, 0, Length);
        set
        {
            value ??= "";
            if (cached is not null && ReferenceEquals(cached, value))
            {
                return;
            }
            Ensure(value.Length);
            value.CopyTo(0, chars, 0, value.Length);
            Length = value.Length;
            cached = value;
            Version++;
        }
    }

    /// <summary>
    /// Whether the buffer holds exactly the string <paramref name="text"/> was set from (the same
    /// instance): unlike comparing with <see cref="Text"/>, it never builds a string for the check.
    /// </summary>
    public bool Holds(string text) => ReferenceEquals(cached, text);

    /// <summary>Makes room for <paramref name="size"/> characters now, so that a longer text set later does not grow the buffer.</summary>
    public void Reserve(int size) => Ensure(size);

    /// <summary>Sets the text to <paramref name="prefix"/> followed by <paramref name="value"/> in decimal.</summary>
    public void SetNumber(string prefix, long value)
    {
        Ensure(prefix.Length + 21);
        Span<char> digits = stackalloc char[21];
        value.TryFormat(digits, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        var same = Length == prefix.Length + written
            && Chars[..prefix.Length].SequenceEqual(prefix)
            && Chars[prefix.Length..].SequenceEqual(digits[..written]);
        if (same)
        {
            return;
        }
        prefix.CopyTo(0, chars, 0, prefix.Length);
        digits[..written].CopyTo(chars.AsSpan(prefix.Length));
        Length = prefix.Length + written;
        cached = null;
        Version++;
    }

    /// <summary>Takes <paramref name="other"/>'s text into this buffer (a reused label keeps its own); the version still moves on.</summary>
    public void ReuseFrom(TextBuffer other)
    {
        Ensure(other.Length);
        other.Chars.CopyTo(chars);
        Length = other.Length;
        cached = other.cached;
        Version++;
    }

    private void Ensure(int size)
    {
        if (chars.Length < size)
        {
            Array.Resize(ref chars, Math.Max(size, chars.Length * 2));
        }
    }

    public override string ToString() => Text;
}
