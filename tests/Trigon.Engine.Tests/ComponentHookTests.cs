using System.Reflection;
using System.Reflection.Emit;
using Trigon.Engine.Tests.Fixture;
using Trigon.Platform;

namespace Trigon.Engine.Tests;

/// <summary>
/// The engine's hooks per component class come from the tables written at compile time; they
/// must be the hooks that reading the classes' methods gives, for every component the engine and
/// its tests define (a missed hook is a component that silently never steps or draws its GUI;
/// the game's own are held in its tests).
/// </summary>
public sealed class ComponentHookTests
{
    public static TheoryData<string> Assemblies => new() { typeof(Component).Assembly.GetName().Name!, typeof(ComponentHookTests).Assembly.GetName().Name! };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_component_class_has_the_hooks_its_methods_declare(string assemblyName) =>
        ComponentTables.Check(assemblyName, atLeast: 3);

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
