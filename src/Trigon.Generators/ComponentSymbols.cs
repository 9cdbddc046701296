using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Trigon.Generators;

/// <summary>What both generators ask of the compilation: its component classes and whether code can name a type.</summary>
internal static class ComponentSymbols
{
    public const string ComponentName = "Trigon.Platform.Component";

    /// <summary>Every class of the assembly being compiled that derives from Component, nested ones included.</summary>
    public static List<INamedTypeSymbol> Classes(Compilation compilation, INamedTypeSymbol component, System.Threading.CancellationToken token)
    {
        var classes = new List<INamedTypeSymbol>();
        var stack = new Stack<INamespaceOrTypeSymbol>();
        stack.Push(compilation.Assembly.GlobalNamespace);
        while (stack.Count > 0)
        {
            token.ThrowIfCancellationRequested();
            foreach (var member in stack.Pop().GetMembers())
            {
                if (member is INamespaceSymbol ns)
                {
                    stack.Push(ns);
                }
                else if (member is INamedTypeSymbol type)
                {
                    stack.Push(type);
                    if (type.TypeKind == TypeKind.Class && DerivesFrom(type, component))
                    {
                        classes.Add(type);
                    }
                }
            }
        }
        return classes;
    }

    public static bool DerivesFrom(INamedTypeSymbol type, INamedTypeSymbol component)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(b.OriginalDefinition, component))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether code elsewhere in the assembly can name it (write typeof(...) of it).</summary>
    public static bool Accessible(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
        {
            if (t.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal))
            {
                return false;
            }
        }
        return true;
    }
}
