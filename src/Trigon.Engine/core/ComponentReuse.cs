using System.Collections.Concurrent;
using System.ComponentModel;

namespace Trigon.Platform;

/// <summary>
/// How a used component is put back the way a new one is made, from tables that Trigon.Generators
/// writes into every assembly that defines components (see <see cref="ComponentHooks"/> for how
/// they register). The reset copies each field from a component of the same class that was only
/// constructed; what the class makes for itself in an initialiser (a list, a set, a dictionary,
/// an array, a text buffer) stays the component's own and takes the new one's contents.
/// </summary>
internal static class ComponentReuse
{
    /// <summary>Puts <c>used</c> back as <c>fresh</c> is; <c>owned</c> is what <see cref="Capture"/> kept of <c>used</c> when it was made.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public delegate void Reset(Component used, Component fresh, object?[]? owned);

    /// <summary>What a component made for itself, read right after it was constructed.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public delegate object?[] Capture(Component made);

    internal sealed class Entry(Reset reset, Capture? capture)
    {
        public readonly Reset Reset = reset;
        public readonly Capture? Capture = capture;
        public Component? Fresh;
    }

    private static readonly ConcurrentDictionary<Type, Entry> Entries = new();
    private static readonly ConcurrentDictionary<Type, string> Refused = new();

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(Type type, Reset reset, Capture? capture) => Entries[type] = new Entry(reset, capture);

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Refuse(Type type, string why) => Refused[type] = why;

    internal static Entry? For(Type type) => Entries.TryGetValue(type, out var e) ? e : null;

    /// <summary>Why objects with this component are built anew every time, or null when it can be reused.</summary>
    public static string? WhyNot(Type type) =>
        Entries.ContainsKey(type) ? null
        : Refused.TryGetValue(type, out var why) ? why
        : "the class has no reset table entry (it is private, generic or built at run time)";

    /// <summary>The component's own list, set, dictionary or array, given the contents of <paramref name="fresh"/>.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static List<T> Refill<T>(List<T> mine, List<T>? fresh)
    {
        mine.Clear();
        if (fresh is { Count: > 0 })
        {
            mine.AddRange(fresh);
        }
        return mine;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static HashSet<T> Refill<T>(HashSet<T> mine, HashSet<T>? fresh)
    {
        mine.Clear();
        if (fresh is not null)
        {
            foreach (var x in fresh)
            {
                mine.Add(x);
            }
        }
        return mine;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static Dictionary<TKey, TValue> Refill<TKey, TValue>(Dictionary<TKey, TValue> mine, Dictionary<TKey, TValue>? fresh)
        where TKey : notnull
    {
        mine.Clear();
        if (fresh is not null)
        {
            foreach (var (k, v) in fresh)
            {
                mine.Add(k, v);
            }
        }
        return mine;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static T[] Refill<T>(T[] mine, T[]? fresh)
    {
        if (fresh is null || fresh.Length != mine.Length)
        {
            throw new ReuseMismatch("an array the component makes changed its length");
        }
        Array.Copy(fresh, mine, mine.Length);
        return mine;
    }
}

/// <summary>A used object does not match what its template builds now; it is dropped and a new one built.</summary>
internal sealed class ReuseMismatch(string message) : Exception(message);
