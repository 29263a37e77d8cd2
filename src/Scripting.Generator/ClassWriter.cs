using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Moonfold.Scripting.Generator;

internal static class ClassWriter
{
    private const string MemberAttribute = "Moonfold.Scripting.LuaMemberAttribute";
    private const string ExposeAttribute = "Moonfold.Scripting.LuaExposeAttribute";
    private const string S = TypeKinds.State;

    private sealed class Overload
    {
        public IMethodSymbol Method = null!;
        public bool HasSelf;        // the script passes the object as argument 1
        public bool SelfIsFirstParameter; // extension-style binding method: self is the method's first parameter
        public List<IParameterSymbol> Parameters = [];
        public int Required;
    }

    private sealed class Group
    {
        public string LuaName = "";
        public bool IsMethod;
        public List<Overload> Overloads = [];
    }

    private sealed class Data
    {
        public string LuaName = "";
        public ISymbol Symbol = null!;
        public ITypeSymbol Type = null!;
        public bool IsStatic;
        public bool CanRead;
        public bool CanWrite;
    }

    public static ClassOutput Write(INamedTypeSymbol cls, AttributeData attr, CancellationToken ct)
    {
        var diagnostics = ImmutableArray.CreateBuilder<DiagnosticInfo>();
        var luaName = attr.ConstructorArguments[0].Value as string ?? cls.Name;
        var form = attr.ConstructorArguments[1].Value is int f ? f : 0;
        string? ns = null;
        INamedTypeSymbol target = cls;
        var isWrapper = false;
        foreach (var named in attr.NamedArguments)
        {
            if (named.Key == "Namespace")
                ns = named.Value.Value as string;
            else if (named.Key == "Target" && named.Value.Value is INamedTypeSymbol t)
            {
                target = t;
                isWrapper = !SymbolEqualityComparer.Default.Equals(t, cls);
            }
        }
        var qualified = ns is null ? luaName : ns + "." + luaName;
        var targetFq = target.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var clsFq = cls.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        var groups = new Dictionary<string, Group>();
        var groupOrder = new List<string>();
        var datas = new List<Data>();

        // lenient: an exposed overload that cannot cross is left out instead of failing the build
        bool AddMethod(IMethodSymbol m, string name, bool hasSelf, bool selfIsFirst, bool lenient = false)
        {
            var ps0 = m.Parameters.Skip(selfIsFirst ? 1 : 0).ToList();
            var crosses = !m.IsGenericMethod && m.Parameters.All(p => p.RefKind == RefKind.None && !p.IsParams)
                && ps0.All(p => TypeKinds.IsStateParameter(p.Type) || TypeKinds.Read(p.Type, "1", "x", "") is not null)
                && (m.ReturnsVoid || TypeKinds.Push(m.ReturnType, "x") is not null);
            if (!crosses && lenient)
                return false;
            if (m.IsGenericMethod || m.Parameters.Any(p => p.RefKind != RefKind.None || p.IsParams))
            {
                diagnostics.Add(new DiagnosticInfo($"{cls.Name}.{m.Name}: generic, ref, out and params methods cannot be called from Lua", m.Locations.FirstOrDefault()));
                return false;
            }
            var key = (hasSelf ? "m:" : "f:") + name;
            if (!groups.TryGetValue(key, out var g))
            {
                g = new Group { LuaName = name, IsMethod = hasSelf };
                groups[key] = g;
                groupOrder.Add(key);
            }
            var ps = m.Parameters.Skip(selfIsFirst ? 1 : 0).ToList();
            var o = new Overload
            {
                Method = m,
                HasSelf = hasSelf,
                SelfIsFirstParameter = selfIsFirst,
                Parameters = ps,
                Required = ps.Count(p => !p.HasExplicitDefaultValue && !TypeKinds.IsStateParameter(p.Type)),
            };
            foreach (var p in ps)
            {
                if (TypeKinds.IsStateParameter(p.Type))
                    continue;
                if (TypeKinds.Read(p.Type, "1", "x", "") is null)
                    diagnostics.Add(new DiagnosticInfo($"{cls.Name}.{m.Name}: parameter {p.Name} of type {p.Type} cannot come from Lua", m.Locations.FirstOrDefault()));
            }
            if (!m.ReturnsVoid && TypeKinds.Push(m.ReturnType, "x") is null)
                diagnostics.Add(new DiagnosticInfo($"{cls.Name}.{m.Name}: return type {m.ReturnType} cannot go to Lua", m.Locations.FirstOrDefault()));
            g.Overloads.Add(o);
            return true;
        }

        bool AddData(ISymbol s, string name, bool lenient = false)
        {
            var d = new Data { LuaName = name, Symbol = s, IsStatic = s.IsStatic };
            if (s is IPropertySymbol p)
            {
                d.Type = p.Type;
                d.CanRead = p.GetMethod is { DeclaredAccessibility: Accessibility.Public or Accessibility.Internal };
                d.CanWrite = p.SetMethod is { DeclaredAccessibility: Accessibility.Public or Accessibility.Internal, IsInitOnly: false };
            }
            else if (s is IFieldSymbol fs)
            {
                d.Type = fs.Type;
                d.CanRead = true;
                d.CanWrite = !fs.IsReadOnly && !fs.IsConst;
            }
            if (d.CanRead && TypeKinds.Push(d.Type, "x") is null)
            {
                if (!lenient)
                    diagnostics.Add(new DiagnosticInfo($"{cls.Name}.{s.Name}: type {d.Type} cannot go to Lua", s.Locations.FirstOrDefault()));
                return false;
            }
            if (d.CanWrite && TypeKinds.Read(d.Type, "1", "x", "") is null)
                d.CanWrite = false;
            datas.Add(d);
            return true;
        }

        foreach (var member in cls.GetMembers())
        {
            ct.ThrowIfCancellationRequested();
            var ma = member.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == MemberAttribute);
            if (ma is null)
                continue;
            var name = ma.ConstructorArguments.Length > 0 && ma.ConstructorArguments[0].Value is string n ? n : member.Name;
            switch (member)
            {
                case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                    if (isWrapper)
                        AddMethod(m, name, m.IsExtensionMethod, m.IsExtensionMethod);
                    else
                        AddMethod(m, name, !m.IsStatic, false);
                    break;
                case IPropertySymbol or IFieldSymbol:
                    AddData(member, name);
                    break;
            }
        }

