using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests;

/// <summary>
/// A run leaves nothing static behind: after played sessions and
/// <see cref="GameSession.ResetProcessState"/>, every static field of the game's assemblies
/// (every loaded assembly named Trigon*, the tests' own aside) holds what a freshly loaded copy
/// of the same assemblies holds once its type initialisers ran. A static added without a reset,
/// or state that should live in the world's <see cref="PlayState"/>, fails here by name.
/// </summary>
public sealed class ProcessStateTests : IDisposable
{
    /// <summary>How deep objects are followed from a static field.</summary>
    private const int MaxDepth = 8;

    /// <summary>
    /// Filled as code loads or on first use and never changed after, from what is the same in
    /// every run: what they hold depends on what ran, not on how it went. What both copies hold
    /// must still agree; what only the played copy holds yet is allowed.
    /// </summary>
    private static readonly Dictionary<string, string> Caches = new()
    {
        ["Trigon.Platform.ComponentHooks.ByType"] = "the engine hooks of a component class, looked up the first time one is made",
        ["Trigon.Platform.ComponentHooks.ByName"] = "every assembly's table of component hooks, registered as it loads (the tests' own among them)",
        ["Trigon.Platform.ComponentReuse.Entries"] = "every assembly's generated resets of its components, registered as it loads (the tests' own among them)",
        ["Trigon.Platform.ComponentReuse.Refused"] = "why a component class cannot be put back as new, noted the first time it is pooled",
        ["Trigon.Content.EnemyExplosions.Made"] = "a blast template per colour, made the first time a colour explodes",
        ["Trigon.dialogCaption.CaptionCache"] = "the caption lines of a store shelf, laid out the first time it is shown",
        ["Trigon.SettingsJson.<Default>k__BackingField"] = "the settings file's JSON metadata, made the first time it is written or read",
        ["Trigon.Services.OnlineJson.<Default>k__BackingField"] = "the online client's JSON metadata, made the first time a message is written or read",
    };

    /// <summary>Fields of content objects that are made on their first use (by whichever test or backend asks first): null in a fresh copy.</summary>
    private static readonly Dictionary<string, string> MadeOnFirstUse = new()
    {
        ["Trigon.Platform.AudioClip.samples"] = "a sound's samples, synthesised when a sound device first needs them",
    };

    private readonly TempDirectory dir = new();
    private readonly GameLog log = new(null, toConsole: false);

    public ProcessStateTests() => GameSession.ResetProcessState();

