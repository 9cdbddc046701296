using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Trigon.Generators;

/// <summary>
/// Writes, for every component class of the assembly being compiled, how to put a used component
/// back the way a new one is made, so that an object spawned again and again can be reused
/// instead of built anew. The reset copies every field the class declares (private, read-only
/// and property backing fields too) from a component that was only constructed; a collection or
/// buffer the component makes for itself with an initialiser stays its own and gets the new
/// one's contents. A class whose fields cannot be put back that way is listed with the reason,
/// and objects that carry it are simply built anew.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentResetGenerator : IIncrementalGenerator
{
    private const string ComponentName = ComponentSymbols.ComponentName;

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var table = context.CompilationProvider.Select(static (compilation, token) => Collect(compilation, token));
        context.RegisterSourceOutput(table, static (output, text) =>
        {
            if (text.Length > 0)
            {
                output.AddSource("ComponentResetTable.g.cs", text);
            }
        });
    }

    private enum Kind
    {
        /// <summary>Copied from the new component.</summary>
        Plain,
        /// <summary>A list, set or dictionary the component made: cleared and refilled.</summary>
        Collection,
        /// <summary>An array the component made: refilled.</summary>
        Array,
        /// <summary>An object of a type that knows how to take another's state (a <c>ReuseFrom</c> method).</summary>
        Reusable,
    }

    private sealed class Field
    {
        public Field(string owner, string name, string type, Kind kind)
        {
            Owner = owner;
            Name = name;
            Type = type;
            Kind = kind;
        }

        public string Owner { get; }
        public string Name { get; }
        public string Type { get; }
        public Kind Kind { get; }
    }

    private static string Collect(Compilation compilation, System.Threading.CancellationToken token)
    {
        var component = compilation.GetTypeByMetadataName(ComponentName);
        if (component is null)
        {
            return "";
        }
        var classes = ComponentSymbols.Classes(compilation, component, token);
        classes.RemoveAll(t => t.IsAbstract);
        classes.Sort((a, b) => string.CompareOrdinal(a.ToDisplayString(), b.ToDisplayString()));

        var body = new StringBuilder();
        var accessors = new StringBuilder();
        var register = new StringBuilder();
        var accessorNames = new Dictionary<string, string>();
        var index = 0;
        foreach (var type in classes)
        {
            if (!ComponentSymbols.Accessible(type) || type.IsGenericType)
            {
                continue; // not nameable from the table: such objects are built anew
            }
            var typeName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            var fields = new List<Field>();
            var refusal = FieldsOf(type, component, compilation, fields);
            if (refusal is not null)
            {
                register.Append("            global::Trigon.Platform.ComponentReuse.Refuse(typeof(").Append(typeName).Append("), ")
                    .Append(SymbolDisplay.FormatLiteral(refusal, quote: true)).AppendLine(");");
                continue;
            }
            var id = index++;
            var owned = fields.Where(f => f.Kind != Kind.Plain).ToList();
            body.Append("        private static void Reset").Append(id).AppendLine("(global::Trigon.Platform.Component d, global::Trigon.Platform.Component p, object?[]? owned)");
            body.AppendLine("        {");
            body.Append("            var dst = (").Append(typeName).AppendLine(")d;");
            body.Append("            var src = (").Append(typeName).AppendLine(")p;");
            var slot = 0;
            foreach (var f in fields)
            {
                var accessor = Accessor(f, accessors, accessorNames);
                switch (f.Kind)
                {
                    case Kind.Plain:
                        body.Append("            ").Append(accessor).Append("(dst) = ").Append(accessor).AppendLine("(src);");
                        break;
                    case Kind.Collection:
                    case Kind.Array:
                        body.Append("            ").Append(accessor).Append("(dst) = global::Trigon.Platform.ComponentReuse.Refill((").Append(f.Type).Append(")owned![").Append(slot++).Append("]!, ").Append(accessor).AppendLine("(src));");
                        break;
                    case Kind.Reusable:
                        body.Append("            { var mine = (").Append(f.Type).Append(")owned![").Append(slot++).Append("]!; mine.ReuseFrom(").Append(accessor).Append("(src)); ").Append(accessor).AppendLine("(dst) = mine; }");
                        break;
                }
            }
            body.AppendLine("        }");
            var capture = "null";
            if (owned.Count > 0)
            {
                capture = "Capture" + id;
                body.Append("        private static object?[] Capture").Append(id).AppendLine("(global::Trigon.Platform.Component c)");
                body.AppendLine("        {");
                body.Append("            var o = (").Append(typeName).AppendLine(")c;");
                body.Append("            return new object?[] { ").Append(string.Join(", ", owned.Select(f => Accessor(f, accessors, accessorNames) + "(o)"))).AppendLine(" };");
                body.AppendLine("        }");
            }
            register.Append("            global::Trigon.Platform.ComponentReuse.Register(typeof(").Append(typeName).Append("), Reset").Append(id).Append(", ").Append(capture).AppendLine(");");
        }

        var s = new StringBuilder();
        s.AppendLine("// <auto-generated/> by Trigon.Generators: how each component class is put back as new, for reuse.");
        s.AppendLine("#nullable enable");
        s.AppendLine("#pragma warning disable CS8618, CS8625, CS8601, CS8602, CS8603, CS8604, CS0618");
        s.AppendLine("namespace Trigon.Generated");
        s.AppendLine("{");
        s.AppendLine("    internal static class ComponentResetTable");
        s.AppendLine("    {");
        s.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        s.AppendLine("        internal static void Register()");
        s.AppendLine("        {");
        s.Append(register);
        s.AppendLine("        }");
        s.Append(accessors);
        s.Append(body);
        s.AppendLine("    }");
        s.AppendLine("}");
        return s.ToString();
    }

    private static string Accessor(Field f, StringBuilder accessors, Dictionary<string, string> names)
    {
        var key = f.Owner + "::" + f.Name;
        if (names.TryGetValue(key, out var name))
        {
            return name;
        }
        name = "F" + names.Count;
        names[key] = name;
        accessors.Append("        [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = ")
            .Append(SymbolDisplay.FormatLiteral(f.Name, quote: true)).AppendLine(")]");
        accessors.Append("        private static extern ref ").Append(f.Type).Append(' ').Append(name).Append('(').Append(f.Owner).AppendLine(" o);");
        return name;
    }

    /// <summary>The fields to put back, from the class nearest Component down; null, or why the class cannot be reused.</summary>
    private static string? FieldsOf(INamedTypeSymbol type, INamedTypeSymbol component, Compilation compilation, List<Field> into)
    {
        var chain = new List<INamedTypeSymbol>();
        for (var t = type; t is not null && !SymbolEqualityComparer.Default.Equals(t, component); t = t.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, compilation.Assembly))
            {
                return $"its base class {t.ToDisplayString()} is in another assembly";
            }
            if (t.IsGenericType)
            {
                return $"its base class {t.ToDisplayString()} is generic";
            }
            chain.Add(t);
        }
        chain.Reverse();
        foreach (var t in chain)
        {
            var owner = t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            if (!ComponentSymbols.Accessible(t))
            {
                return $"{t.ToDisplayString()} cannot be named here";
            }
            foreach (var ctor in t.InstanceConstructors)
            {
                foreach (var reference in ctor.DeclaringSyntaxReferences)
                {
                    if (reference.GetSyntax() is ConstructorDeclarationSyntax declared
                        && ((SyntaxNode?)declared.Body ?? declared.ExpressionBody) is { } code
                        && code.DescendantNodes().Any(n => IsCreation(n) && MakesObject(compilation, n)))
                    {
                        return $"the constructor of {t.Name} makes objects";
                    }
                }
            }
            foreach (var f in t.GetMembers().OfType<IFieldSymbol>())
            {
                if (f.IsStatic || f.IsConst)
                {
                    continue;
                }
                if (f.Type is IPointerTypeSymbol || f.IsFixedSizeBuffer || f.Type.IsRefLikeType)
                {
                    return $"field {f.Name} of {t.Name} cannot be copied";
                }
                if (!Nameable(f.Type))
                {
                    return $"the type of field {f.Name} of {t.Name} cannot be named here";
                }
                var name = f.Name;
                var kind = Kind.Plain;
                if (Initializer(f) is { } init && IsCreation(init) && f.Type.IsReferenceType)
                {
                    if (f.Type is IArrayTypeSymbol)
                    {
                        kind = Kind.Array;
                    }
                    else if (f.Type is INamedTypeSymbol named && IsCollection(named))
                    {
                        kind = Kind.Collection;
                    }
                    else if (HasReuseFrom(f.Type))
                    {
                        kind = Kind.Reusable;
                    }
                    else
                    {
                        return $"field {Shown(f)} of {t.Name} is an object the component makes for itself";
                    }
                }
                into.Add(new Field(owner, name, f.Type.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat), kind));
            }
        }
        return null;
    }

    private static string Shown(IFieldSymbol f) => f.AssociatedSymbol?.Name ?? f.Name;

    private static ExpressionSyntax? Initializer(IFieldSymbol f)
    {
        foreach (var reference in f.DeclaringSyntaxReferences)
        {
            if (reference.GetSyntax() is VariableDeclaratorSyntax v && v.Initializer is { } vi)
            {
                return vi.Value;
            }
        }
        if (f.AssociatedSymbol is IPropertySymbol property)
        {
            foreach (var reference in property.DeclaringSyntaxReferences)
            {
                if (reference.GetSyntax() is PropertyDeclarationSyntax p && p.Initializer is { } pi)
                {
                    return pi.Value;
                }
            }
        }
        return null;
    }

    private static bool IsCreation(SyntaxNode node) =>
        node is ObjectCreationExpressionSyntax or ImplicitObjectCreationExpressionSyntax or ArrayCreationExpressionSyntax
            or ImplicitArrayCreationExpressionSyntax or CollectionExpressionSyntax;

    /// <summary>Whether a creation makes an object (not a value such as a vector).</summary>
    private static bool MakesObject(Compilation compilation, SyntaxNode creation)
    {
        var model = compilation.GetSemanticModel(creation.SyntaxTree);
        var type = model.GetTypeInfo(creation).ConvertedType ?? model.GetTypeInfo(creation).Type;
        return type is null || type.IsReferenceType;
    }

    private static bool IsCollection(INamedTypeSymbol type)
    {
        var definition = type.OriginalDefinition.ToDisplayString();
        return definition is "System.Collections.Generic.List<T>" or "System.Collections.Generic.HashSet<T>"
            or "System.Collections.Generic.Dictionary<TKey, TValue>";
    }

    private static bool HasReuseFrom(ITypeSymbol type) =>
        type.GetMembers("ReuseFrom").OfType<IMethodSymbol>().Any(m =>
            !m.IsStatic && m.Parameters.Length == 1 && SymbolEqualityComparer.Default.Equals(m.Parameters[0].Type.WithNullableAnnotation(NullableAnnotation.None), type.WithNullableAnnotation(NullableAnnotation.None)));

    private static bool Nameable(ITypeSymbol type) => type switch
    {
        IArrayTypeSymbol array => Nameable(array.ElementType),
        INamedTypeSymbol named => ComponentSymbols.Accessible(named) && named.TypeArguments.All(Nameable),
        ITypeParameterSymbol => false,
        _ => true,
    };
}