        if (isWrapper)
        {
            foreach (var ea in cls.GetAttributes().Where(a => a.AttributeClass?.ToDisplayString() == ExposeAttribute))
            {
                var names = ea.ConstructorArguments.Length > 0 && ea.ConstructorArguments[0].Kind == TypedConstantKind.Array
                    ? ea.ConstructorArguments[0].Values.Select(v => v.Value as string).Where(v => v is not null).Cast<string>()
                    : [];
                foreach (var memberName in names)
                {
                    var found = false;
                    for (var t = target; t is not null && !found; t = t.BaseType)
                    {
                        foreach (var member in t.GetMembers(memberName))
                        {
                            if (member.DeclaredAccessibility != Accessibility.Public)
                                continue;
                            switch (member)
                            {
                                case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod:
                                    found |= AddMethod(m, memberName, !m.IsStatic, false, lenient: true);
                                    break;
                                case IPropertySymbol p when !p.IsIndexer:
                                    found |= AddData(p, memberName, lenient: true);
                                    break;
                                case IFieldSymbol fs:
                                    found |= AddData(fs, memberName, lenient: true);
                                    break;
                            }
                        }
                    }
                    if (!found)
                        diagnostics.Add(new DiagnosticInfo($"{cls.Name}: {target.Name} has no public member {memberName} that can cross to Lua", cls.Locations.FirstOrDefault()));
                }
            }
        }

