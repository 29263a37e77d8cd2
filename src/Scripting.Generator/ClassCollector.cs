/*
 * Turns one [LuaClass] type into a ClassModel by asking Roslyn symbols about its attributes,
 * members and accessors. Collect is the way in: it fills the model's names and target type, then
 * makes one pass over the marked members, one over the injectable methods and, for a binding class
 * only, one over the names exposed from its target. The passes for marked and exposed members
 * share AddMethod and AddData, which ask CrossingTypes whether each type can cross. Names must be
 * set before the passes run, because injection names are built from them. Problems become
 * diagnostics in the model rather than exceptions.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Moonfold.Scripting.Generator;

/// <summary>
/// Collect step: reads a [LuaClass] type's symbols into a <see cref="ClassModel"/>. A member that cannot
/// cross to Lua is reported and left out, so that the emitted code compiles and the build fails on the
/// report alone.
/// </summary>
internal sealed class ClassCollector
{
    /// <summary>
    /// These three are compared as text with an attribute class's display string, so they must
    /// equal its namespace-qualified name. After a rename that misses them, the attribute would
    /// match nothing and its members would drop out without a report.
    /// </summary>
    private const string kMemberAttribute = "Moonfold.Scripting.LuaMemberAttribute";
    private const string kExposeAttribute = "Moonfold.Scripting.LuaExposeAttribute";
    private const string kInjectableAttribute = "Moonfold.Scripting.LuaInjectableAttribute";

    private readonly INamedTypeSymbol _cls;
    private readonly ClassModel _model;
    /// <summary>
    /// Index into the model's Groups, keyed by GroupOf. The model's list keeps the order in which
    /// names were first met; this only finds a group again when another overload arrives.
    /// </summary>
    private readonly Dictionary<string, MethodGroup> _groups = new();

    private ClassCollector(INamedTypeSymbol cls, ClassModel model)
    {
        _cls = cls;
        _model = model;
    }

    /// <summary>
    /// Reads both constructor arguments by position, so the attribute must carry a name and a form
    /// in that order. A null name falls back to the class's own name, and the form arrives as the
    /// enum's underlying int.
    /// </summary>
    public static ClassModel Collect(INamedTypeSymbol cls, AttributeData attr, CancellationToken ct)
    {
        var model = new ClassModel
        {
            LuaName = attr.ConstructorArguments[0].Value as string ?? cls.Name,
            Form = attr.ConstructorArguments[1].Value is int f ? f : 0,
        };
        // Without a Target argument the class binds itself; with one it is a wrapper, and handles
        // stand for the other type.
        var target = cls;
        foreach (var named in attr.NamedArguments)
        {
            if (named.Key == "Namespace")
                model.Namespace = named.Value.Value as string;
            else if (named.Key == "Target" && named.Value.Value is INamedTypeSymbol t)
                target = t;
        }
        model.TargetType = target.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        var collector = new ClassCollector(cls, model);
        var isWrapper = !SymbolEqualityComparer.Default.Equals(target, cls);
        collector.AddMarkedMembers(isWrapper, ct);
        collector.AddInjectables(isWrapper);
        if (isWrapper)
            collector.AddExposedMembers(target);
        return model;
    }

    // The class's own members marked [LuaMember]. A binding class for another type contributes its
    // extension methods as methods of the target's handles, and its other static methods as functions.
    private void AddMarkedMembers(bool isWrapper, CancellationToken ct)
    {
        foreach (var member in _cls.GetMembers())
        {
            ct.ThrowIfCancellationRequested();
            var ma = member.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == kMemberAttribute);
            if (ma is null)
                continue;
            // The script name is the attribute's string argument when it has one, otherwise the C#
            // name.
            var name = ma.ConstructorArguments.Length > 0 && ma.ConstructorArguments[0].Value is string n ? n : member.Name;
            switch (member)
            {
                // Property accessors and constructors are method symbols too; the Ordinary check
                // keeps them out.
                case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                    if (isWrapper)
                        AddMethod(m, name, m.IsExtensionMethod, m.IsExtensionMethod, lenient: false);
                    else
                        AddMethod(m, name, !m.IsStatic, false, lenient: false);
                    break;
                case IPropertySymbol or IFieldSymbol:
                    AddData(member, name, lenient: false);
                    break;
            }
        }
    }

    /// <summary>
    /// The fully qualified format alone leaves out the ? of nullable reference types. Adding it
    /// lets the written half of a partial method repeat the declared signature, for example string?
    /// rather than string.
    /// </summary>
    private static readonly SymbolDisplayFormat s_annotated =
        SymbolDisplayFormat.FullyQualifiedFormat.AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    // The class's methods marked [LuaInjectable], checked for the shape the emitted body needs.
    private void AddInjectables(bool isWrapper)
    {
        // Each check that fails reports and moves on to the next method, so a method gets at most
        // one report here, while several bad methods all show up in the same build.
        foreach (var m in _cls.GetMembers().OfType<IMethodSymbol>())
        {
            if (!m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == kInjectableAttribute))
                continue;
            var where = $"{_cls.Name}.{m.Name}";
            if (isWrapper || _cls.ContainingType is not null || !IsPartial(_cls))
            {
                Report($"{where}: an injectable method belongs to a top-level partial host class", m);
                continue;
            }
            if (!m.IsPartialDefinition || m.PartialImplementationPart is not null || m.IsGenericMethod
                || m.Parameters.Any(p => p.RefKind != RefKind.None || p.IsParams))
            {
                Report($"{where}: an injectable method is declared partial without a body, not generic, without ref, out or params", m);
                continue;
            }
            // The counterpart is matched by name, parameter count and staticness: a static
            // GetVersion() needs a static GetVersionOriginal() without parameters.
            if (!_cls.GetMembers(m.Name + "Original").OfType<IMethodSymbol>().Any(o => o.Parameters.Length == m.Parameters.Length && o.IsStatic == m.IsStatic))
            {
                Report($"{where}: an injectable method keeps its body in {m.Name}Original, with the same parameters", m);
                continue;
            }
            var ma = m.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == kMemberAttribute);
            // Same naming rule as for marked members, so a method that is both marked and
            // injectable goes by one name in both roles. In a class Util without a namespace,
            // GetVersion becomes "Util.GetVersion".
            var luaName = ma is not null && ma.ConstructorArguments.Length > 0 && ma.ConstructorArguments[0].Value is string n ? n : m.Name;
            _model.Injectables.Add(new InjectableMethod
            {
                InjectionName = _model.Qualified + "." + luaName,
                Name = m.Name,
                Modifiers = AccessText(m.DeclaredAccessibility) + (m.IsStatic ? " static" : ""),
                Return = m.ReturnsVoid ? null : m.ReturnType.ToDisplayString(s_annotated),
                Parameters = m.Parameters.Select(p => (p.Type.ToDisplayString(s_annotated), p.Name)).ToList(),
                IsStatic = m.IsStatic,
                TypeNamespace = _cls.ContainingNamespace.IsGlobalNamespace ? null : _cls.ContainingNamespace.ToDisplayString(),
                TypeName = _cls.Name,
                TypeModifier = _cls.IsStatic ? "static " : _cls.IsSealed ? "sealed " : "",
                TypeQualified = _cls.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
            });
        }
    }

    /// <summary>
    /// The modifier is read from the declarations' syntax; one declaration carrying it is enough.
    /// </summary>
    private static bool IsPartial(INamedTypeSymbol t) =>
        t.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is Microsoft.CodeAnalysis.CSharp.Syntax.TypeDeclarationSyntax d
            && d.Modifiers.Any(mod => mod.Text == "partial"));

    /// <summary>
    /// Gives the C# keywords for the declared accessibility, because both halves of a partial
    /// method must agree on it. Roslyn's ProtectedAndInternal is what C# writes as private
    /// protected.
    /// </summary>
    private static string AccessText(Accessibility a) => a switch
    {
        Microsoft.CodeAnalysis.Accessibility.Public => "public",
        Microsoft.CodeAnalysis.Accessibility.Internal => "internal",
        Microsoft.CodeAnalysis.Accessibility.Protected => "protected",
        Microsoft.CodeAnalysis.Accessibility.ProtectedOrInternal => "protected internal",
        Microsoft.CodeAnalysis.Accessibility.ProtectedAndInternal => "private protected",
        _ => "private",
    };

    // The target's public members (its own and inherited) that [LuaExpose] names.
    private void AddExposedMembers(INamedTypeSymbol target)
    {
        foreach (var ea in _cls.GetAttributes().Where(a => a.AttributeClass?.ToDisplayString() == kExposeAttribute))
        {
            // The names come from the attribute's array argument, with null entries dropped; any
            // other argument shape yields no names.
            var names = ea.ConstructorArguments.Length > 0 && ea.ConstructorArguments[0].Kind == TypedConstantKind.Array
                ? ea.ConstructorArguments[0].Values.Select(v => v.Value as string).Where(v => v is not null).Cast<string>()
                : [];
            foreach (var memberName in names)
            {
                if (!AddExposedMember(target, memberName))
                    Report($"{_cls.Name}: {target.Name} has no public member {memberName} that can cross to Lua", _cls);
            }
        }
    }

    // Every public member of that name that can cross, from the nearest type that has one.
    private bool AddExposedMember(INamedTypeSymbol target, string memberName)
    {
        // Walks from the target towards its base types and stops after the first type that
        // contributed something. If a derived type's only overload of a name cannot cross, the
        // search goes on to the base type.
        var found = false;
        for (var t = target; t is not null && !found; t = t.BaseType)
        {
            foreach (var member in t.GetMembers(memberName))
            {
                if (member.DeclaredAccessibility != Accessibility.Public)
                    continue;
                // The |= operator evaluates its right side even when found is already true, which
                // is what adds the remaining overloads of the same type. A short-circuiting ||
                // would stop at the first.
                found |= member switch
                {
                    IMethodSymbol m when m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod =>
                        AddMethod(m, memberName, !m.IsStatic, false, lenient: true),
                    IPropertySymbol p when !p.IsIndexer => AddData(p, memberName, lenient: true),
                    IFieldSymbol => AddData(member, memberName, lenient: true),
                    _ => false,
                };
            }
        }
        return found;
    }

    // lenient: an exposed overload that cannot cross is skipped quietly instead of failing the build
    private bool AddMethod(IMethodSymbol m, string luaName, bool hasSelf, bool selfIsFirst, bool lenient)
    {
        // For an extension-style binding the self parameter is left out of the list: Shake(this
        // Camera c, float s) yields only s, with SelfIsFirstParameter set.
        var symbols = m.Parameters.Skip(selfIsFirst ? 1 : 0).ToList();
        var parameters = symbols.Select(ParameterOf).ToList();
        var returns = m.ReturnsVoid ? null : CrossingTypes.Of(m.ReturnType);
        // Shape is judged on all of the method's parameters, self included; the type check below
        // covers only those after self, and lets state parameters through because scripts do not
        // supply them.
        var shapeCrosses = !m.IsGenericMethod && m.Parameters.All(p => p.RefKind == RefKind.None && !p.IsParams);
        var typesCross = parameters.All(p => p.IsState || p.Type.CanRead) && (returns is null || returns.CanPush);
        if (lenient && !(shapeCrosses && typesCross))
            return false;
        if (!shapeCrosses)
        {
            Report($"{_cls.Name}.{m.Name}: generic, ref, out and params methods cannot be called from Lua", m);
            return false;
        }
        // Reports every parameter that cannot be read, and then the return type, before giving up,
        // so one build names all the obstacles of the method.
        for (var i = 0; i < parameters.Count; i++)
        {
            if (!parameters[i].IsState && !parameters[i].Type.CanRead)
                Report($"{_cls.Name}.{m.Name}: parameter {symbols[i].Name} of type {symbols[i].Type} cannot come from Lua", m);
        }
        if (returns is { CanPush: false })
            Report($"{_cls.Name}.{m.Name}: return type {m.ReturnType} cannot go to Lua", m);
        if (!typesCross)
            return false;
        // StaticOwner is the declaring type, which for an inherited static member is a base of the
        // target. Required leaves out state parameters and those with defaults: (LuaState, float
        // a, int b = 2) gives three Parameters and a Required of 1.
        GroupOf(luaName, hasSelf).Overloads.Add(new Overload
        {
            Name = m.Name,
            StaticOwner = m.IsStatic ? m.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) : null,
            HasSelf = hasSelf,
            SelfIsFirstParameter = selfIsFirst,
            Parameters = parameters,
            Return = returns,
            Required = parameters.Count(p => p.Default is null && !p.IsState),
        });
        return true;
    }

    /// <summary>
    /// Default stays null only when the parameter has no default value. An explicit default of null
    /// becomes the text "null", so the parameter still counts as optional.
    /// </summary>
    private static Parameter ParameterOf(IParameterSymbol p) => new()
    {
        Name = p.Name,
        Type = CrossingTypes.Of(p.Type),
        IsState = CrossingTypes.IsState(p.Type),
        Default = p.HasExplicitDefaultValue ? Literal(p.ExplicitDefaultValue) : null,
    };

    /// <summary>
    /// The prefix keeps handle methods and class functions of one name apart: an instance Play and
    /// a static Play land under "m:Play" and "f:Play", in two groups.
    /// </summary>
    private MethodGroup GroupOf(string luaName, bool isMethod)
    {
        var key = (isMethod ? "m:" : "f:") + luaName;
        if (!_groups.TryGetValue(key, out var g))
        {
            g = new MethodGroup { LuaName = luaName, IsMethod = isMethod };
            _groups[key] = g;
            _model.Groups.Add(g);
        }
        return g;
    }

    // A field or property; a setter or init accessor that scripts cannot use leaves it read-only.
    private bool AddData(ISymbol s, string luaName, bool lenient)
    {
        // A missing accessor fails its pattern and counts as unusable, as does one that is neither
        // public nor internal. Const and readonly fields can be read but not written.
        var (type, canRead, canWrite) = s switch
        {
            IPropertySymbol p => (p.Type,
                p.GetMethod is { DeclaredAccessibility: Accessibility.Public or Accessibility.Internal },
                p.SetMethod is { DeclaredAccessibility: Accessibility.Public or Accessibility.Internal, IsInitOnly: false }),
            IFieldSymbol f => (f.Type, true, !f.IsReadOnly && !f.IsConst),
            _ => throw new System.ArgumentException("not a field or property", nameof(s)),
        };
        var crossing = CrossingTypes.Of(type);
        // Only a readable member has to be able to go to Lua. A property without a usable getter
        // passes this test and is stored with CanRead false.
        if (canRead && !crossing.CanPush)
        {
            if (!lenient)
                Report($"{_cls.Name}.{s.Name}: type {type} cannot go to Lua", s);
            return false;
        }
        _model.Data.Add(new DataMember
        {
            LuaName = luaName,
            Name = s.Name,
            StaticOwner = s.IsStatic ? s.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) : null,
            Type = crossing,
            CanRead = canRead,
            CanWrite = canWrite && crossing.CanRead, // a type that only goes to Lua makes the member read-only
        });
        return true;
    }

    /// <summary>
    /// Adds to the model and returns, so collection carries on; a symbol without a location gives a
    /// diagnostic without one.
    /// </summary>
    private void Report(string message, ISymbol at) =>
        _model.Diagnostics.Add(new DiagnosticInfo(message, at.Locations.FirstOrDefault()));

    /// <summary>
    /// Never returns a C# null, which ParameterOf relies on to tell optional from required. Numbers
    /// use the invariant culture, so 0.5 does not turn into 0,5 on some machines; an enum default
    /// shows as its underlying number.
    /// </summary>
    private static string Literal(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        _ => System.Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
