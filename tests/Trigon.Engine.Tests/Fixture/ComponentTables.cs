using System.Reflection;
using Trigon.Platform;

namespace Trigon.Engine.Tests.Fixture;

/// <summary>
/// The hook tables of an assembly held against what reading its classes' methods gives (what the
/// engine used to work out at run time). Compiled into the engine's tests and the game's, each
/// for the assemblies it loads.
/// </summary>
internal static class ComponentTables
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly (string Method, Component.Hooks Flag)[] HookMethods =
    {
        ("OnFrame", Component.Hooks.Frame),
        ("OnStep", Component.Hooks.Step),
        ("OnContactBegin", Component.Hooks.Contact),
        ("OnGui", Component.Hooks.Gui),
    };

    /// <summary>A hook method declared below Component.</summary>
    private static Component.Hooks ByReflection(Type type)
    {
        var hooks = Component.Hooks.None;
        foreach (var (method, flag) in HookMethods)
        {
            var m = type.GetMethod(method, Instance);
            if (m is not null && m.DeclaringType != typeof(Component))
            {
                hooks |= flag;
            }
        }
        return hooks;
    }

    /// <summary>
    /// Checks every component class of the loaded assembly of that name: there are more than
    /// <paramref name="atLeast"/>, and each table entry says what its methods declare; returns
    /// every kind of hook that is somewhere, so a table that lost one flag everywhere is caught too.
    /// </summary>
    public static Component.Hooks Check(string assemblyName, int atLeast)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == assemblyName);
        var components = assembly.GetTypes().Where(t => t.IsClass && t.IsSubclassOf(typeof(Component))).ToList();
        Assert.True(components.Count > atLeast, $"{assemblyName}: only {components.Count} components found");

        var wrong = components
            .Select(t => (Type: t, Expected: ByReflection(t), Table: ComponentHooks.For(t)))
            .Where(x => x.Expected != x.Table)
            .Select(x => $"{x.Type.FullName}: methods say {x.Expected}, the table {x.Table}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        return components.Aggregate(Component.Hooks.None, (all, t) => all | ComponentHooks.For(t));
    }
}
