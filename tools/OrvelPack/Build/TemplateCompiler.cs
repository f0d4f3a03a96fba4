/*
 * Compiles the JSON of one template or scene into ObjectNode trees in two passes. Structure walks
 * the tree first, creating the nodes, resolving transform and component types and numbering the
 * objects; Fields then converts the stored field values, which may refer to any object, including
 * one later in the file. The passes share the list of Built records, so Fields must run after
 * every root has gone through Structure. Value converts by the member's type and hands engine
 * objects to Reference, which looks up an object of the same file or passes an asset path to the
 * CompileContext. The first error throws a ContentException with file, line and field path.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Orvel;

namespace OrvelPack;

/// <summary>Turns the JSON object trees of templates and scenes into stored object trees, checking every type, field and reference.</summary>
internal sealed class TemplateCompiler
{
    /// <summary>
    /// These lists go to JsonRead.ExpectObject together with the object being read. A key that the
    /// code below starts to read has to be added here as well.
    /// </summary>
    private static readonly string[] s_nodeMembers = ["name", "active", "layer", "transform", "components", "children"];
    /// <summary>
    /// Structure reads the first four; "fields" waits for the second pass, as it does for
    /// components.
    /// </summary>
    private static readonly string[] s_transformMembers = ["type", "position", "rotation", "scale", "fields"];
    private static readonly string[] s_componentMembers = ["type", "enabled", "fields"];

    /// <summary>
    /// What the second pass needs to know about one object: its output node, the JSON it came from,
    /// its path for error messages and its resolved types.
    /// </summary>
    private sealed class Built
    {
        public required ObjectNode Node;
        public required JsonNode Json;
        public required string Field;
        public required Type TransformType;
        /// <summary>
        /// Runs parallel to Node.Components and to the JSON "components" array: entry i is the same
        /// component in all three. Fields and Reference depend on this, so nothing may be skipped
        /// or reordered.
        /// </summary>
        public readonly List<Type> ComponentTypes = new();
        public readonly List<Built> Children = new();
        /// <summary>
        /// Position in _all, and the number by which stored references name this object.
        /// </summary>
        public int Index;
    }

    private readonly ContentFile _file;
    private readonly CompileContext _ctx;
    /// <summary>
    /// Every object in the order Structure met it, parents before children. For a template, entry 0
    /// is the root.
    /// </summary>
    private readonly List<Built> _all = new();
    /// <summary>
    /// Filled for scenes only; FindObject starts its search here when there is no single root.
    /// </summary>
    private readonly List<Built> _roots = new();
    /// <summary>
    /// Decides where reference paths start and how a failed lookup is worded.
    /// </summary>
    private bool _scene;

    private TemplateCompiler(ContentFile file, CompileContext ctx)
    {
        _file = file;
        _ctx = ctx;
    }

    private string F => _file.RelPath;

    /// <summary>
    /// The root may leave out its name and then takes the file's asset name. One instance serves
    /// one file, because the object numbering lives in its lists.
    /// </summary>
    public static ObjectNode CompileTemplate(ContentFile file, JsonNode root, CompileContext ctx)
    {
        var c = new TemplateCompiler(file, ctx);
        var built = c.Structure(root, "", file.AssetName);
        c.Fields();
        return built.Node;
    }

    public static List<ObjectNode> CompileScene(ContentFile file, JsonNode root, CompileContext ctx)
    {
        JsonRead.ExpectObject(root, file.RelPath, "", "roots");
        var roots = root["roots"] ?? throw new ContentException(file.RelPath, root.Line, "roots", "a scene needs \"roots\": an array of objects");
        if (roots.Kind != JsonKind.Array) throw new ContentException(file.RelPath, roots.Line, "roots", "expected an array of objects");
        // Object indices run on from one root to the next, so objects of different roots can refer to each other.
        var c = new TemplateCompiler(file, ctx) { _scene = true };
        // A scene root has no default name, so each one must state its own. An empty array is
        // accepted and gives an empty list.
        for (int i = 0; i < roots.Items.Count; i++) c._roots.Add(c.Structure(roots.Items[i], $"roots[{i}]", null));
        // Called once after the loop, not per root, so that a field in the first root can already
        // find objects of the last.
        c.Fields();
        return c._roots.Select(b => b.Node).ToList();
    }

    // ---- pass 1: objects, transforms and component types -----------------------------------

    private Built Structure(JsonNode j, string field, string? defaultName)
    {
        JsonRead.ExpectObject(j, F, field, s_nodeMembers);
        string name = j["name"] is { } n ? JsonRead.String(n, F, JsonRead.Join(field, "name")) : defaultName
            ?? throw new ContentException(F, j.Line, JsonRead.Join(field, "name"), "an object needs a name");
        var node = new ObjectNode(name);
        if (j["active"] is { } a) node.Active = JsonRead.Bool(a, F, JsonRead.Join(field, "active"));
        if (j["layer"] is { } l) node.Layer = Layer(l, JsonRead.Join(field, "layer"));
        var built = new Built { Node = node, Json = j, Field = field, TransformType = typeof(Transform), Index = _all.Count };
        // Added before the children are visited, so the numbering is parent first. A root with
        // children A and B, where A has a child C, gives root 0, A 1, C 2, B 3. Moving this below
        // the recursion would make Index disagree with the position in _all.
        _all.Add(built);

        if (j["transform"] is { } t)
        {
            var tf = JsonRead.Join(field, "transform");
            JsonRead.ExpectObject(t, F, tf, s_transformMembers);
            if (t["type"] is { } tt)
            {
                var typeName = JsonRead.String(tt, F, tf + ".type");
                var type = _ctx.FindType(typeName) ?? throw new ContentException(F, tt.Line, tf + ".type", $"unknown type \"{typeName}\"");
                // A type named here must be Transform or derive from it, and be creatable without
                // arguments.
                if (!typeof(Transform).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
                    throw new ContentException(F, tt.Line, tf + ".type", $"\"{typeName}\" is not a transform type");
                // A plain Transform is not recorded, so naming it explicitly gives the same node
                // as leaving "type" out.
                if (type != typeof(Transform)) node.TransformType = type.FullName;
                built.TransformType = type;
            }
            if (t["position"] is { } p) node.Position = JsonRead.Vec3(p, F, tf + ".position");
            if (t["rotation"] is { } r)
            {
                var fl = JsonRead.Floats(r, F, tf + ".rotation", 3, 4);
                // Three numbers are Euler angles, four are a quaternion in x, y, z, w order. The
                // quaternion is scaled to unit length, so 0, 0, 0, 2 is stored as 0, 0, 0, 1.
                node.Rotation = fl.Length == 3 ? Transform.FromEuler(new Vector3(fl[0], fl[1], fl[2])) : Quaternion.Normalize(new Quaternion(fl[0], fl[1], fl[2], fl[3]));
            }
            if (t["scale"] is { } s) node.Scale = JsonRead.Vec3(s, F, tf + ".scale");
        }

        if (j["components"] is { } comps)
        {
            var cf = JsonRead.Join(field, "components");
            if (comps.Kind != JsonKind.Array) throw new ContentException(F, comps.Line, cf, "expected an array of components");
            for (int i = 0; i < comps.Items.Count; i++)
            {
                var c = comps.Items[i];
                var f = $"{cf}[{i}]";
                JsonRead.ExpectObject(c, F, f, s_componentMembers);
                var tn = c["type"] ?? throw new ContentException(F, c.Line, f + ".type", "a component needs a \"type\" (its full type name)");
                var typeName = JsonRead.String(tn, F, f + ".type");
                var type = _ctx.FindType(typeName) ?? throw new ContentException(F, tn.Line, f + ".type", $"unknown component type \"{typeName}\"");
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
                    throw new ContentException(F, tn.Line, f + ".type", $"\"{typeName}\" is not a component type with a parameterless constructor");
                // Each object has exactly one transform, and references reserve slot 0 for it, so
                // a transform type may not appear among the components.
                if (typeof(Transform).IsAssignableFrom(type))
                    throw new ContentException(F, tn.Line, f + ".type", "a transform type goes in \"transform\": {\"type\": ...}");
                var cn = new ComponentNode(type.FullName!);
                if (c["enabled"] is { } en) cn.Enabled = JsonRead.Bool(en, F, f + ".enabled");
                // Node and type are added together, after every check that can throw, which keeps
                // the two lists in step.
                node.Components.Add(cn);
                built.ComponentTypes.Add(type);
            }
        }

        if (j["children"] is { } kids)
        {
            var kf = JsonRead.Join(field, "children");
            if (kids.Kind != JsonKind.Array) throw new ContentException(F, kids.Line, kf, "expected an array of objects");
            for (int i = 0; i < kids.Items.Count; i++)
            {
                // Children have no default name, so one without "name" is an error. The path grows
                // with each level, as in "children[0].children[2]", and ends up in error messages.
                var child = Structure(kids.Items[i], $"{kf}[{i}]", null);
                node.Children.Add(child.Node);
                built.Children.Add(child);
            }
        }
        return built;
    }

    /// <summary>
    /// Takes a layer by name or by number. A negative result from NameToLayer means the name is
    /// unknown.
    /// </summary>
    private int Layer(JsonNode l, string field)
    {
        if (l.Kind == JsonKind.String)
        {
            int v = Layers.NameToLayer(l.Text);
            return v >= 0 ? v : throw new ContentException(F, l.Line, field, $"unknown layer name \"{l.Text}\"");
        }
        long n = JsonRead.Integer(l, F, field);
        // The range is tested on the long before the cast; casting first would turn 4294967296
        // into layer 0.
        return n is >= 0 and <= 31 ? (int)n : throw new ContentException(F, l.Line, field, "a layer is 0-31 or a layer name");
    }

    // ---- pass 2: field values ---------------------------------------------------------------

    private void Fields()
    {
        foreach (var b in _all)
        {
            if (b.Json["transform"] is { } t && t["fields"] is { } tfields)
                CompileFields(b.TransformType, tfields, JsonRead.Join(b.Field, "transform.fields"), b.Node.TransformFields, transform: true);
            if (b.Json["components"] is { } comps)
                for (int i = 0; i < comps.Items.Count; i++)
                    if (comps.Items[i]["fields"] is { } fields)
                        CompileFields(b.ComponentTypes[i], fields, $"{JsonRead.Join(b.Field, "components")}[{i}].fields", b.Node.Components[i].Fields, transform: false);
        }
    }

    /// <summary>
    /// Converts the members of one "fields" object in the order written and appends them to the
    /// given list. Transforms look names up with TemplateMembers.Find and components with
    /// FindField, so the flag must match the kind of type passed in.
    /// </summary>
    private void CompileFields(Type type, JsonNode fields, string field, List<KeyValuePair<string, FieldValue>> into, bool transform)
    {
        if (fields.Kind != JsonKind.Object) throw new ContentException(F, fields.Line, field, "expected an object of field values");
        foreach (var (name, value) in fields.Members)
        {
            var ff = field + "." + name;
            var member = transform ? TemplateMembers.Find(type, name) : TemplateMembers.FindField(type, name);
            Type memberType = member switch
            {
                FieldInfo fi => fi.FieldType,
                PropertyInfo pi => pi.PropertyType,
                _ => throw new ContentException(F, value.Line, ff, $"unknown field \"{name}\" on {type.FullName} (stored are: {string.Join(", ", StoredNames(type, transform))})"),
            };
            into.Add(new(name, Value(value, memberType, ff, 0)));
        }
    }

    /// <summary>
    /// Puts "none" in place of an empty list, so the error message does not end in nothing.
    /// </summary>
    private static IEnumerable<string> StoredNames(Type type, bool transform)
    {
        var list = TemplateMembers.StoredNames(type, transform).ToList();
        return list.Count == 0 ? ["none"] : list;
    }

    /// <summary>
    /// Converts one JSON value to the form stored for type t. The order of the tests matters: null
    /// and Nullable are settled first, so the later branches see neither, and bool, float and
    /// double are handled before the general test for primitives. A type that matches no branch,
    /// such as char or decimal, ends in the error at the bottom.
    /// </summary>
    private FieldValue Value(JsonNode v, Type t, string field, int depth)
    {
        // Depth rises by one for each array or list level, not for objects in the tree; level 16
        // still passes.
        if (depth > 16) throw new ContentException(F, v.Line, field, "values nested too deeply");
        var under = Nullable.GetUnderlyingType(t);
        if (v.Kind == JsonKind.Null)
        {
            // Null fits a reference type or a Nullable: it is stored for string and int?, and
            // refused for int.
            if (!t.IsValueType || under is not null) return FieldValue.Null;
            throw new ContentException(F, v.Line, field, $"null does not fit {t.Name}");
        }
        // From here on int? is treated as int and gets the same range check.
        if (under is not null) t = under;
        if (t == typeof(bool)) return FieldValue.Of(JsonRead.Bool(v, F, field));
        if (t == typeof(string)) return FieldValue.Of(JsonRead.String(v, F, field));
        if (t.IsEnum)
        {
            if (v.Kind == JsonKind.String)
            {
                // Names must match in case. TryParse also accepts numbers as text and
                // comma-separated names, so IsDefined filters out results that are not members.
                // Flags enums are exempt, since a combination such as "A, B" is usually not a
                // member itself.
                if (!Enum.TryParse(t, v.Text, false, out var e) || (!Enum.IsDefined(t, e!) && !t.IsDefined(typeof(FlagsAttribute))))
                    throw new ContentException(F, v.Line, field, $"\"{v.Text}\" is not a value of {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
                return FieldValue.Of(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
            }
            return FieldValue.Of(JsonRead.Integer(v, F, field));
        }
        // A double field takes a JSON number from v.Number directly, parsed as a double; anything
        // that is not a number is left to JsonRead.Float.
        if (t == typeof(float) || t == typeof(double)) return FieldValue.Of(t == typeof(float) ? JsonRead.Float(v, F, field) : v.Kind == JsonKind.Number ? v.Number : JsonRead.Float(v, F, field));
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            long n = JsonRead.Integer(v, F, field);
            // Used only as a range check, with the result thrown away: 300 for a byte field
            // overflows and becomes a content error. What is stored is the long.
            try { _ = Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new ContentException(F, v.Line, field, $"{n} is out of range for {t.Name}"); }
            if (t == typeof(ulong) && n < 0) throw new ContentException(F, v.Line, field, $"{n} is out of range for {t.Name}");
            return FieldValue.Of(n);
        }
        if (t == typeof(Vector2)) return FieldValue.OfFloats(JsonRead.Floats(v, F, field, 2));
        if (t == typeof(Vector3)) return FieldValue.OfFloats(JsonRead.Floats(v, F, field, 3));
        if (t == typeof(Vector4) || t == typeof(RectF)) return FieldValue.OfFloats(JsonRead.Floats(v, F, field, 4));
        if (t == typeof(Quaternion))
        {
            var f = JsonRead.Floats(v, F, field, 3, 4);
            // Three numbers go through Transform.FromEuler and four are taken as x, y, z, w;
            // either way four floats are stored.
            var q = f.Length == 3 ? Transform.FromEuler(new Vector3(f[0], f[1], f[2])) : new Quaternion(f[0], f[1], f[2], f[3]);
            return FieldValue.OfFloats(q.X, q.Y, q.Z, q.W);
        }
        if (t == typeof(Orvel.Color)) { var c = JsonRead.Colour(v, F, field); return FieldValue.OfFloats(c.R, c.G, c.B, c.A); }
        if (t == typeof(Color32))
        {
            // A string is read as a colour and converted to byte components, so the stored numbers
            // use the same 0-255 scale as the array form.
            if (v.Kind == JsonKind.String) { var c = JsonRead.Colour(v, F, field).ToColor32(); return FieldValue.OfFloats(c.R, c.G, c.B, c.A); }
            var f = JsonRead.Floats(v, F, field, 3, 4);
            // Comparing with the rounded value rejects fractions: 127.5 rounds to 128 and fails.
            if (f.Any(x => x < 0 || x > 255 || x != MathF.Round(x))) throw new ContentException(F, v.Line, field, "Color32 components are whole numbers 0-255");
            return FieldValue.OfFloats(f);
        }
        // Covers one-dimensional arrays and List<T> itself; a class derived from List<T> or
        // another collection does not match.
        if ((t.IsArray && t.GetArrayRank() == 1) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            if (v.Kind != JsonKind.Array) throw new ContentException(F, v.Line, field, $"expected an array, found {v.Describe()}");
            // Elements go through Value again with the element type, so each gets the full checks
            // and its own path, such as "fields.points[2]". An empty array gives an empty list.
            return FieldValue.OfList(v.Items.Select((item, i) => Value(item, et, $"{field}[{i}]", depth + 1)).ToList());
        }
        // Comes after the array test, so a list of references arrives here one element at a time.
        if (typeof(EngineObject).IsAssignableFrom(t)) return Reference(v, t, field);
        throw new ContentException(F, v.Line, field, $"fields of type {t.FullName} cannot be stored in a template");
    }

    private static readonly string[] s_refMembers = ["ref", "component"];
    private static readonly string[] s_assetMembers = ["asset", "sprite", "kind"];

    /// <summary>
    /// Accepts three forms: a bare string, which is an asset path whose kind follows from the field
    /// type; an object with "ref", for something in this file; and an object with "asset". "ref" is
    /// looked for before "asset".
    /// </summary>
    private FieldValue Reference(JsonNode v, Type t, string field)
    {
        if (v.Kind == JsonKind.String) return Asset(v, v.Text, null, null, t, field);
        if (v.Kind != JsonKind.Object) throw new ContentException(F, v.Line, field, $"expected a reference ({{\"ref\": \"path\"}} or {{\"asset\": \"resource path\"}}), found {v.Describe()}");
        if (v["ref"] is { } r)
        {
            JsonRead.ExpectObject(v, F, field, s_refMembers);
            var path = JsonRead.String(r, F, field + ".ref");
            var target = FindObject(path, r, field + ".ref") ?? throw new ContentException(F, r.Line, field + ".ref", _scene
                ? $"no object \"{path}\" in this scene (paths start with a root's name, then child names)"
                : $"no object \"{path}\" in this template (paths are child names from the root, \"\" is the root)");
            if (t == typeof(SceneObject) || t == typeof(EngineObject))
            {
                // Without "component" the object itself is meant and only its index is stored.
                // With it, the code goes on to look for that component.
                if (v["component"] is null) return FieldValue.OfObject(target.Index);
            }
            else if (!typeof(Component).IsAssignableFrom(t))
                throw new ContentException(F, r.Line, field, $"a {t.Name} field takes an asset, not an object of the template");
            Type want = t == typeof(EngineObject) ? typeof(Component) : t;
            if (v["component"] is { } cn)
            {
                var typeName = JsonRead.String(cn, F, field + ".component");
                want = _ctx.FindType(typeName) ?? throw new ContentException(F, cn.Line, field + ".component", $"unknown type \"{typeName}\"");
                // The named type may be more specific than the field's type, but must be
                // assignable to it.
                if (!t.IsAssignableFrom(want)) throw new ContentException(F, cn.Line, field + ".component", $"{typeName} does not fit a {t.Name} field");
            }
            // Slot 0 is the transform and slot i + 1 is component i: for components A and B, a
            // reference to B stores slot 2. The first match wins, with the transform tried first,
            // so where several components fit, their order in the file decides unless "component"
            // narrows the type.
            if (want.IsAssignableFrom(target.TransformType)) return FieldValue.OfComponent(target.Index, 0);
            for (int i = 0; i < target.ComponentTypes.Count; i++)
                if (want.IsAssignableFrom(target.ComponentTypes[i])) return FieldValue.OfComponent(target.Index, i + 1);
            throw new ContentException(F, r.Line, field, $"object \"{path}\" has no {want.Name} component");
        }
        if (v["asset"] is { } a)
        {
            JsonRead.ExpectObject(v, F, field, s_assetMembers);
            string? sprite = v["sprite"] is { } s ? JsonRead.String(s, F, field + ".sprite") : null;
            AssetKind? kind = null;
            if (v["kind"] is { } k)
            {
                // Scene and Manifest are members of the enum but cannot be the target of a field,
                // so they are refused by name.
                if (!Enum.TryParse<AssetKind>(JsonRead.String(k, F, field + ".kind"), false, out var kk) || kk is AssetKind.Scene or AssetKind.Manifest)
                    throw new ContentException(F, k.Line, field + ".kind", $"\"{k.Text}\" is not an asset kind (Text, Texture, Sprite, Audio, Material, Shader, Font, Template)");
                kind = kk;
            }
            return Asset(a, JsonRead.String(a, F, field + ".asset"), sprite, kind, t, field);
        }
        throw new ContentException(F, v.Line, field, "a reference object needs \"ref\" (an object of this template) or \"asset\" (a resource path)");
    }

    private FieldValue Asset(JsonNode at, string path, string? sprite, AssetKind? kind, Type t, string field)
    {
        // An explicit "kind" wins, then the kind implied by the field type, then Sprite if a
        // sprite name was given. An EngineObject field implies no kind, so with a path alone it
        // ends in the error below.
        kind ??= KindForType(t) ?? (sprite is not null ? AssetKind.Sprite : null);
        if (kind is null) throw new ContentException(F, at.Line, field, $"a {t.Name} field needs \"kind\" to say which asset the path means");
        var clr = ClrType(kind.Value);
        // A template's CLR type is SceneObject, which a component field cannot hold by assignment.
        // The second condition lets such a field refer to a template all the same.
        bool fits = t.IsAssignableFrom(clr) || (kind == AssetKind.Template && typeof(Component).IsAssignableFrom(t));
        if (!fits) throw new ContentException(F, at.Line, field, $"a {kind} does not fit a {t.Name} field");
        // The context turns the path into the value to store; the JSON node and field path go
        // along to say where the reference stands.
        var r = _ctx.Reference(_file, path, kind.Value, sprite, at, field);
        return FieldValue.OfAsset(r);
    }

    /// <summary>
    /// Asset types must match exactly, while any component type counts as a template. Null means
    /// that the field type alone does not settle the kind.
    /// </summary>
    private static AssetKind? KindForType(Type t)
    {
        if (t == typeof(Sprite)) return AssetKind.Sprite;
        if (t == typeof(Texture2D)) return AssetKind.Texture;
        if (t == typeof(TextAsset)) return AssetKind.Text;
        if (t == typeof(AudioClip)) return AssetKind.Audio;
        if (t == typeof(Material)) return AssetKind.Material;
        if (t == typeof(Shader)) return AssetKind.Shader;
        if (t == typeof(Orvel.Font)) return AssetKind.Font;
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)) return AssetKind.Template;
        return null;
    }

    /// <summary>
    /// Template is covered by the default arm. A new asset kind needs its own arm here, or it would
    /// be checked as a SceneObject.
    /// </summary>
    private static Type ClrType(AssetKind k) => k switch
    {
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Font => typeof(Orvel.Font),
        _ => typeof(SceneObject),
    };

    /// <summary>
    /// Walks down by child names from the top of the file, not from the object that holds the
    /// reference. With a root "Panel" and its child "Title", a template uses "Title" and a scene
    /// "Panel/Title". Returns null if a name is not found; the caller reports it.
    /// </summary>
    private Built? FindObject(string path, JsonNode at, string field)
    {
        // An empty path runs no loop step, so it gives the root of a template but null for a
        // scene.
        Built? cur = _scene ? null : _all[0];
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            // In a scene the first name is matched against the roots, as cur is still null; after
            // that, against the children of the object found so far.
            var matches = (cur?.Children ?? _roots).Where(c => c.Node.Name == part).ToList();
            // Siblings may share a name as long as no path goes through them; picking one silently
            // would tie the reference to their order.
            if (matches.Count > 1) throw new ContentException(F, at.Line, field, $"\"{path}\" is ambiguous: {(cur is null ? "the scene has" : $"\"{cur.Node.Name}\" has")} {matches.Count} objects named \"{part}\"");
            if (matches.Count == 0) return null;
            cur = matches[0];
        }
        return cur;
    }
}
