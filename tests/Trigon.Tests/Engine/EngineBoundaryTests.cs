using System.Reflection;
using System.Runtime.CompilerServices;
using Trigon.Platform;
using Trigon.Runs;

namespace Trigon.Tests.Engine;

/// <summary>
/// What keeps the engine apart from the game: it references none of the game's assemblies, the
/// game opens its internals to no engine, and the hosts (the window, the server) see only the
/// public surface of both libraries.
/// </summary>
public sealed class EngineBoundaryTests
{
    [Fact]
    public void The_engine_references_nothing_of_the_game()
    {
        var references = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(references, name => name.StartsWith("Trigon", StringComparison.Ordinal));
    }

    public static TheoryData<string, string[]> Libraries => new()
    {
        { "Trigon", ["Trigon.Tests", "Trigon.Bench"] },
        { "Trigon.Engine", ["Trigon", "Trigon.Engine.Tests", "Trigon.Tests", "Trigon.Bench"] },
    };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void Each_library_opens_its_internals_only_to_its_users_and_their_tests(string library, string[] allowed)
    {
        var assembly = new[] { typeof(World).Assembly, typeof(RunBuild).Assembly }.Single(a => a.GetName().Name == library);
        var opened = assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).Order().ToArray();
        Assert.Equal(allowed.Order().ToArray(), opened);
    }
}
