using System.Collections.Concurrent;
using System.ComponentModel;

namespace Trigon.Platform;

/// <summary>
/// Which engine hooks each component class overrides, from tables that Trigon.Generators writes
/// into every assembly that defines components (it runs as an analyzer of the assembly) and that
/// register themselves when their assembly loads. The engine reads no method at run time, so a
/// trimmed, ahead-of-time compiled game calls the same hooks as the JIT-compiled one.
/// </summary>
internal static class ComponentHooks
{
    /// <summary>One component class: its type (null when it is private to another type), its run-time full name and its hooks.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public readonly record struct Entry(Type? Type, string FullName, int Hooks);

    private static readonly ConcurrentDictionary<Type, Component.Hooks> ByType = new();

    /// <summary>Classes that only their own assembly can name, by assembly and full name.</summary>
    private static readonly ConcurrentDictionary<(string Assembly, string FullName), Component.Hooks> ByName = new();

    /// <summary>Called by the generated table of an assembly, once, as it loads.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(string assembly, Entry[] entries)
    {
        foreach (var e in entries)
        {
            var hooks = (Component.Hooks)e.Hooks;
            if (e.Type is { } type)
            {
                ByType[type] = hooks;
            }
            else
            {
                ByName[(assembly, e.FullName)] = hooks;
            }
        }
    }

    /// <summary>The hooks of a component class; a class that no table lists is a build fault and says so.</summary>
    internal static Component.Hooks For(Type type)
    {
        if (ByType.TryGetValue(type, out var hooks))
        {
            return hooks;
        }
        // A generic class is listed once, as its definition; a private one by its name.
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        if (ByType.TryGetValue(definition, out hooks)
            || (definition.FullName is { } name && ByName.TryGetValue((definition.Assembly.GetName().Name ?? "", name), out hooks)))
        {
            ByType.TryAdd(type, hooks);
            return hooks;
        }
        throw new InvalidOperationException(
            $"component {type.FullName} has no hook table: its assembly must reference Trigon.Generators as an analyzer");
    }
}
