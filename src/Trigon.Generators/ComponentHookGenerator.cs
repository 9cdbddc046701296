using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Trigon.Generators;

/// <summary>
/// Writes, for every component class of the assembly being compiled, which of the engine's
/// per-frame hooks it overrides (<c>OnFrame</c>, <c>OnStep</c>, <c>OnContactBegin</c>,
/// <c>OnGui</c>), and registers the table when the assembly loads. The engine then knows each
/// component's hooks without looking at its methods at run time, which a trimmed or
/// ahead-of-time compiled game cannot do.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentHookGenerator : IIncrementalGenerator
{
    private const string ComponentName = ComponentSymbols.ComponentName;

    /// <summary>Hook methods and their flags, as the engine's <c>Component.Hooks</c> numbers them.</summary>
    private static readonly (string Method, int Flag)[] HookMethods =
    {
        ("OnFrame", 1),
        ("OnStep", 2),
        ("OnContactBegin", 4),
        ("OnGui", 8),
    };

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var entries = context.CompilationProvider.Select(static (compilation, token) => Collect(compilation, token));
        context.RegisterSourceOutput(entries, static (output, table) =>
        {
            if (table.Entries.Length > 0)
            {
                output.AddSource("ComponentHookTable.g.cs", Write(table));
            }
        });
    }

    private readonly struct Entry
    {
        public Entry(string? typeOf, string metadataName, int hooks)
        {
            TypeOf = typeOf;
            MetadataName = metadataName;
            Hooks = hooks;
        }

        /// <summary>A <c>typeof</c> operand, or null when the type cannot be named from outside it.</summary>
        public string? TypeOf { get; }

        /// <summary>The run-time full name (nested types joined with '+').</summary>
        public string MetadataName { get; }

        public int Hooks { get; }
    }

    private sealed class Table
    {
        public Table(string assemblyName, ImmutableArray<Entry> entries)
        {
            AssemblyName = assemblyName;
            Entries = entries;
        }

        public string AssemblyName { get; }

        public ImmutableArray<Entry> Entries { get; }
    }

    private static Table Collect(Compilation compilation, System.Threading.CancellationToken token)
    {
        var component = compilation.GetTypeByMetadataName(ComponentName);
        var list = ImmutableArray.CreateBuilder<Entry>();
        if (component is not null)
        {
            foreach (var type in ComponentSymbols.Classes(compilation, component, token))
            {
                list.Add(new Entry(ComponentSymbols.Accessible(type) ? TypeOf(type) : null, MetadataName(type), HooksOf(type, component)));
            }
        }
        var sorted = list.OrderBy(e => e.MetadataName, System.StringComparer.Ordinal).ToImmutableArray();
        return new Table(compilation.AssemblyName ?? "", sorted);
    }

    /// <summary>The hooks overridden anywhere between the type and Component, the type included.</summary>
    private static int HooksOf(INamedTypeSymbol type, INamedTypeSymbol component)
    {
        var hooks = 0;
        for (var t = type; t is not null && !SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, component); t = t.BaseType)
        {
            foreach (var (method, flag) in HookMethods)
            {
                foreach (var m in t.GetMembers(method).OfType<IMethodSymbol>())
                {
                    if (m.IsOverride && OverridesComponent(m, component))
                    {
                        hooks |= flag;
                    }
                }
            }
        }
        return hooks;
    }

    private static bool OverridesComponent(IMethodSymbol method, INamedTypeSymbol component)
    {
        for (var m = method.OverriddenMethod; m is not null; m = m.OverriddenMethod)
        {
            if (SymbolEqualityComparer.Default.Equals(m.ContainingType.OriginalDefinition, component))
            {
                return true;
            }
        }
        return false;
    }

    private static string TypeOf(INamedTypeSymbol type)
    {
        if (!type.IsGenericType)
        {
            return type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        }
        // The open definition: Name<> or Name<,>, nested in its (open) containers.
        var parts = new List<string>();
        for (var t = type; t is not null; t = t.ContainingType)
        {
            parts.Add(t.Arity == 0 ? t.Name : $"{t.Name}<{new string(',', t.Arity - 1)}>");
        }
        parts.Reverse();
        var ns = type.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        return "global::" + ns + string.Join(".", parts);
    }

    private static string MetadataName(INamedTypeSymbol type)
    {
        var parts = new List<string>();
        for (var t = type; t is not null; t = t.ContainingType)
        {
            parts.Add(t.MetadataName);
        }
        parts.Reverse();
        var ns = type.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        return ns + string.Join("+", parts);
    }

    private static string Write(Table table)
    {
        var s = new StringBuilder();
        s.AppendLine("// <auto-generated/> by Trigon.Generators: the engine hooks each component class overrides.");
        s.AppendLine("#nullable enable");
        s.AppendLine("namespace Trigon.Generated");
        s.AppendLine("{");
        s.AppendLine("    internal static class ComponentHookTable");
        s.AppendLine("    {");
        s.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        s.AppendLine("        internal static void Register()");
        s.AppendLine("        {");
        s.AppendLine("            global::Trigon.Platform.ComponentHooks.Register(");
        s.Append("                ").Append(SymbolDisplay.FormatLiteral(table.AssemblyName, quote: true)).AppendLine(",");
        s.AppendLine("                new global::Trigon.Platform.ComponentHooks.Entry[]");
        s.AppendLine("                {");
        foreach (var e in table.Entries)
        {
            var type = e.TypeOf is null ? "null" : $"typeof({e.TypeOf})";
            s.Append("                    new(").Append(type).Append(", ").Append(SymbolDisplay.FormatLiteral(e.MetadataName, quote: true)).Append(", ").Append(e.Hooks).AppendLine("),");
        }
        s.AppendLine("                });");
        s.AppendLine("        }");
        s.AppendLine("    }");
        s.AppendLine("}");
        return s.ToString();
    }
}
