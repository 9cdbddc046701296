using Trigon.Engine.Tests.Fixture;
using Trigon.Platform;

namespace Trigon.Tests.Engine;

/// <summary>
/// The hook tables written at compile time for the game's components and its tests' are the
/// hooks their methods declare (a missed hook is a component that silently never steps or draws
/// its GUI).
/// </summary>
public sealed class GameComponentHookTests
{
    [Fact]
    public void Every_component_class_of_the_game_has_the_hooks_its_methods_declare()
    {
        var seen = ComponentTables.Check("Trigon", atLeast: 100);
        Assert.Equal(Component.Hooks.Frame | Component.Hooks.Step | Component.Hooks.Contact | Component.Hooks.Gui, seen);
    }

    [Fact]
    public void Every_component_class_of_the_tests_has_the_hooks_its_methods_declare() =>
        ComponentTables.Check(typeof(GameComponentHookTests).Assembly.GetName().Name!, atLeast: 3);
}
