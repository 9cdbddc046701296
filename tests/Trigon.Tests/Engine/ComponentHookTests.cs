using System.Reflection;
using System.Reflection.Emit;
using Trigon.Platform;

namespace Trigon.Tests.Engine;

/// <summary>
/// The engine's hooks per component class come from the tables written at compile time; they
/// must be the hooks that reading the classes' methods gives, for every component the game and
/// the tests define (a missed hook is a component that silently never steps or draws its GUI).
/// </summary>
public sealed class ComponentHookTests
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly (string Method, Component.Hooks Flag)[] HookMethods =
    {
        ("OnFrame", Component.Hooks.Frame),
        ("OnStep", Component.Hooks.Step),
        ("OnContactBegin", Component.Hooks.Contact),
        ("OnGui", Component.Hooks.Gui),
    };

    /// <summary>What the engine used to work out at run time: a hook method declared below Component.</summary>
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

    public static TheoryData<string> Assemblies => new() { typeof(Component).Assembly.GetName().Name!, typeof(ComponentHookTests).Assembly.GetName().Name! };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_component_class_has_the_hooks_its_methods_declare(string assemblyName)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == assemblyName);
        var components = assembly.GetTypes().Where(t => t.IsClass && t.IsSubclassOf(typeof(Component))).ToList();
        Assert.True(components.Count > (assemblyName == "Trigon" ? 100 : 3), $"{assemblyName}: only {components.Count} components found");

        var wrong = components
            .Select(t => (Type: t, Expected: ByReflection(t), Table: ComponentHooks.For(t)))
            .Where(x => x.Expected != x.Table)
            .Select(x => $"{x.Type.FullName}: methods say {x.Expected}, the table {x.Table}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Every kind of hook is somewhere, so a table that lost one flag everywhere is caught too.
        var seen = components.Aggregate(Component.Hooks.None, (all, t) => all | ComponentHooks.For(t));
        if (assemblyName == "Trigon")
        {
            Assert.Equal(Component.Hooks.Frame | Component.Hooks.Step | Component.Hooks.Contact | Component.Hooks.Gui, seen);
        }
    }

    // Shapes the table must name right: private and nested, generic, inheriting a hook, hiding none.
    private sealed class PrivateStepper : Component
    {
        protected internal override void OnStep() { }
    }

    private class GenericGui<T> : Component
    {
        public List<T> Seen { get; } = new();

        protected internal override void OnGui() { }
    }

    private sealed class InheritsGui : GenericGui<int>
    {
        protected internal override void OnContactBegin(Collider other) { }
    }

    private sealed class OnlyCreates : Component
    {
        protected internal override void OnCreate() { }
    }

    [Fact]
    public void Private_nested_generic_and_inherited_classes_are_named_right()
    {
        Assert.Equal(Component.Hooks.Step, ComponentHooks.For(typeof(PrivateStepper)));
        Assert.Equal(Component.Hooks.Gui, ComponentHooks.For(typeof(GenericGui<string>)));
        Assert.Equal(Component.Hooks.Gui | Component.Hooks.Contact, ComponentHooks.For(typeof(InheritsGui)));
        Assert.Equal(Component.Hooks.None, ComponentHooks.For(typeof(OnlyCreates)));
        Assert.Equal(Component.Hooks.Step, new PrivateStepper().HookSet);
    }

    [Fact]
    public void A_component_class_no_table_lists_is_refused_with_the_reason()
    {
        // A class made at run time is in no assembly the generator saw.
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Unlisted"), AssemblyBuilderAccess.Run).DefineDynamicModule("Unlisted");
        var builder = module.DefineType("Unlisted.Mystery", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        builder.DefineDefaultConstructor(MethodAttributes.Public);
        var type = builder.CreateType();

        var e = Assert.Throws<TargetInvocationException>(() => Activator.CreateInstance(type));
        var refused = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("Unlisted.Mystery has no hook table", refused.Message, StringComparison.Ordinal);
    }
}
