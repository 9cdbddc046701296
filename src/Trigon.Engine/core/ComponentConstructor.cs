using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Trigon.Platform;

/// <summary>
/// Makes components with <c>new T()</c> at the same cost every time. In shared generic code
/// <c>new T()</c> goes through the runtime's per-type cache, which the runtime holds only weakly:
/// after a garbage collection the next component of each type built that cache again (about
/// 270 B), so a spawn allocated more or less depending on when any thread of the process last
/// made the collector run. A reflection handle on the constructor holds the cache strongly.
/// </summary>
internal static class ComponentConstructor<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>
    where T : Component, new()
{
    private static readonly ConstructorInfo? Constructor = typeof(T).GetConstructor(Type.EmptyTypes);

    public static T New()
    {
        GC.KeepAlive(Constructor);
        return new T();
    }
}