    public void Dispose()
    {
        GameSession.ResetProcessState();
        log.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void After_played_sessions_and_the_reset_every_static_field_is_as_a_fresh_process_has_it()
    {
        PlaySessions();
        GameSession.ResetProcessState();

        var played = GameAssemblies();
        var fresh = new FreshCopies(played);
        try
        {
            var differences = new List<string>();
            var compared = 0;
            foreach (var assembly in played)
            {
                var copy = fresh.LoadFromAssemblyName(assembly.GetName());
                Assert.NotSame(assembly, copy);
                RunTypeInitialisers(copy);
                foreach (var field in StaticFields(assembly))
                {
                    var name = $"{field.DeclaringType!.FullName}.{field.Name}";
                    var twin = copy.GetType(field.DeclaringType.FullName!, throwOnError: true)!
                        .GetField(field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                    var comparison = new Comparison(Caches.ContainsKey(name));
                    if (comparison.Differ(field.GetValue(null), twin.GetValue(null), name, MaxDepth) is { } why)
                    {
                        differences.Add(why);
                    }
                    compared++;
                }
            }
            Assert.True(compared > 100, $"only {compared} static fields found in {string.Join(", ", played.Select(a => a.GetName().Name))}");
            Assert.True(differences.Count == 0,
                $"{differences.Count} static field(s) of the game's assemblies differ from a fresh process after played sessions and GameSession.ResetProcessState() " +
                $"(put them back there, or keep them in the world's PlayState):\n  {string.Join("\n  ", differences)}");
        }
        finally
        {
            fresh.Unload();
        }
    }

    /// <summary>Play as the command line plays: a boss fight with the pilot, the title's demo, the options changed, the stress scene scaled.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PlaySessions()
    {
        Play(new LaunchOptions("transparency", 5, null, Headless: true, null, Level: 8, Ship: "vshape", Autopilot: true, Invulnerable: true), 1500, session =>
        {
            GameSettings.SetMusicVolume(0.3f);
            GameSettings.Bind("bomb", "X");
        });
        Play(new LaunchOptions("introScreen", 6, null, Headless: true, null), 1500); // idle on the title: the demo starts at 20 s
        Play(new LaunchOptions("stress", 7, null, Headless: true, null, StressScale: 2), 3);
    }

    private void Play(LaunchOptions options, int frames, Action<GameSession>? during = null)
    {
        var data = Directory.CreateDirectory(dir[$"run{options.Seed}"]).FullName;
        using var session = GameSession.Start(options, new DataDirectory(data), log);
        HeadlessHost.Run(session, frames / 2);
        during?.Invoke(session);
        HeadlessHost.Run(session, frames - (frames / 2));
    }

    /// <summary>The game's assemblies loaded in this process: every one named Trigon*, but the tests'.</summary>
    private static Assembly[] GameAssemblies() =>
        AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.GetName().Name is { } n && n.StartsWith("Trigon", StringComparison.Ordinal) && !n.EndsWith(".Tests", StringComparison.Ordinal))
            .Where(a => AssemblyLoadContext.GetLoadContext(a) == AssemblyLoadContext.Default)
            .OrderBy(a => a.GetName().Name, StringComparer.Ordinal)
            .ToArray();

    /// <summary>
    /// Every static field but constants, in every type but open generics and the compiler's own
    /// holders of cached lambdas (<c>&lt;&gt;c</c>, <c>&lt;&gt;O</c>, written once with a delegate
    /// that never changes). Auto-property backing fields are fields of their type and are in.
    /// </summary>
    private static IEnumerable<FieldInfo> StaticFields(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.Name.StartsWith('<') || IsNestedInCompilerHolder(type))
            {
                continue;
            }
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsLiteral)
                {
                    yield return field;
                }
            }
        }
    }

    private static bool IsNestedInCompilerHolder(Type type)
    {
        for (var t = type.DeclaringType; t is not null; t = t.DeclaringType)
        {
            if (t.Name.StartsWith('<'))
            {
                return true;
            }
        }
        return false;
    }

    private static void RunTypeInitialisers(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (!type.ContainsGenericParameters)
            {
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            }
        }
    }

    /// <summary>A collectible context with fresh copies of the game's assemblies, from their files; the rest is shared with the process.</summary>
    private sealed class FreshCopies(Assembly[] game) : AssemblyLoadContext("fresh game assemblies", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name) =>
            game.FirstOrDefault(a => a.GetName().Name == name.Name) is { } played ? LoadFromAssemblyPath(played.Location) : null;
    }

    /// <summary>
    /// Field by field, across the two copies: values of the same type name; numbers, text, enums
    /// and the framework's value types by value; arrays and collections element by element (sets
    /// and dictionaries matched by key); delegates by method and target; the game's own objects by
    /// their fields, down to a depth, and so are the framework's pairs and tuples. The framework's
    /// other objects (options, locks) are taken as they are.
    /// </summary>
    private sealed class Comparison(bool cache)
    {
        private readonly HashSet<(object, object)> seen = new(PairComparer.Instance);

        public string? Differ(object? a, object? b, string path, int depth)
        {
            if (a is null || b is null)
            {
                return (a is null && b is null) || (cache && b is null) ? null : $"{path}: {Show(a)} after the sessions, {Show(b)} in a fresh process";
            }
            var type = a.GetType();
            if (type.FullName != b.GetType().FullName)
            {
                return $"{path}: a {type.FullName} after the sessions, a {b.GetType().FullName} in a fresh process";
            }
            if (type.IsPrimitive || a is string or decimal)
            {
                return a.Equals(b) ? null : $"{path}: {Show(a)} after the sessions, {Show(b)} in a fresh process";
            }
            if (type.IsEnum)
            {
                return Convert.ToInt64(a, null) == Convert.ToInt64(b, null) ? null : $"{path}: {a} after the sessions, {b} in a fresh process";
            }
            if (a is Type ta)
            {
                return ta.FullName == ((Type)b).FullName ? null : $"{path}: {ta.FullName} after the sessions, {((Type)b).FullName} in a fresh process";
            }
            if (a is MemberInfo ma)
            {
                var mb = (MemberInfo)b;
                return ma.Name == mb.Name && ma.DeclaringType?.FullName == mb.DeclaringType?.FullName ? null : $"{path}: member {ma.Name} after the sessions, {mb.Name} in a fresh process";
            }
            if (!IsGame(type) && type.IsValueType && !type.IsGenericType)
            {
                return a.Equals(b) ? null : $"{path}: {Show(a)} after the sessions, {Show(b)} in a fresh process";
            }
            if (depth == 0 || (!type.IsValueType && !seen.Add((a, b))))
            {
                return null;
            }
            if (a is Delegate da)
            {
                var db = (Delegate)b;
                return Differ(da.Method, db.Method, path + ".Method", depth - 1) ?? Differ(da.Target, db.Target, path + ".Target", depth - 1);
            }
            if (a is Array xa)
            {
                var xb = (Array)b;
                if (xa.Length != xb.Length)
                {
                    return $"{path}: {xa.Length} elements after the sessions, {xb.Length} in a fresh process";
                }
                var i = 0;
                var eb = xb.GetEnumerator();
                foreach (var e in xa)
                {
                    eb.MoveNext();
                    if (Differ(e, eb.Current, $"{path}[{i++}]", depth - 1) is { } why)
                    {
                        return why;
                    }
                }
                return null;
            }
            if (a is IEnumerable la)
            {
                return Collection(la, (IEnumerable)b, path, depth);
            }
            if (!IsGame(type) && !type.IsValueType)
            {
                return null;
            }
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.Name.StartsWith("<>9__", StringComparison.Ordinal))
                    {
                        continue; // the compiler's cached delegate for a lambda, made on its first use
                    }
                    var twin = b.GetType();
                    while (twin.FullName != t.FullName)
                    {
                        twin = twin.BaseType!;
                    }
                    var other = twin.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                    var fields = MadeOnFirstUse.ContainsKey($"{t.FullName}.{f.Name}") ? new Comparison(cache: true) : this;
                    if (fields.Differ(f.GetValue(a), other.GetValue(b), $"{path}.{f.Name}", depth - 1) is { } why)
                    {
                        return why;
                    }
                }
            }
            return null;
        }

        /// <summary>Lists in order; sets and dictionaries (whose order follows hash codes, which differ between the copies) matched by key.</summary>
        private string? Collection(IEnumerable a, IEnumerable b, string path, int depth)
        {
            var xs = a.Cast<object?>().ToList();
            var ys = b.Cast<object?>().ToList();
            var unordered = a is IDictionary || IsSet(a.GetType()) || a.GetType().Name.StartsWith("Concurrent", StringComparison.Ordinal);
            if (xs.Count != ys.Count && !cache)
            {
                return $"{path}: {xs.Count} entries after the sessions, {ys.Count} in a fresh process";
            }
            if (!unordered)
            {
                for (var i = 0; i < Math.Min(xs.Count, ys.Count); i++)
                {
                    if (Differ(xs[i], ys[i], $"{path}[{i}]", depth - 1) is { } why)
                    {
                        return why;
                    }
                }
                return null;
            }
            var byKey = ys.ToLookup(y => KeyText(y));
            foreach (var x in xs)
            {
                var matches = byKey[KeyText(x)].ToList();
                if (matches.Count == 0)
                {
                    if (cache)
                    {
                        continue;
                    }
                    return $"{path}: holds {KeyText(x)} after the sessions, which a fresh process does not";
                }
                if (matches.All(y => new Comparison(cache).Differ(x, y, path, depth - 1) is not null))
                {
                    return new Comparison(cache).Differ(x, matches[0], $"{path}[{KeyText(x)}]", depth - 1);
                }
            }
            return null;
        }

        private static bool IsSet(Type type) =>
            type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISet<>));

        /// <summary>An entry by its key (a dictionary's) or by itself (a set's), as text that reads the same in both copies.</summary>
        private static string KeyText(object? entry)
        {
            if (entry is null)
            {
                return "null";
            }
            var type = entry.GetType();
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
            {
                entry = type.GetProperty("Key")!.GetValue(entry);
            }
            return entry switch
            {
                null => "null",
                Type t => t.FullName ?? t.Name,
                _ => entry.ToString() ?? "",
            };
        }

        private static bool IsGame(Type type) =>
            type.Assembly.GetName().Name is { } n && n.StartsWith("Trigon", StringComparison.Ordinal);

        private static string Show(object? value) => value switch
        {
            null => "null",
            string s => $"\"{s}\"",
            _ when value.GetType().IsPrimitive => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
            _ => $"a {value.GetType().Name}",
        };
    }

    private sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public static readonly PairComparer Instance = new();

        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((object, object) pair) => HashCode.Combine(RuntimeHelpers.GetHashCode(pair.Item1), RuntimeHelpers.GetHashCode(pair.Item2));
    }
}
