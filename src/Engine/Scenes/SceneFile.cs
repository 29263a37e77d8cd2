/*
 * Parses scene and template text into plans without creating any live object. ParseScene and
 * ParseTemplate each make one Reader for the file, have it read the objects recursively through
 * ReadObject, and then call ResolveReferences, which must come last because a reference may name
 * an object further on. The Reader keeps one FieldConverter and a list of unresolved references
 * for the whole file. An object that names a template starts from a deep copy of that template's
 * plan, and its own entries are laid over the copy. Problems with values arrive as
 * FieldValueException and leave as SceneLoadException with the file, object path and field added.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Scenes;

/// <summary>
/// Reads scene and template files. A scene file is <c>{"objects": [ ... ], ...other entries}</c>; a
/// template file is one object. An object:
/// <code>
/// { "name": "Tree", "tag": "Untagged", "layer": "Default", "active": true,
///   "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///   "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "sizeDelta": [0, 0], "anchoredPosition": [0, 0] },
///   "components": [ { "type": "MeshRenderer", "enabled": true, "someField": 1 } ],
///   "children": [ ... ] }
/// </code>
/// or an instance of a template: <c>{ "template": "Templates/Tree", "name": ..., "position": ...,
/// "overrides": [ { "path": "Trunk", "component": "MeshRenderer", "field": "color", "value": [1, 0, 0] } ] }</c>.
/// Every problem is reported with the file, the object path and the field.
/// </summary>
internal static class SceneFile
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Keep this in step with the switch in ReadEntry. That switch has no default, so a name added
    /// here alone is accepted and ignored, and a name added there alone is refused as unknown
    /// before the switch sees it. Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "rect", "components", "children",
        "template", "overrides",
    };

    /// <summary>
    /// Entries other than "objects" are kept as raw JSON in Properties. One reader serves all
    /// roots, so an object under one root can refer to an object under another.
    /// </summary>
    public static ScenePlan ParseScene(SceneText text, IAssetResolver assets)
    {
        using var doc = Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException(text.Path, "", "", "a scene file must hold a JSON object with an \"objects\" array");
        var plan = new ScenePlan { Path = text.Path };
        var reader = new Reader(text.Path, assets);
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "objects")
            {
                if (p.Value.ValueKind != JsonValueKind.Array)
                    throw new SceneLoadException(text.Path, "", "objects", "expected an array of objects");
                foreach (var o in p.Value.EnumerateArray())
                    plan.Roots.Add(reader.ReadObject(o, ""));
            }
            else
            {
                // The document is disposed when this method returns, and its elements with it;
                // Clone gives a copy that outlives it. A repeated name keeps the last value.
                plan.Properties[p.Name] = p.Value.Clone();
            }
        }
        reader.ResolveReferences(path => FindInRoots(plan.Roots, path));
        return plan;
    }

    /// <summary>
    /// The single root takes the place of a scene's root list, so a reference path inside a
    /// template starts with the root's own name, as in "Tree/Trunk".
    /// </summary>
    public static Template ParseTemplate(SceneText text, IAssetResolver assets)
    {
        using var doc = Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException(text.Path, "", "", "a template file must hold one JSON object");
        var reader = new Reader(text.Path, assets);
        var root = reader.ReadObject(doc.RootElement, "");
        reader.ResolveReferences(path => FindInRoots([root], path));
        return new Template(text.Path, root);
    }

    private static JsonDocument Parse(SceneText text)
    {
        try
        {
            return JsonDocument.Parse(text.Json, s_options);
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(text.Path, "", "", $"not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}");
        }
    }

    /// <summary>
    /// Finds an object by a path whose first part is a root's name; leading slashes are dropped.
    /// When several roots share that name, the search goes on until one of them holds the rest of
    /// the path: with two roots "Tree" of which the second has a "Trunk", "Tree/Trunk" finds the
    /// second. Below the root there is no such retry, as FindRelative follows the first child of
    /// each name.
    /// </summary>
    private static ObjectPlan? FindInRoots(List<ObjectPlan> roots, string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first)
                continue;
            // "Root/A/B" splits into "Root" and "A/B"; a path without a slash names the root
            // itself.
            var found = slash < 0 ? r : r.FindRelative(trimmed[(slash + 1)..]);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Holds the state of reading one file. Use a new one for each file, because the references it
    /// gathers are resolved against that file's objects.
    /// </summary>
    private sealed class Reader(string file, IAssetResolver assets)
    {
        private readonly FieldConverter _converter = new(assets);
        /// <summary>
        /// Pairs each reference with the object path and field it was read from, which the
        /// ObjectRef does not hold, so that a failure in ResolveReferences can say where it is.
        /// References copied from a template are not listed: they were resolved when the template
        /// was parsed.
        /// </summary>
        private readonly List<(ObjectRef Ref, string ObjectPath, string Field)> _refs = new();

        /// <summary>
        /// Works in two steps: it settles the name, path and starting plan, then applies the
        /// entries in file order. Entries that are absent leave the starting plan's value, which is
        /// the default or the template's.
        /// </summary>
        public ObjectPlan ReadObject(JsonElement e, string parentPath)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw new SceneLoadException(file, parentPath, "", "expected an object");
            // The name is looked up ahead of the loop because error messages for the other entries
            // need the path, wherever "name" stands in the object.
            string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
            string path = parentPath.Length == 0 ? name : parentPath + "/" + name;

            ObjectPlan plan;
            // The template is also handled ahead of the loop. Its copy must be in place before the
            // other entries are applied to it, even if "template" is written last.
            if (e.TryGetProperty("template", out var templateAddress))
            {
                plan = InstantiateTemplatePlan(templateAddress, path);
                // An instance without a "name" keeps the template root's name. The second test
                // tells that case from an instance that is explicitly named "GameObject", which
                // does replace it.
                plan.Name = name == "GameObject" && !e.TryGetProperty("name", out _) ? plan.Name : name;
            }
            else
            {
                plan = new ObjectPlan { Name = name };
            }
            plan.Path = path;

            foreach (var p in e.EnumerateObject())
            {
                if (!s_objectKeys.Contains(p.Name))
                    throw new SceneLoadException(file, path, p.Name, $"unknown entry; expected one of: {string.Join(", ", s_objectKeys)}");
                try
                {
                    ReadEntry(plan, p, path);
                }
                catch (FieldValueException ex)
                {
                    // Only FieldValueException is caught. A SceneLoadException from a child or
                    // component already carries its own, deeper location and passes through
                    // untouched.
                    throw new SceneLoadException(file, path, p.Name, ex.Message);
                }
            }
            return plan;
        }

        private void ReadEntry(ObjectPlan plan, JsonProperty p, string path)
        {
            var v = p.Value;
            switch (p.Name)
            {
                // ReadObject has already used both; the cases are here so that the list of entries
                // is complete.
                case "name":
                case "template":
                    break;
                case "tag":
                    plan.Tag = (string)_converter.Convert(v, typeof(string))!;
                    break;
                case "layer":
                    plan.Layer = ReadLayer(v);
                    break;
                case "active":
                    plan.Active = (bool)_converter.Convert(v, typeof(bool))!;
                    break;
                case "position":
                    plan.Position = (Vector3)_converter.Convert(v, typeof(Vector3))!;
                    break;
                case "rotation":
                    plan.Rotation = (Quaternion)_converter.Convert(v, typeof(Quaternion))!;
                    break;
                case "scale":
                    plan.Scale = (Vector3)_converter.Convert(v, typeof(Vector3))!;
                    break;
                case "rect":
                    // A template instance may already have a rect, and then the entries given here
                    // change just those values. Otherwise they start from RectPlan's defaults, a
                    // 100 by 100 rect anchored at the centre. The rect was cloned with the plan,
                    // so the template keeps its own.
                    plan.Rect = ReadRect(v, plan.Rect ?? new RectPlan(), path);
                    break;
                // Components are added to those already in the plan, so on a template instance
                // they come after the template's own. Existing ones are changed through
                // "overrides".
                case "components":
                    if (v.ValueKind != JsonValueKind.Array)
                        throw new FieldValueException("expected an array of components");
                    int i = 0;
                    foreach (var c in v.EnumerateArray())
                        plan.Components.Add(ReadComponent(c, path, i++));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array)
                        throw new FieldValueException("expected an array of objects");
                    // Children are likewise added after a template's own children. Passing this
                    // object's path makes the paths in messages grow by one name per level.
                    foreach (var c in v.EnumerateArray())
                        plan.Children.Add(ReadObject(c, path));
                    break;
                // Overrides work on the plan as it stands at this point, so they reach components
                // and children from entries written earlier in the object, as well as those of the
                // template.
                case "overrides":
                    ReadOverrides(plan, v, path);
                    break;
            }
        }

        /// <summary>
        /// A number must be whole and below Layers.Count. A string goes to the name lookup even if
        /// it holds digits, and a negative result from that lookup means there is no such layer.
        /// </summary>
        private static int ReadLayer(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n is >= 0 and < Layers.Count)
                return n;
            if (v.ValueKind == JsonValueKind.String)
            {
                int layer = Layers.NameToLayer(v.GetString()!);
                if (layer >= 0)
                    return layer;
                throw new FieldValueException($"there is no layer named \"{v.GetString()}\"");
            }
            throw new FieldValueException("expected a layer name or a number from 0 to 31");
        }

        /// <summary>
        /// Changes the given rect in place and returns it.
        /// </summary>
        private RectPlan ReadRect(JsonElement v, RectPlan rect, string path)
        {
            if (v.ValueKind != JsonValueKind.Object)
                throw new FieldValueException("expected an object");
            foreach (var p in v.EnumerateObject())
            {
                Vector2 value;
                try
                {
                    // The entries of a rect are all pairs of numbers, so the value is converted
                    // before the name is looked at. An unknown entry with a bad value is therefore
                    // reported for its value.
                    value = (Vector2)_converter.Convert(p.Value, typeof(Vector2))!;
                }
                catch (FieldValueException ex)
                {
                    throw new SceneLoadException(file, path, "rect." + p.Name, ex.Message);
                }
                switch (p.Name)
                {
                    case "anchorMin": rect.AnchorMin = value; break;
                    case "anchorMax": rect.AnchorMax = value; break;
                    case "pivot": rect.Pivot = value; break;
                    case "sizeDelta": rect.SizeDelta = value; break;
                    case "anchoredPosition": rect.AnchoredPosition = value; break;
                    default:
                        throw new SceneLoadException(file, path, "rect." + p.Name, "unknown entry; expected anchorMin, anchorMax, pivot, sizeDelta or anchoredPosition");
                }
            }
            return rect;
        }

        /// <summary>
        /// The index locates the component in messages until its type is known; after that,
        /// messages name the type and member, as in "MeshRenderer.color".
        /// </summary>
        private ComponentPlan ReadComponent(JsonElement c, string path, int index)
        {
            string where = $"components[{index}]";
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw new SceneLoadException(file, path, where, "a component needs a \"type\"");
            var type = ComponentTypes.Find(typeName.GetString()!)
                ?? throw new SceneLoadException(file, path, where + ".type", $"unknown component type '{typeName.GetString()}'");
            // An object gets its transform when it is created, and PlanBuilder fills it from the
            // plan, so one listed here would be a second.
            if (typeof(Transform).IsAssignableFrom(type))
                throw new SceneLoadException(file, path, where + ".type", "the transform is given by position, rotation, scale and rect, not as a component");
            var plan = new ComponentPlan { Type = type };
            foreach (var p in c.EnumerateObject())
            {
                if (p.Name == "type")
                    continue;
                string field = $"{type.Name}.{p.Name}";
                // On a component that is not a Behaviour, "enabled" is not special and falls
                // through to the ordinary member lookup below.
                if (p.Name == "enabled" && typeof(Behaviour).IsAssignableFrom(type))
                {
                    plan.Enabled = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new SceneLoadException(file, path, field, "expected true or false"),
                    };
                    continue;
                }
                // Set replaces an earlier value of the same member, so two spellings that
                // FindMember resolves to one member leave a single value, the later one.
                plan.Set(ReadMember(type, p.Name, p.Value, path, field));
            }
            return plan;
        }

        /// <summary>
        /// Converts one value for a member of a component and notes the references found in it.
        /// Components and overrides both come through here, so they follow the same rules for
        /// names, ranges and references.
        /// </summary>
        private MemberValue ReadMember(Type type, string name, JsonElement value, string path, string field)
        {
            var member = FieldConverter.FindMember(type, name)
                ?? throw new SceneLoadException(file, path, field, $"{type.Name} has no public field or property '{name}'");
            // PendingRefs holds the references of the whole file so far, so the count marks where
            // this value's begin. If it is 3 and the value is a list of two references, entries 3
            // and 4 are recorded below with this path and field.
            int before = _converter.PendingRefs.Count;
            object? converted;
            try
            {
                converted = _converter.Convert(value, FieldConverter.MemberType(member));
                // The range applies to values that convert to a number. Vectors, lists, references
                // and null are not IConvertible and skip it. Refusal gives null for a value it
                // accepts and the reason otherwise.
                if (member.GetCustomAttribute<ValueRangeAttribute>() is { } range && converted is IConvertible number
                    && range.Refusal(number.ToDouble(CultureInfo.InvariantCulture)) is { } why)
                    throw new FieldValueException(why);
            }
            catch (FieldValueException ex)
            {
                throw new SceneLoadException(file, path, field, ex.Message);
            }
            for (int i = before; i < _converter.PendingRefs.Count; i++)
                _refs.Add((_converter.PendingRefs[i], path, field));
            return new MemberValue(member, converted, name);
        }

        /// <summary>
        /// Sets members on components inside the plan. The changes land in the instance's own copy,
        /// because cloning gave each component plan a separate list of values.
        /// </summary>
        private void ReadOverrides(ObjectPlan plan, JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw new FieldValueException("expected an array of overrides");
            int i = 0;
            foreach (var o in v.EnumerateArray())
            {
                string where = $"overrides[{i++}]";
                if (o.ValueKind != JsonValueKind.Object
                    || !o.TryGetProperty("component", out var comp) || comp.ValueKind != JsonValueKind.String
                    || !o.TryGetProperty("field", out var fieldName) || fieldName.ValueKind != JsonValueKind.String
                    || !o.TryGetProperty("value", out var value))
                    throw new SceneLoadException(file, path, where, "an override needs \"component\", \"field\" and \"value\" (and an optional \"path\")");
                // Without a "path" the relative path is empty, and FindRelative then returns the
                // instance's root. Unlike reference paths, this one does not begin with the root's
                // name: "Trunk", not "Tree/Trunk".
                string relative = o.TryGetProperty("path", out var rp) && rp.ValueKind == JsonValueKind.String ? rp.GetString()! : "";
                var target = plan.FindRelative(relative)
                    ?? throw new SceneLoadException(file, path, where + ".path", $"the template has no object '{relative}'");
                var type = ComponentTypes.Find(comp.GetString()!)
                    ?? throw new SceneLoadException(file, path, where + ".component", $"unknown component type '{comp.GetString()}'");
                // The named type may be a base type of the component, and the first component that
                // fits is taken. When there are two of one type, an override reaches the first.
                var cp = target.Components.FirstOrDefault(c => type.IsAssignableFrom(c.Type))
                    ?? throw new SceneLoadException(file, path, where + ".component", $"the template object '{target.Name}' has no {type.Name}");
                // The member is looked up on the component's actual type, so an override that
                // names a base type can still set a field of the derived one.
                cp.Set(ReadMember(cp.Type, fieldName.GetString()!, value, path, $"{where}.{type.Name}.{fieldName.GetString()}"));
            }
        }

        /// <summary>
        /// Loads a template and returns a copy of its tree that the caller may change. The template
        /// is an asset that other instances can use too, so its own plan must stay as it was read.
        /// </summary>
        private ObjectPlan InstantiateTemplatePlan(JsonElement address, string path)
        {
            if (address.ValueKind != JsonValueKind.String)
                throw new SceneLoadException(file, path, "template", "expected the template's address as a string");
            Template? template;
            try
            {
                template = assets.Load(address.GetString()!, typeof(Template)) as Template;
            }
            catch (SceneLoadException ex)
            {
                // Adds where the template was used to the error from inside it. With templates
                // nested in templates the messages chain, from the outermost use to the actual
                // problem.
                throw new SceneLoadException(file, path, "template", $"the template '{address.GetString()}' is broken: {ex.Message}", ex);
            }
            if (template is null)
                throw new SceneLoadException(file, path, "template", $"there is no template '{address.GetString()}'");
            var map = new Dictionary<ObjectPlan, ObjectPlan>();
            var copy = template.Root.Clone(map);
            // Retarget needs the complete map, so it runs after the whole tree is cloned; a
            // reference may point from the first child to the last. Without it, references in the
            // copy would still aim at the template's plans, for which PlanBuilder has no built
            // object.
            copy.Retarget(map);
            return copy;
        }

        /// <summary>
        /// Call this once the whole file is read. It also checks that the target has what the
        /// reference asks for, so that materializing the reference later finds both an object and a
        /// component.
        /// </summary>
        public void ResolveReferences(Func<string, ObjectPlan?> find)
        {
            foreach (var (r, objectPath, field) in _refs)
            {
                var target = find(r.Path)
                    ?? throw new SceneLoadException(file, objectPath, field, $"the reference '{r.Path}' names no object in this file");
                // A GameObject or Transform reference needs no match in Components, because
                // ReadComponent refuses transforms there and the object has one anyway. Other
                // types match by assignability, so a reference to a base type accepts a derived
                // component.
                if (r.TargetType != typeof(GameObject) && !typeof(Transform).IsAssignableFrom(r.TargetType)
                    && !target.Components.Any(c => r.TargetType.IsAssignableFrom(c.Type)))
                    throw new SceneLoadException(file, objectPath, field, $"the object '{r.Path}' has no {r.TargetType.Name}");
                // PlanBuilder asks for a rect transform just for plans with a Rect, so a null Rect
                // means the reference would find none.
                if (r.TargetType == typeof(RectTransform) && target.Rect is null)
                    throw new SceneLoadException(file, objectPath, field, $"the object '{r.Path}' has no rect transform");
                // The ObjectRef is the same instance that sits in the plan's values, so setting
                // Target here completes them, including references deep in lists or nested
                // objects.
                r.Target = target;
            }
        }
    }
}