        var ident = Ident(qualified);
        var binding = "__LuaBinding_" + ident;
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> Lua entries of " + qualified);
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0618, CS8600, CS8601, CS8602, CS8603, CS8604, CS8625");
        sb.AppendLine("namespace Moonfold.Scripting.Generated;");
        sb.AppendLine();
        sb.AppendLine($"internal static unsafe class {binding}");
        sb.AppendLine("{");

        var members = new List<string>();
        var entryIndex = 0;
        foreach (var key in groupOrder)
        {
            var g = groups[key];
            var entry = (g.IsMethod ? "M_" : "F_") + Ident(g.LuaName) + "_" + entryIndex++;
            WriteMethodEntry(sb, entry, g, qualified, luaName, targetFq, clsFq);
            var kind = g.IsMethod ? "Method" : "Function";
            var sig = string.Join("; ", g.Overloads.Select(o => Signature(o, g.LuaName)));
            members.Add($"new global::Moonfold.Scripting.LuaMemberEntry(\"{g.LuaName}\", global::Moonfold.Scripting.LuaMemberKind.{kind}, (nint)(delegate* unmanaged<nint, nint, int>)&{entry}, \"{Escape(sig)}\")");
        }
        foreach (var d in datas)
        {
            var owner = d.IsStatic ? (d.Symbol.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)) : "self";
            var access = $"{owner}.{d.Symbol.Name}";
            var typeText = d.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
            if (d.CanRead)
            {
                var entry = "G_" + Ident(d.LuaName) + "_" + entryIndex++;
                WriteGetter(sb, entry, d, qualified + "." + d.LuaName, luaName, targetFq, access);
                var kind = d.IsStatic ? "StaticGetter" : "Getter";
                members.Add($"new global::Moonfold.Scripting.LuaMemberEntry(\"{d.LuaName}\", global::Moonfold.Scripting.LuaMemberKind.{kind}, (nint)(delegate* unmanaged<nint, nint, int>)&{entry}, \"{Escape(typeText + " " + d.LuaName + (d.CanWrite ? " { get; set; }" : " { get; }"))}\")");
            }
            if (d.CanWrite)
            {
                var entry = "S_" + Ident(d.LuaName) + "_" + entryIndex++;
                WriteSetter(sb, entry, d, qualified + "." + d.LuaName, luaName, targetFq, access);
                var kind = d.IsStatic ? "StaticSetter" : "Setter";
                members.Add($"new global::Moonfold.Scripting.LuaMemberEntry(\"{d.LuaName}\", global::Moonfold.Scripting.LuaMemberKind.{kind}, (nint)(delegate* unmanaged<nint, nint, int>)&{entry}, \"{Escape(typeText + " " + d.LuaName)}\")");
            }
        }

        sb.AppendLine("    public static global::Moonfold.Scripting.LuaClassDescriptor Create() => new(");
        sb.AppendLine($"        \"{luaName}\", {(ns is null ? "null" : "\"" + ns + "\"")}, (global::Moonfold.Scripting.LuaClassForm){form}, typeof({targetFq}),");
        sb.AppendLine("        new global::Moonfold.Scripting.LuaMemberEntry[]");
        sb.AppendLine("        {");
        foreach (var m in members)
            sb.AppendLine("            " + m + ",");
        sb.AppendLine("        });");
        sb.AppendLine("}");

        return new ClassOutput(binding + ".g.cs", sb.ToString(), ident, binding, diagnostics.ToImmutable());
    }

    private static void WriteMethodEntry(StringBuilder sb, string entry, Group g, string qualified, string luaName, string targetFq, string clsFq)
    {
        var q = qualified + "." + g.LuaName;
        sb.AppendLine("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        sb.AppendLine($"    private static int {entry}(nint L, nint S)");
        sb.AppendLine("    {");
        sb.AppendLine("        try");
        sb.AppendLine("        {");
        sb.AppendLine($"            var state = {S}.FromHandle(S);");
        sb.AppendLine($"            int argc = {S}.ArgCount(L);");

        // every accepted script argument count, with the overloads that take it, in declaration order
        var byCount = new SortedDictionary<int, List<(Overload o, int given)>>();
        foreach (var o in g.Overloads)
        {
            var scriptParams = o.Parameters.Count(p => !TypeKinds.IsStateParameter(p.Type));
            for (var given = o.Required; given <= scriptParams; given++)
            {
                var count = given + (o.HasSelf ? 1 : 0);
                if (!byCount.TryGetValue(count, out var list))
                    byCount[count] = list = [];
                list.Add((o, given));
            }
        }
        var label = 0;
        foreach (var pair in byCount)
        {
            sb.AppendLine($"            if (argc == {pair.Key})");
            sb.AppendLine("            {");
            for (var k = 0; k < pair.Value.Count; k++)
            {
                var (o, given) = pair.Value[k];
                var last = k == pair.Value.Count - 1;
                var next = "next_" + label++;
                sb.AppendLine("                {");
                var pos = 1;
                var args = new List<string>();
                if (o.HasSelf)
                {
                    var fail = last ? $"return state.SelfError(L, \"{luaName}\", \"{q}\");" : $"goto {next};";
                    sb.AppendLine($"                    if (!state.TryGetSelf<{targetFq}>(L, 1, out var self)) {{ {fail} }}");
                    pos = 2;
                    if (o.SelfIsFirstParameter)
                        args.Add("self");
                }
                var taken = 0;
                for (var i = 0; i < o.Parameters.Count; i++)
                {
                    var p = o.Parameters[i];
                    if (TypeKinds.IsStateParameter(p.Type))
                    {
                        args.Add("state");
                        continue;
                    }
                    if (taken == given)
                        break;
                    var local = "a" + i;
                    var fail = last ? $"return state.ArgError(L, {pos}, \"{TypeKinds.Expected(p.Type)}\", \"{q}\");" : $"goto {next};";
                    sb.AppendLine("                    " + TypeKinds.Read(p.Type, pos.ToString(), local, fail));
                    args.Add(local);
                    pos++;
                    taken++;
                }
                var m = o.Method;
                string call;
                if (o.SelfIsFirstParameter || m.IsStatic)
                    call = $"{m.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)}.{m.Name}({string.Join(", ", args)})";
                else
                    call = $"self.{m.Name}({string.Join(", ", args)})";
                if (m.ReturnsVoid)
                {
                    sb.AppendLine($"                    {call};");
                    sb.AppendLine("                    return 0;");
                }
                else
                {
                    sb.AppendLine($"                    var result = {call};");
                    sb.AppendLine("                    " + TypeKinds.Push(m.ReturnType, "result"));
                    sb.AppendLine("                    return 1;");
                }
                sb.AppendLine("                }");
                if (!last)
                    sb.AppendLine($"                {next}:;");
            }
            sb.AppendLine("            }");
        }
        sb.AppendLine($"            return {S}.InvalidArguments(L, \"{q}\");");
        sb.AppendLine("        }");
        sb.AppendLine("        catch (global::System.Exception e)");
        sb.AppendLine("        {");
        sb.AppendLine($"            return {S}.Error(L, e);");
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        sb.AppendLine();
    }

    private static void WriteGetter(StringBuilder sb, string entry, Data d, string q, string luaName, string targetFq, string access)
    {
        sb.AppendLine("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        sb.AppendLine($"    private static int {entry}(nint L, nint S)");
        sb.AppendLine("    {");
        sb.AppendLine("        try");
        sb.AppendLine("        {");
        sb.AppendLine($"            var state = {S}.FromHandle(S);");
        if (!d.IsStatic)
            sb.AppendLine($"            if (!state.TryGetSelf<{targetFq}>(L, 1, out var self)) {{ return {S}.AtCaller(state.SelfError(L, \"{luaName}\", \"{q}\")); }}");
        sb.AppendLine("            " + TypeKinds.Push(d.Type, access));
        sb.AppendLine("            return 1;");
        sb.AppendLine("        }");
        sb.AppendLine("        catch (global::System.Exception e)");
        sb.AppendLine("        {");
        sb.AppendLine($"            return {S}.AtCaller({S}.Error(L, e));");
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        sb.AppendLine();
    }

    private static void WriteSetter(StringBuilder sb, string entry, Data d, string q, string luaName, string targetFq, string access)
    {
        var pos = d.IsStatic ? "1" : "2";
        sb.AppendLine("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        sb.AppendLine($"    private static int {entry}(nint L, nint S)");
        sb.AppendLine("    {");
        sb.AppendLine("        try");
        sb.AppendLine("        {");
        sb.AppendLine($"            var state = {S}.FromHandle(S);");
        if (!d.IsStatic)
            sb.AppendLine($"            if (!state.TryGetSelf<{targetFq}>(L, 1, out var self)) {{ return {S}.AtCaller(state.SelfError(L, \"{luaName}\", \"{q}\")); }}");
        sb.AppendLine("            " + TypeKinds.Read(d.Type, pos, "value", $"return {S}.AtCaller(state.FieldError(L, {pos}, \"{TypeKinds.Expected(d.Type)}\", \"{q}\"));"));
        sb.AppendLine($"            {access} = value;");
        sb.AppendLine("            return 0;");
        sb.AppendLine("        }");
        sb.AppendLine("        catch (global::System.Exception e)");
        sb.AppendLine("        {");
        sb.AppendLine($"            return {S}.AtCaller({S}.Error(L, e));");
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        sb.AppendLine();
    }

    private static string Signature(Overload o, string luaName)
    {
        var m = o.Method;
        var ps = o.Parameters.Where(p => !TypeKinds.IsStateParameter(p.Type)).Select(p =>
            p.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat) + " " + p.Name + (p.HasExplicitDefaultValue ? " = " + Literal(p.ExplicitDefaultValue) : ""));
        var ret = m.ReturnsVoid ? "void" : m.ReturnType.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
        return $"{ret} {luaName}({string.Join(", ", ps)})";
    }

    private static string Literal(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        _ => System.Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

    internal static string Ident(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }

    public static string WriteIndex(string assembly, ImmutableArray<ClassOutput> items)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> Descriptors of the script-visible classes declared in " + assembly);
        sb.AppendLine("#nullable enable");
        sb.AppendLine($"namespace {assembly};");
        sb.AppendLine();
        sb.AppendLine("/// <summary>Descriptors of this assembly's script-visible classes, for LuaState.Register.</summary>");
        sb.AppendLine("public static class LuaClasses");
        sb.AppendLine("{");
        var sorted = items.OrderBy(i => i.Property, System.StringComparer.Ordinal).ToList();
        foreach (var item in sorted)
        {
            sb.AppendLine($"    private static global::Moonfold.Scripting.LuaClassDescriptor? s_{item.Property};");
            sb.AppendLine($"    public static global::Moonfold.Scripting.LuaClassDescriptor {item.Property} => s_{item.Property} ??= global::Moonfold.Scripting.Generated.{item.BindingClass}.Create();");
        }
        sb.AppendLine();
        sb.AppendLine("    /// <summary>All of them, ordered by name.</summary>");
        sb.AppendLine("    public static global::System.Collections.Generic.IReadOnlyList<global::Moonfold.Scripting.LuaClassDescriptor> All => new[]");
        sb.AppendLine("    {");
        foreach (var item in sorted)
            sb.AppendLine($"        {item.Property},");
        sb.AppendLine("    };");
        sb.AppendLine("}");
        return sb.ToString();
    }
}
