/*
 * Builds live assets and templates (trees of scene objects) from a bundle's parsed JSON. Build
 * asks GetAsset for each entry, and references met on the way call GetAsset too, so assets are
 * made on demand and cached by name. BuildAsset chooses the template path, a builder registered in
 * BundleKinds or a class found by TypeIndex; SetFields then looks up members in FieldTable and
 * hands their values to Convert, which recurses through lists, records and inline assets.
 * Templates create their whole tree before setting component fields. The static tables are locked;
 * a builder's own dictionaries are not.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Wheelaway.Platform.Content;

using Wheelaway.Platform.Core;

/// <summary>Builds an asset of a kind that is not a plain data class, such as a mesh from shapes.</summary>
public delegate object AssetKindBuilder(JsonElement description, BundleContext context);

/// <summary>
/// The asset kinds with a builder of their own. Any other "type" names an <see cref="Asset"/>
/// class whose fields the description sets.
/// </summary>
public static class BundleKinds
{
    // Kinds are the process's (what a kind means does not change from world to world); two worlds
    // may load bundles, and so register and look up kinds, at once.
    static readonly Dictionary<string, AssetKindBuilder> s_Kinds = new();
    internal static readonly object s_Lock = new();

    public static void Register(string kind, AssetKindBuilder builder)
    {
        // The indexer overwrites, so registering a kind a second time replaces its builder without
        // an error.
        lock (s_Lock) s_Kinds[kind] = builder;
    }

    internal static AssetKindBuilder? Find(string kind)
    {
        lock (s_Lock)
        {
            // This runs with the lock held. C# locks are re-entrant, so a Register call made from
            // here on the same thread does not block.
            BuiltInKinds.EnsureRegistered();
            return s_Kinds.TryGetValue(kind, out var b) ? b : null;
        }
    }

    internal static IEnumerable<string> names
    {
        // ToArray copies the keys while the lock is held; handing out the live collection would
        // let a caller enumerate it during another thread's Register.
        get { lock (s_Lock) return s_Kinds.Keys.ToArray(); }
    }
}

/// <summary>What a kind builder may ask of the bundle being built.</summary>
public sealed class BundleContext
{
    readonly BundleBuilder m_Builder;
    internal BundleContext(BundleBuilder builder) => m_Builder = builder;

    public string bundleName => m_Builder.bundleName;

    /// <summary>Converts a JSON value to a field type, with the bundle's reference rules.</summary>
    public object? Convert(JsonElement value, Type type, string where) => m_Builder.Convert(value, type, where, null);

    /// <summary>
    /// JSON null comes back as null for a reference type or a nullable. For a plain value type
    /// Convert throws, so the cast never has to unbox null.
    /// </summary>
    public T? Convert<T>(JsonElement value, string where) => (T?)m_Builder.Convert(value, typeof(T), where, null);

    /// <summary>Sets the fields of <paramref name="target"/> from the properties of <paramref name="description"/>,
    /// except the ones named in <paramref name="skip"/>.</summary>
    public void SetFields(object target, JsonElement description, string where, params string[] skip) =>
        m_Builder.SetFields(target, description, where, null, skip);

    /// <summary>
    /// Returns the exception instead of throwing it, so a kind builder writes "throw
    /// BundleContext.Error(...)" and the compiler sees that the path ends there.
    /// </summary>
    public static BundleException Error(string message) => new(message);
}

/// <summary>
/// Turns one parsed bundle into its assets. Errors are thrown as <see cref="BundleException"/>
/// with a path to the bad value, so the one log line says where the problem is.
/// </summary>
internal sealed class BundleBuilder
{
    public readonly string bundleName;
    /// <summary>
    /// A JsonElement reads from the JsonDocument it came from, so that document must not be
    /// disposed while this builder is at work.
    /// </summary>
    readonly JsonElement m_Assets;
    /// <summary>
    /// The builder of the bundle that asked for this one, or null at the start of the chain.
    /// IsBuilding and ReferenceDepth walk up this link.
    /// </summary>
    readonly BundleBuilder? m_Dependent;
    /// <summary>
    /// Holds finished assets only: GetAsset adds an entry after BuildAsset returns, so a half-built
    /// asset can't be picked up from here.
    /// </summary>
    readonly Dictionary<string, object> m_Built = new();
    readonly HashSet<string> m_InProgress = new();
    readonly BundleContext m_Context;

    internal BundleBuilder(string name, JsonElement root, BundleBuilder? dependent)
    {
        bundleName = name;
        m_Dependent = dependent;
        m_Context = new BundleContext(this);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("assets", out m_Assets) ||
            m_Assets.ValueKind != JsonValueKind.Object)
            throw new BundleException("the file has no \"assets\" object");
        // A misspelled entry is an error, not something to skip over. "about" is accepted, but its
        // content is not read here.
        foreach (var p in root.EnumerateObject())
            if (p.Name != "assets" && p.Name != "about")
                throw new BundleException($"unknown top-level entry '{p.Name}'; valid entries: assets, about");
    }

    /// <summary>
    /// True for this bundle and for each bundle up the chain of dependents, which is how a circle
    /// of bundles shows itself: a asks for b, and b asks for a again.
    /// </summary>
    internal bool IsBuilding(string name) => name == bundleName || (m_Dependent?.IsBuilding(name) ?? false);

    internal BuiltBundle Build()
    {
        // An asset that an earlier one referred to is already in m_Built and returns at once. If
        // the JSON holds a name twice, TryGetProperty matches the last entry, so that one is
        // built.
        foreach (var p in m_Assets.EnumerateObject()) GetAsset(p.Name);
        return new BuiltBundle(bundleName, m_Built);
    }

    /// <summary>How deep references may nest, across bundles: far beyond any real content (a theme's
    /// segment refers to an obstacle that refers to its mesh), and far below what the stack holds.</summary>
    internal const int k_MaxReferenceDepth = 64;

    /// <summary>The assets being built from here up to the first bundle that asked.</summary>
    int ReferenceDepth() => m_InProgress.Count + (m_Dependent?.ReferenceDepth() ?? 0);

    object GetAsset(string name)
    {
        // Finished assets come first, so several references to one name share a single instance.
        // Only an unfinished asset can reach the m_InProgress test below, where meeting it again
        // means a cycle such as a, b, a.
        if (m_Built.TryGetValue(name, out var done)) return done;
        if (!m_Assets.TryGetProperty(name, out var desc))
            throw new BundleException($"there is no asset named '{name}' in the bundle");
        if (m_InProgress.Contains(name)) throw new BundleException($"the asset '{name}' refers to itself");
        // The asset about to start is not counted yet, so 64 can be under way at once and the 65th
        // is refused. Assets described in place go straight to BuildAsset and add nothing to the
        // count; the stack check in Convert limits those.
        if (ReferenceDepth() >= k_MaxReferenceDepth)
            throw new BundleException($"asset '{name}': references nest more than {k_MaxReferenceDepth} assets deep");
        m_InProgress.Add(name);
        var asset = BuildAsset(name, desc, $"asset '{name}'");
        m_InProgress.Remove(name);
        m_Built[name] = asset;
        return asset;
    }

    object BuildAsset(string name, JsonElement desc, string where)
    {
        if (desc.ValueKind != JsonValueKind.Object) throw new BundleException($"{where}: must be an object with a \"type\"");
        var kind = TypeOf(desc, where);
        // "template" is tested before the registered kinds, so a builder registered under that
        // name is not reached. A registered kind in turn wins over an Asset class of the same
        // name.
        if (kind == "template") return BuildTemplate(desc, where);
        var builder = BundleKinds.Find(kind);
        object asset;
        if (builder != null) asset = builder(desc, m_Context);
        else
        {
            var type = TypeIndex.Find(kind, typeof(Asset), where,
                "a kind of asset (template, " + string.Join(", ", BundleKinds.names) + ") or an asset class");
            asset = Activator.CreateInstance(type)!;
            // The null scope holds for an asset described in place inside a template as well: its
            // fields can't refer to that template's objects by "#id".
            SetFields(asset, desc, where, null, "type");
        }
        // A name set by the description or by the kind builder stays. An empty one becomes the
        // asset's key in the bundle, and an asset described in place, which has no key, takes the
        // bundle's name.
        if (asset is Asset a && a.name.Length == 0) a.name = name.Length > 0 ? name : bundleName;
        return asset;
    }

    static string TypeOf(JsonElement desc, string where)
    {
        if (!desc.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new BundleException($"{where}: missing \"type\"");
        return t.GetString()!;
    }

    // ---- templates ----

    /// <summary>One template being built: its objects by id, and the field assignments left for
    /// the second pass, once every object of the tree exists.</summary>
    internal sealed class TreeScope
    {
        public readonly Dictionary<string, SceneObject?> ids = new(); // null: the id is ambiguous
        /// <summary>
        /// The path is stored along with the target, so an error in the second pass still names the
        /// object and component it belongs to.
        /// </summary>
        public readonly List<(object target, JsonElement desc, string where)> pending = new();
    }

    /// <summary>
    /// "type" must stay first: the error message in BuildObject lists the entries from index 1 on.
    /// It is accepted because the root object's description is also the asset's, with its "type" of
    /// "template".
    /// </summary>
    static readonly string[] k_ObjectKeys = { "type", "name", "id", "layer", "tag", "active", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// The first pass has dealt with these by the time the fields are set, so SetFields must skip
    /// them or it would look them up as members of the component.
    /// </summary>
    static readonly string[] k_ComponentKeys = { "type", "enabled" };

    SceneObject BuildTemplate(JsonElement desc, string where)
    {
        var scope = new TreeScope();
        var root = BuildObject(desc, null, scope, where);
        // Runs after the whole tree exists because a field may point forward: a component on the
        // first child can name "#door" when the object with that id is the last child, and can ask
        // for a component on it.
        foreach (var (target, d, w) in scope.pending) SetFields(target, d, w, scope, k_ComponentKeys);
        return root;
    }

    SceneObject BuildObject(JsonElement desc, Transform? parent, TreeScope scope, string where)
    {
        if (desc.ValueKind != JsonValueKind.Object) throw new BundleException($"{where}: an object must be a JSON object");
        foreach (var p in desc.EnumerateObject())
            if (Array.IndexOf(k_ObjectKeys, p.Name) < 0)
                throw new BundleException($"{where}: unknown object entry '{p.Name}'; valid entries: {string.Join(", ", k_ObjectKeys[1..])}");
        // The name is read before the path grows, so a bad name is reported against the parent's
        // path. After that a child appends its own part, as in "asset 'car' (object 'Car')/Wheel".
        var name = desc.TryGetProperty("name", out var n) ? (string)Convert(n, typeof(string), where + " name", scope)! : "Object";
        where = parent == null ? $"{where} (object '{name}')" : $"{where}/{name}";
        var obj = parent == null ? SceneObject.CreateTemplate(name) : SceneObject.CreateChild(name, parent);

        var id = desc.TryGetProperty("id", out var idEl) ? (string)Convert(idEl, typeof(string), where + " id", scope)! : name;
        // The first object with an id is stored, and a second one turns the entry into null, which
        // later ones leave as it is. Since the id defaults to the name, two children both called
        // "Wheel" collide. That is an error only if some field refers to "#Wheel".
        scope.ids[id] = scope.ids.ContainsKey(id) ? null : obj;

        if (desc.TryGetProperty("layer", out var layer))
        {
            int l = (int)Convert(layer, typeof(int), where + " layer", scope)!;
            if (l < 0 || l > 31) throw new BundleException($"{where}: layer {l} is outside 0..31");
            obj.layer = l;
        }
        if (desc.TryGetProperty("tag", out var tag)) obj.tag = (string)Convert(tag, typeof(string), where + " tag", scope)!;
        // Only an explicit false needs a call; true or a missing entry leaves the object as it was
        // created.
        if (desc.TryGetProperty("active", out var active) && !(bool)Convert(active, typeof(bool), where + " active", scope)!)
            obj.SetActiveSilently(false);
        if (desc.TryGetProperty("position", out var pos)) obj.transform.localPosition = (Vector3)Convert(pos, typeof(Vector3), where + " position", scope)!;
        if (desc.TryGetProperty("rotation", out var rot)) obj.transform.localRotation = (Quaternion)Convert(rot, typeof(Quaternion), where + " rotation", scope)!;
        // A single number scales all three axes, so 2 gives (2, 2, 2). It has to be caught here
        // because Convert accepts nothing but a list of three for a Vector3.
        if (desc.TryGetProperty("scale", out var scale))
            obj.transform.localScale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3(scale.GetSingle())
                : (Vector3)Convert(scale, typeof(Vector3), where + " scale", scope)!;

        if (desc.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new BundleException($"{where}: \"components\" must be a list");
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new BundleException($"{where}: a component must be an object with a \"type\"");
                var typeName = TypeOf(c, where + " component");
                var type = TypeIndex.Find(typeName, typeof(Component), $"{where}: component", "a component class");
                // The component is created in this pass so that references can find it in the
                // next. Only "enabled" is applied now; its other fields wait in pending.
                var comp = obj.AddComponent(type);
                if (c.TryGetProperty("enabled", out var en)) comp.enabled = (bool)Convert(en, typeof(bool), where + " enabled", scope)!;
                scope.pending.Add((comp, c, $"{where} › {typeName}"));
            }
        }
        if (desc.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new BundleException($"{where}: \"children\" must be a list");
            // Children share the scope, so an id has to be unique in the whole template, not just
            // among siblings, if it is to be referred to.
            foreach (var c in children.EnumerateArray()) BuildObject(c, obj.transform, scope, where);
        }
        return obj;
    }

    // ---- fields ----

    internal void SetFields(object target, JsonElement desc, string where, TreeScope? scope, params string[] skip)
    {
        if (desc.ValueKind != JsonValueKind.Object) throw new BundleException($"{where}: expected an object of fields");
        // The runtime type is used, so a subclass chosen by "type" gets its own fields as well. A
        // struct arrives boxed and is changed inside its box, so the caller must go on using that
        // same box. Members the description leaves out keep what the constructor gave them.
        var fields = FieldTable.Of(target.GetType());
        foreach (var p in desc.EnumerateObject())
        {
            if (Array.IndexOf(skip, p.Name) >= 0) continue;
            if (!fields.TryGetValue(p.Name, out var fi))
                throw new BundleException($"{where}: unknown field '{p.Name}' on {target.GetType().Name}{FieldTable.Suggest(target.GetType(), p.Name)}; valid fields: {FieldTable.Describe(target.GetType())}");
            fi.Set(target, Convert(p.Value, fi.type, $"{where} field '{p.Name}'", scope));
        }
    }

    internal object? Convert(JsonElement v, Type t, string where, TreeScope? scope)
    {
        // Every nesting of values and references passes here: a bundle too deep for the stack is a
        // bad bundle, not the end of the process.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new BundleException($"{where}: the content nests too deep to build");
        // Only a nullable value type turns null into "no value" here; anything else is converted
        // as its underlying type, so an int? accepts just what an int does, plus null.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, where, scope);
        // The JsonElement getters throw InvalidOperationException for the wrong kind of value and
        // FormatException for a number that doesn't fit, such as 1.5 for an int.
        // Convert.ChangeType throws OverflowException. The handler turns all three into an error
        // with a path.
        try
        {
            return ConvertCore(v, t, where, scope);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw new BundleException($"{where}: expected {Expected(t)}, found {Show(v)}");
        }
    }

    object? ConvertCore(JsonElement v, Type t, string where, TreeScope? scope)
    {
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.Null ? null : v.ValueKind == JsonValueKind.String ? v.GetString() : throw Mismatch(v, t, where);
        if (t == typeof(bool)) return v.GetBoolean();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(uint)) return v.GetUInt32();
        if (t == typeof(byte)) return v.GetByte();
        if (t == typeof(short)) return v.GetInt16();
        // Enums and Quaternion are value types too, so both must be tested before the general
        // struct case takes them.
        if (t.IsEnum) return ConvertEnum(v, t, where);
        if (t == typeof(Quaternion)) return ConvertRotation(v, where);
        if (t.IsValueType) return ConvertStruct(v, t, where, scope);

        // Value types have been handled above, so null for a plain int or struct is an error,
        // while for the reference types below it means no object.
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var items = ListOf(v, where);
            var array = Array.CreateInstance(et, items.Count);
            // The index joins the path, so a bad third element is reported as "[2]". Elements go
            // through Convert, not ConvertCore, to get the stack check, the nullable handling and
            // the error wrapping.
            for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], et, $"{where}[{i}]", scope), i);
            return array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var items = ListOf(v, where);
            var list = (IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < items.Count; i++) list.Add(Convert(items[i], et, $"{where}[{i}]", scope));
            return list;
        }
        // Must come before the data record case, because these are classes too. They are only ever
        // referred to here: an object described in place is refused by ConvertObjectReference,
        // which wants a string.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return ConvertObjectReference(v, t, where, scope);
        // A field declared as plain object takes this path too, so it can hold an asset of
        // whatever class, but not a bare number or text.
        if (typeof(Asset).IsAssignableFrom(t) || t == typeof(object))
        {
            if (v.ValueKind == JsonValueKind.Object)
            {
                // An asset described in place, without a name of its own.
                var inline = BuildAsset("", v, where);
                return t.IsInstanceOfType(inline) ? inline : throw new BundleException($"{where}: a {BundleLoader.KindOf(inline)} is not a {t.Name}");
            }
            return ConvertAssetReference(v, t, where);
        }
        if (t.IsClass && v.ValueKind == JsonValueKind.Object)
        {
            // A data record; "type" picks a subclass where the field's type is a base class.
            // A record with a field of its own called "type" (an animation parameter) keeps it.
            var type = t;
            // If the declared class has a settable member called "type", the entry is ordinary
            // data: it neither chooses a class nor gets skipped by SetFields below.
            bool selects = !FieldTable.Of(t).ContainsKey("type");
            if (selects && v.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String)
                type = TypeIndex.Find(tn.GetString()!, t, where, "a " + t.Name);
            // TypeIndex.Find does not return abstract classes, so this can only be the declared
            // type itself, left in place because no subclass was named.
            if (type.IsAbstract) throw new BundleException($"{where}: {t.Name} is abstract; give a \"type\"");
            // Activator.CreateInstance needs a public constructor without parameters; testing for
            // one first gives an error with a path.
            if (type.GetConstructor(Type.EmptyTypes) == null) throw new BundleException($"{where}: {type.Name} can't be described in a bundle");
            var obj = Activator.CreateInstance(type)!;
            // Unlike an asset, a record keeps the scope, so a record inside a component's field
            // can refer to template objects by "#id".
            if (selects) SetFields(obj, v, where, scope, "type");
            else SetFields(obj, v, where, scope);
            return obj;
        }
        throw Mismatch(v, t, where);
    }

    static List<JsonElement> ListOf(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new BundleException($"{where}: expected a list, found {Show(v)}");
        return v.EnumerateArray().ToList();
    }

    static object ConvertEnum(JsonElement v, Type t, string where)
    {
        // A number is converted without the IsDefined test, so a combination of flags can be given
        // this way. A text must match a name's case exactly and stand for a defined value.
        if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt32());
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && Enum.IsDefined(t, e!)) return e!;
        throw new BundleException($"{where}: {Show(v)} is not a {t.Name}; valid values: {string.Join(", ", Enum.GetNames(t))}");
    }

    object ConvertRotation(JsonElement v, string where)
    {
        // The length decides the meaning: three numbers are angles in degrees, and four are x, y,
        // z, w, normalized so that rounded figures still give a unit quaternion.
        var n = Numbers(v, where);
        return n.Length switch
        {
            3 => MathX.Euler(n[0], n[1], n[2]),
            4 => MathX.Normalize(new Quaternion(n[0], n[1], n[2], n[3])),
            _ => throw new BundleException($"{where}: a rotation is [x, y, z] in degrees or a quaternion [x, y, z, w]"),
        };
    }

    static float[] Numbers(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new BundleException($"{where}: expected a list of numbers, found {Show(v)}");
        var list = new List<float>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw new BundleException($"{where}: expected a list of numbers, found {Show(v)}");
            list.Add(e.GetSingle());
        }
        return list.ToArray();
    }

    /// <summary>Vectors, colours and small records: a list of numbers for the fields in order, an
    /// object by field name, or "#RRGGBB[AA]" for a colour (fields r, g, b and a).</summary>
    object ConvertStruct(JsonElement v, Type t, string where, TreeScope? scope)
    {
        // These three accept a list of exactly their own length, and return before the object form
        // below is considered.
        if (t == typeof(Vector2)) { var n = Exactly(v, 2, where); return new Vector2(n[0], n[1]); }
        if (t == typeof(Vector3)) { var n = Exactly(v, 3, where); return new Vector3(n[0], n[1], n[2]); }
        if (t == typeof(Vector4)) { var n = Exactly(v, 4, where); return new Vector4(n[0], n[1], n[2], n[3]); }
        // Kept as object on purpose: reflection writes into this box, whereas a variable of the
        // struct's own type would be copied into a fresh box at each SetValue and lose the change.
        var box = Activator.CreateInstance(t)!;
        // The list form pairs numbers with fields in the order given here, so reordering a
        // struct's public fields changes what existing lists mean.
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
        if (v.ValueKind == JsonValueKind.Object)
        {
            SetFields(box, v, where, scope);
            return box;
        }
        if (v.ValueKind == JsonValueKind.String && TryColour(v.GetString()!, out var rgba) &&
            fields.Select(f => f.Name).SequenceEqual(new[] { "r", "g", "b", "a" }))
        {
            // TryColour gives 0..1, so byte fields are scaled back: 80 in hex is 128, stored as
            // about 0.502, and times 255 it rounds to 128 again. A plain cast could cut 127.99
            // down to 127. Fields of other types get the 0..1 value.
            for (int i = 0; i < 4; i++)
                fields[i].SetValue(box, fields[i].FieldType == typeof(byte) ? (object)(byte)Math.Round(rgba[i] * 255) : System.Convert.ChangeType(rgba[i], fields[i].FieldType));
            return box;
        }
        if (v.ValueKind == JsonValueKind.Array && fields.All(f => f.FieldType == typeof(float) || f.FieldType == typeof(byte) || f.FieldType == typeof(int)))
        {
            // The numbers are used as written, without scaling: a byte field expects 0..255 here.
            var n = Numbers(v, where);
            // A colour may leave out its alpha.
            bool colourWithoutAlpha = n.Length == 3 && fields.Length == 4 && fields[3].Name == "a";
            if (n.Length != fields.Length && !colourWithoutAlpha)
                throw new BundleException($"{where}: expected {fields.Length} numbers ({string.Join(", ", fields.Select(f => f.Name))}), found {n.Length}");
            for (int i = 0; i < fields.Length; i++)
            {
                // A missing alpha becomes opaque: [1, 0.5, 0] gets 1 in float fields, and [255,
                // 128, 0] gets 255 in byte fields.
                float x = i < n.Length ? n[i] : fields[i].FieldType == typeof(byte) ? 255 : 1;
                // ChangeType rounds when going to int or byte, and throws OverflowException for a
                // value out of range, such as 300 for a byte; Convert reports that with the path.
                fields[i].SetValue(box, System.Convert.ChangeType(x, fields[i].FieldType));
            }
            return box;
        }
        throw Mismatch(v, t, where);
    }

    static float[] Exactly(JsonElement v, int count, string where)
    {
        var n = Numbers(v, where);
        if (n.Length != count) throw new BundleException($"{where}: expected {count} numbers, found {n.Length}");
        return n;
    }

    internal static bool TryColour(string s, out float[] rgba)
    {
        // Alpha starts at 1 and is overwritten only by a fourth pair of digits. On a false return
        // the array may be partly filled, so callers must not use it then.
        rgba = new float[] { 0, 0, 0, 1 };
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        // Seven characters make three pairs and nine make four, starting at 1, 3, 5 and 7.
        // "#FF8000" gives 1, about 0.502, 0 and the default alpha of 1.
        for (int i = 0; i < (s.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(s.AsSpan(1 + 2 * i, 2), System.Globalization.NumberStyles.HexNumber, null, out var b)) return false;
            rgba[i] = b / 255f;
        }
        return true;
    }

    /// <summary>"#id" is an object of the template being built; "@asset" or "@bundle:asset" a template.</summary>
    object? ConvertObjectReference(JsonElement v, Type t, string where, TreeScope? scope)
    {
        if (v.ValueKind != JsonValueKind.String) throw Mismatch(v, t, where);
        var s = v.GetString()!;
        SceneObject target;
        if (s.StartsWith('#'))
        {
            var id = s[1..];
            if (scope == null) throw new BundleException($"{where}: '{s}' names an object, but this value is not inside a template");
            // A missing id and an ambiguous one are told apart: the first has no entry, the second
            // has a null entry, which the next line reports.
            if (!scope.ids.TryGetValue(id, out var found)) throw new BundleException($"{where}: no object with the id '{id}' in this template");
            target = found ?? throw new BundleException($"{where}: several objects of this template have the id '{id}'; give one an \"id\"");
        }
        else if (s.StartsWith('@'))
        {
            target = ResolveAsset(s, where) as SceneObject ?? throw new BundleException($"{where}: '{s}' is not a template");
        }
        else throw new BundleException($"{where}: a reference is \"#id\" (an object of this template) or \"@asset\" (a template), found '{s}'");

        if (t == typeof(SceneObject)) return target;
        if (t == typeof(Transform)) return target.transform;
        // Only the target object itself is searched, not its children, and the first match in
        // component order wins. A base class as the field's type matches its subclasses.
        foreach (var c in target.components)
            if (t.IsInstanceOfType(c)) return c;
        throw new BundleException($"{where}: object '{target.name}' has no {t.Name} component");
    }

    object ConvertAssetReference(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.String || !v.GetString()!.StartsWith('@'))
            throw new BundleException($"{where}: expected an asset (\"@name\", \"@bundle:name\" or a description with a \"type\"), found {Show(v)}");
        var asset = ResolveAsset(v.GetString()!, where);
        if (!t.IsInstanceOfType(asset)) throw new BundleException($"{where}: '{v.GetString()}' is a {BundleLoader.KindOf(asset)}, not a {t.Name}");
        return asset;
    }

    object ResolveAsset(string reference, string where)
    {
        var s = reference[1..];
        int colon = s.IndexOf(':');
        if (colon < 0)
        {
            // GetAsset would refuse an unknown name too, but without the path to the reference, so
            // the test is made here first.
            if (!m_Assets.TryGetProperty(s, out _)) throw new BundleException($"{where}: there is no asset named '{s}' in the bundle");
            return GetAsset(s);
        }
        var other = s[..colon];
        var name = s[(colon + 1)..];
        // A bundle that names itself is served by this builder, since it is still being built and
        // has no finished BuiltBundle to look in.
        if (other == bundleName) return GetAsset(name);
        BuiltBundle bundle;
        // Passing this builder along gives the other bundle its dependent, which keeps the cycle
        // and depth checks working across bundles. The error is wrapped so that it starts at the
        // reference that led there.
        try { bundle = BundleLoader.GetBundle(other, this)!; }
        catch (BundleException e) { throw new BundleException($"{where}: {e.Message}"); }
        if (bundle == null) throw new BundleException($"{where}: the bundle '{other}' failed to load");
        if (!bundle.assets.TryGetValue(name, out var asset)) throw new BundleException($"{where}: the bundle '{other}' has no asset named '{name}'");
        return asset;
    }

    static BundleException Mismatch(JsonElement v, Type t, string where) => new($"{where}: expected {Expected(t)}, found {Show(v)}");

    static string Expected(Type t) => t switch
    {
        _ when t == typeof(string) => "a text",
        _ when t == typeof(bool) => "true or false",
        _ when t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) => "a whole number",
        _ when t == typeof(float) || t == typeof(double) => "a number",
        _ when t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) => $"a reference to a {t.Name} (\"#id\" or \"@asset\")",
        _ => "a " + t.Name,
    };

    static string Show(JsonElement v)
    {
        var raw = v.GetRawText();
        // Longer values are cut to 37 characters plus three dots, 40 in all, so one large value
        // can't swamp the log line.
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }
}

/// <summary>A settable field, or a public property with a public setter (a sound source's clip).</summary>
internal sealed class Member
{
    public readonly string name;
    public readonly Type type;
    /// <summary>
    /// Either a FieldInfo or a PropertyInfo, as the two constructors ensure; Set relies on that for
    /// its cast, and Describe reads attributes from it.
    /// </summary>
    public readonly MemberInfo info;

    public Member(FieldInfo f) { name = f.Name; type = f.FieldType; info = f; }
    public Member(PropertyInfo p) { name = p.Name; type = p.PropertyType; info = p; }

    public void Set(object target, object? value)
    {
        if (info is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)info).SetValue(target, value);
    }
}

/// <summary>The fields a bundle may set on a type, with their descriptions for error messages.</summary>
internal static class FieldTable
{
    /// <summary>
    /// Each table is filled before it is stored and is not changed afterwards, which lets callers
    /// read it outside the lock. They must not modify what Of returns.
    /// </summary>
    static readonly Dictionary<Type, Dictionary<string, Member>> s_Fields = new();
    static readonly object s_Lock = new();

    internal static Dictionary<string, Member> Of(Type t)
    {
        lock (s_Lock)
        {
            if (s_Fields.TryGetValue(t, out var f)) return f;
            f = new Dictionary<string, Member>();
            var chain = new List<Type>();
            // Inserting at the front puts base classes first. The walk stops before Component, so
            // what Component and its bases declare can't be set as fields; "enabled" has its own
            // handling in BuildObject.
            for (var type = t; type != null && type != typeof(Component) && type != typeof(object) && type != typeof(ValueType); type = type.BaseType)
                chain.Insert(0, type);
            // DeclaredOnly makes each class list just its own members. Asking the derived class
            // alone would miss the private fields of its bases, which a bundle may set as well.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var type in chain)
            {
                // Readonly fields, those marked NonSerialized and the backing fields of automatic
                // properties, which have '<' in their names, are left out. A derived field
                // replaces a base field of the same name.
                foreach (var fi in type.GetFields(flags))
                    if (!fi.IsDefined(typeof(NonSerializedAttribute)) && !fi.IsInitOnly && !fi.Name.Contains('<'))
                        f[fi.Name] = new Member(fi);
                // Indexers are left out because Set passes no index. A name that is already taken
                // keeps its earlier member, so a field wins over a property of the same name.
                foreach (var pi in type.GetProperties(flags))
                    if (pi.SetMethod is { IsPublic: true } && pi.GetIndexParameters().Length == 0 && !f.ContainsKey(pi.Name))
                        f[pi.Name] = new Member(pi);
            }
            s_Fields[t] = f;
            return f;
        }
    }

    /// <summary>", did you mean 'x'?" for the one field a slip of a letter or two away; empty otherwise.</summary>
    internal static string Suggest(Type t, string wrong)
    {
        // Case is ignored, and two swapped letters count as two edits, so "raduis" still finds
        // "radius". With several names equally plausible, none is suggested.
        var close = Of(t).Keys.Where(k => Distance(k.ToLowerInvariant(), wrong.ToLowerInvariant()) <= 2).ToList();
        return close.Count == 1 ? $" (did you mean '{close[0]}'?)" : "";
    }

    static int Distance(string a, string b)
    {
        // Edit distance with a single row: after round i, d[j] is the number of edits between the
        // first i letters of a and the first j of b. The starting row is the cost of inserting j
        // letters.
        var d = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) d[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = d[0];
            d[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // The old value is needed as the next column's diagonal, so it is saved before
                // being overwritten. For "ab" and "b" the row goes from 0, 1 to 1, 1 and then 2,
                // 1, giving a distance of 1.
                int above = d[j];
                d[j] = Math.Min(Math.Min(d[j] + 1, d[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return d[b.Length];
    }

    /// <summary>"name (type): description" for every settable field, in declaration order.</summary>
    internal static string Describe(Type t)
    {
        var parts = new List<string>();
        foreach (var m in Of(t).Values)
        {
            var doc = m.info.GetCustomAttribute<DescribeAttribute>()?.text;
            parts.Add(doc == null ? $"{m.name} ({TypeName(m.type)})" : $"{m.name} ({TypeName(m.type)}: {doc})");
        }
        return parts.Count == 0 ? "none" : string.Join("; ", parts);
    }

    static string TypeName(Type t)
    {
        // Calls itself on the element type, so a List of int? reads "list of int".
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + TypeName(t.GetGenericArguments()[0]);
        var n = Nullable.GetUnderlyingType(t);
        if (n != null) return TypeName(n);
        return t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(bool) ? "bool" : t == typeof(string) ? "string" : t.Name;
    }
}

/// <summary>Finds component, asset and record classes by the names bundles give them.</summary>
internal static class TypeIndex
{
    /// <summary>
    /// Maps a name to the types that carry it; null until the first Find. Candidates, Rebuild and
    /// Add use it without locking, so they must be called with s_Lock held, as Find does.
    /// </summary>
    static Dictionary<string, List<Type>>? s_ByName;
    static int s_AssemblyCount;
    static readonly object s_Lock = new();

    internal static Type Find(string name, Type baseType, string where, string what)
    {
        lock (s_Lock)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            // A changed number of loaded assemblies is the sign to index again, so classes from an
            // assembly loaded after the first lookup are found too.
            if (s_ByName == null || assemblies.Length != s_AssemblyCount) Rebuild(assemblies);
            // Filtering by base type before counting lets a component and an asset share a short
            // name: each lookup sees only the one that fits its field.
            var fits = Candidates(name).Where(t => baseType.IsAssignableFrom(t) && !t.IsAbstract).ToList();
            // A top-level class wins over one nested in another (tests nest their fixtures).
            var top = fits.Where(t => !t.IsNested).ToList();
            if (top.Count > 0) fits = top;
            if (fits.Count == 1) return fits[0];
            if (fits.Count > 1)
                throw new BundleException($"{where} '{name}' is ambiguous ({string.Join(", ", fits.Select(f => f.FullName))}); give the full name");
            throw new BundleException($"{where} '{name}' is unknown: expected {what}");
        }
    }

    static IEnumerable<Type> Candidates(string name)
    {
        if (s_ByName!.TryGetValue(name, out var list)) return list;
        return Array.Empty<Type>();
    }

    static void Rebuild(Assembly[] assemblies)
    {
        s_AssemblyCount = assemblies.Length;
        s_ByName = new Dictionary<string, List<Type>>();
        var platform = typeof(BundleLoader).Assembly;
        var platformName = platform.GetName().Name;
        foreach (var asm in assemblies)
        {
            // Assemblies that don't reference the platform, such as the framework's own, are
            // passed over, so their classes can't be named in a bundle.
            if (asm != platform && !asm.GetReferencedAssemblies().Any(r => r.Name == platformName)) continue;
            Type[] types;
            // If some types of an assembly can't be loaded, the exception still carries the
            // others, with null in place of the failed ones, so the rest stay usable.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                // An open generic class can't be created without type arguments, and names with
                // '<' are generated by the compiler.
                if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                Add(t.Name, t);
                // Reflection writes a nested class as "Outer+Inner"; the key uses a dot, so a
                // bundle spells it as C# source does.
                if (t.FullName != null) Add(t.FullName.Replace('+', '.'), t);
            }
        }
    }

    static void Add(string key, Type t)
    {
        if (!s_ByName!.TryGetValue(key, out var list)) s_ByName[key] = list = new List<Type>();
        list.Add(t);
    }
}
