/*
 * Turns scene text into a tree of plans, then turns the plans into scene objects. Parse walks the
 * JSON, fills the roots and the id table, and queues component fields; once all ids are known, the
 * queued values are converted and attached to their plans as assignments. BuildScene and
 * Instantiate both go through BuildAll, which first creates the objects and components and then
 * applies the assignments, so a reference can point at any object of the file. Values that depend
 * on built objects stay as Deferred until that second pass. The plans hold no built objects, so
 * one parsed file can be built many times.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>
/// Reads scene and template files (format in docs/formats/scene.md). A file is checked whole
/// before anything is built, so a bad file changes nothing in the world.
/// </summary>
public sealed class SceneFile
{
    /// <summary>
    /// Prefixes the messages raised by Fail, and is handed to the runtime when a scene load begins.
    /// </summary>
    private readonly string _file;
    private readonly IAssetResolver _resolver;
    private readonly List<ObjectPlan> _roots = [];
    /// <summary>
    /// One table for the whole file, children included, so an id must be unique across all nesting
    /// levels. Ids are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, ObjectPlan> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Component fields met during parsing, kept until every object has been read. Component is the
    /// index in the owner's component list.
    /// </summary>
    private readonly List<(ObjectPlan Owner, string Spot, JsonElement Value, Type Target, Action<object, object?> Set, int Component)> _deferred = [];

    /// <summary>
    /// Private, so an instance is only obtained through Parse, or Load which calls it, and a caller
    /// holds one only after the checks have passed.
    /// </summary>
    private SceneFile(string file, IAssetResolver resolver)
    {
        _file = file;
        _resolver = resolver;
    }

    /// <summary>The scene's name from the file, or the file name.</summary>
    public string Name { get; private set; } = "";

    /// <summary>Parses and checks scene or template text; raises <see cref="SceneFileException"/> naming the file and the spot.</summary>
    public static SceneFile Parse(string json, string file, IAssetResolver? resolver = null)
    {
        var sf = new SceneFile(file, resolver ?? BuiltinResourceResolver.Instance);
        JsonDocument doc;
        try
        {
            doc = JsonFile.Parse(json, file, JsonFile.Lenient);
        }
        catch (JsonFileException ex)
        {
            // Rethrown so that callers meet the same exception type for broken JSON as for a bad
            // scene.
            throw new SceneFileException(ex.Message, ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) sf.Fail("$", "the file must hold a JSON object");
            // A name that is missing or not text is no error: "levels/intro.scene.json" loses its
            // folder and last extension to give "intro.scene", then ".scene" is removed to give
            // "intro".
            sf.Name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(file).Replace(".scene", "");
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                sf.Fail("$.objects", "missing the array of objects");
            int i = 0;
            foreach (var o in objects.EnumerateArray()) sf._roots.Add(sf.ParseObject(o, $"$.objects[{i++}]"));
            // Must follow the loop over all objects: a field of the first object may refer to an
            // id that is only declared in the last one.
            sf.ResolveDeferred();
        }
        return sf;
    }

    /// <summary>
    /// Failures to read the file are turned into SceneFileException here; the path also serves as
    /// the file name in later messages.
    /// </summary>
    public static SceneFile Load(string path, IAssetResolver? resolver = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException($"{path}: cannot read the file ({ex.Message})", ex);
        }
        return Parse(text, path, resolver);
    }

    /// <summary>Builds the file's objects as a new scene (single replaces the loaded scenes; additive adds).</summary>
    public Scene BuildScene(bool additive = false)
    {
        var runtime = EngineRuntime.Current;
        // Read before the load begins, because EndSceneLoad needs the scene that was active until
        // then.
        var previous = runtime.ActiveScene;
        var scene = runtime.BeginSceneLoad(Name, _file, additive);
        // The finally ends the load even when building throws, so the runtime is not left in the
        // middle of one; the exception still reaches the caller.
        try { BuildAll(parent: null); }
        finally { runtime.EndSceneLoad(scene, previous, additive); }
        return scene;
    }

    /// <summary>Builds the file's objects under a parent (none: in the active scene) and wakes them; returns the roots.</summary>
    public IReadOnlyList<SceneObject> Instantiate(SceneObject? parent) =>
        EngineRuntime.Current.BuildThenWake(() => BuildAll(parent), roots => roots);

    /// <summary>
    /// The two maps live for one call, so each build resolves references to its own objects. The
    /// second loop covers children too, since Build records each plan it visits.
    /// </summary>
    private List<SceneObject> BuildAll(SceneObject? parent)
    {
        var built = new Dictionary<ObjectPlan, SceneObject>();
        var comps = new Dictionary<(ObjectPlan, int), Component>();
        var roots = new List<SceneObject>();
        foreach (var plan in _roots) roots.Add(Build(plan, parent, built, comps));
        foreach (var plan in built.Keys)
            foreach (var assign in plan.Assignments)
                Apply(assign, built, comps);
        return roots;
    }

    /// <summary>
    /// Creates one object and then, by recursion, its children, each under the object just made.
    /// Fields from the file are not set here, because the objects they refer to may not exist yet.
    /// </summary>
    private static SceneObject Build(ObjectPlan plan, SceneObject? parent, Dictionary<ObjectPlan, SceneObject> built, Dictionary<(ObjectPlan, int), Component> comps)
    {
        var obj = new SceneObject(plan.Name, plan.Ui);
        built[plan] = obj;
        if (parent is not null) obj.Parent = parent;
        if (!plan.Active) obj.Active = false;
        var t = obj.Transform;
        t.LocalPosition = plan.Position;
        t.LocalRotation = plan.Rotation;
        t.LocalScale = plan.Scale;
        // Needs both a rect transform on the object and a rect in the plan: with "ui": true and no
        // "rect", the rect transform keeps the values it was created with.
        if (obj.RectTransform is { } rt && plan.Rect is { } r)
        {
            rt.AnchorMin = r.AnchorMin;
            rt.AnchorMax = r.AnchorMax;
            rt.Pivot = r.Pivot;
            rt.SizeDelta = r.Size;
            rt.AnchoredPosition = r.Position;
        }
        for (int i = 0; i < plan.Components.Count; i++)
        {
            var c = obj.AddComponent(Component.Create(plan.Components[i].Type));
            if (!plan.Components[i].Enabled) c.Enabled = false;
            // Keyed by position as well as plan, so two components of the same type on one object
            // stay distinct.
            comps[(plan, i)] = c;
        }
        foreach (var child in plan.Children) Build(child, obj, built, comps);
        return obj;
    }

    /// <summary>
    /// Sets one field on one component. Runs only after all roots are built, as the value may look
    /// up any entry of the two maps.
    /// </summary>
    private static void Apply(Assignment a, Dictionary<ObjectPlan, SceneObject> built, Dictionary<(ObjectPlan, int), Component> comps)
    {
        object target = comps[(a.Owner, a.Component)];
        a.Set(target, Unwrap(a.Value, built, comps));
    }

    // ---- parsing ----

    private ObjectPlan ParseObject(JsonElement e, string spot)
    {
        if (e.ValueKind != JsonValueKind.Object) Fail(spot, "an object entry must be a JSON object");
        // An absent "active" means true. The presence of "rect" alone makes a UI object, in which
        // case "ui" is not read at all.
        var plan = new ObjectPlan
        {
            Name = Str(e, "name", spot) ?? "SceneObject",
            Active = !e.TryGetProperty("active", out var act) || Bool(act, spot + ".active"),
            Ui = e.TryGetProperty("rect", out _) || (e.TryGetProperty("ui", out var ui) && Bool(ui, spot + ".ui")),
        };
        // Registered while parsing, but looked up only in ResolveDeferred, so the order of objects
        // in the file does not matter to references.
        if (Str(e, "id", spot) is { } id)
        {
            if (!_ids.TryAdd(id, plan)) Fail(spot + ".id", $"the id '{id}' is used twice");
        }
        if (e.TryGetProperty("transform", out var tr))
        {
            plan.Position = V3(tr, "position", spot + ".transform", Vector3.Zero);
            plan.Rotation = V3(tr, "rotation", spot + ".transform", Vector3.Zero);
            plan.Scale = V3(tr, "scale", spot + ".transform", Vector3.One);
        }
        if (e.TryGetProperty("rect", out var rect))
        {
            string rs = spot + ".rect";
            // Keys left out give a 100 by 100 rect anchored at the centre, with its pivot in the
            // middle.
            plan.Rect = new RectPlan(
                V2(rect, "anchorMin", rs, new(0.5f, 0.5f)), V2(rect, "anchorMax", rs, new(0.5f, 0.5f)),
                V2(rect, "pivot", rs, new(0.5f, 0.5f)), V2(rect, "size", rs, new(100, 100)), V2(rect, "position", rs, Vector2.Zero));
            // Stretch overrides any anchors given and changes the default size from 100 by 100 to
            // zero; an explicit size, the pivot and the position are kept.
            if (rect.TryGetProperty("stretch", out var st) && Bool(st, rs + ".stretch"))
                plan.Rect = plan.Rect with { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = V2(rect, "size", rs, Vector2.Zero) };
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) Fail(spot + ".components", "must be an array");
            int i = 0;
            // The counter only serves the spot in messages, such as "$.objects[0].components[2]".
            foreach (var c in comps.EnumerateArray()) ParseComponent(plan, c, $"{spot}.components[{i++}]");
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Fail(spot + ".children", "must be an array");
            int i = 0;
            foreach (var c in children.EnumerateArray()) plan.Children.Add(ParseObject(c, $"{spot}.children[{i++}]"));
        }
        return plan;
    }

    /// <summary>
    /// Checks the type and the field names at once but leaves the field values in the queue, since
    /// converting a reference needs the complete id table.
    /// </summary>
    private void ParseComponent(ObjectPlan owner, JsonElement e, string spot)
    {
        if (e.ValueKind != JsonValueKind.Object) Fail(spot, "a component entry must be a JSON object");
        string typeName = Str(e, "type", spot) ?? Fail<string>(spot + ".type", "missing the component type");
        var type = ComponentTypes.Find(typeName) ?? Fail<Type>(spot + ".type", $"unknown component type '{typeName}'");
        // Taken before the Add, so it is the new entry's own position: 0 for the first component.
        // Build uses the same numbering for its map, so the plan's list must not be reordered
        // afterwards.
        int index = owner.Components.Count;
        owner.Components.Add(new ComponentPlan(type, !e.TryGetProperty("enabled", out var en) || Bool(en, spot + ".enabled")));
        if (!e.TryGetProperty("fields", out var fields)) return;
        if (fields.ValueKind != JsonValueKind.Object) Fail(spot + ".fields", "must be a JSON object");
        foreach (var f in fields.EnumerateObject())
        {
            string fs = $"{spot}.fields.{f.Name}";
            var (memberType, set) = FindMember(type, f.Name) ?? Fail<(Type, Action<object, object?>)>(fs, $"{type.Name} has no settable field '{f.Name}'");
            // The clone does not depend on the JsonDocument, which Parse disposes.
            _deferred.Add((owner, fs, f.Value.Clone(), memberType, set, index));
        }
    }

    /// <summary>
    /// Runs as the last step of Parse, so a wrong value, a missing asset or an unknown id is
    /// reported before anything is built. Assignments keep the order in which the fields were read.
    /// </summary>
    private void ResolveDeferred()
    {
        foreach (var d in _deferred)
            d.Owner.Assignments.Add(new Assignment(d.Owner, d.Component, Convert(d.Value, d.Target, d.Spot), d.Set));
    }

    /// <summary>Finds a public settable field or property by its C# name or its Lua name.</summary>
    private static (Type, Action<object, object?>)? FindMember(Type type, string name)
    {
        // Instance members only, so statics and constants are not found.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var m in type.GetMembers(flags))
        {
            bool matches = m.Name == name || m.GetCustomAttribute<LuaNameAttribute>()?.Name == name;
            if (!matches) continue;
            // A member that matches by name but cannot be set does not end the search; a later
            // match may still be taken. Read-only fields, methods, indexers and properties without
            // a public setter are passed over this way.
            if (m is FieldInfo f && !f.IsInitOnly) return (f.FieldType, f.SetValue);
            if (m is PropertyInfo p && p.CanWrite && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) return (p.PropertyType, p.SetValue);
        }
        return null;
    }

    /// <summary>
    /// Gives either a finished value or a Deferred that Unwrap completes during a build. The order
    /// of the cases matters: text, assets, references and lists are classes too, so they must be
    /// tested before the general case for plain objects at the end.
    /// </summary>
    private object? Convert(JsonElement v, Type t, string spot)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null) t = nullable;
        // Null suits classes and nullable values: for an int? field it gives null, for an int
        // field it fails.
        if (v.ValueKind == JsonValueKind.Null)
            return t.IsValueType && nullable is null ? Fail<object>(spot, $"null is not a {t.Name}") : null;
        // The JSON getters throw FormatException for a number that does not fit, such as 1.5 for
        // an int, and InvalidOperationException for the wrong kind, such as text for an int. Both
        // become a message with the spot. SceneFileException from the helpers passes through.
        try
        {
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : Fail<object>(spot, "expected text");
            if (t == typeof(bool)) return Bool(v, spot);
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t.IsEnum)
            {
                // A number is taken as the enum's value without checking that a member has it;
                // text must parse as member names, in any case.
                if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt32());
                return Enum.TryParse(t, v.GetString(), ignoreCase: true, out var ev) ? ev : Fail<object>(spot, $"'{v.GetString()}' is not one of {string.Join(", ", Enum.GetNames(t))}");
            }
            if (t == typeof(Vector2)) return ToV2(v, spot);
            if (t == typeof(Vector3)) return ToV3(v, spot);
            // Text is read as hex, anything else must be an array of three or four numbers.
            if (t == typeof(Color)) return v.ValueKind == JsonValueKind.String ? Color.FromHex(v.GetString()!) : ToColor(v, spot);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            return Fail<object>(spot, $"not a valid {t.Name}: {ex.Message}");
        }
        // Loaded during Parse and stored as a finished value, so repeated builds of this file
        // assign the same asset instance.
        if (typeof(Asset).IsAssignableFrom(t))
        {
            string key = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var k) && k.ValueKind == JsonValueKind.String
                ? k.GetString()! : Fail<string>(spot, "expected {\"asset\": \"key\"}");
            Asset? asset;
            try { asset = _resolver.Resolve(key, t); }
            catch (Exception ex) when (ex is not SceneFileException) { return Fail<object>(spot, $"asset '{key}' failed to load: {ex.Message}"); }
            // The type is checked as well as null, because a resolver only promises an Asset and
            // the field's setter would otherwise reject it in the middle of a build.
            if (asset is null || !t.IsInstanceOfType(asset)) return Fail<object>(spot, $"missing asset '{key}' ({t.Name})");
            return asset;
        }
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)) return ParseReference(v, t, spot);
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array) return Fail<object>(spot, "expected an array");
            var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = new List<object?>();
            int i = 0;
            foreach (var item in v.EnumerateArray()) items.Add(Convert(item, elem, $"{spot}[{i++}]"));
            // Wrapped even when no item is a reference, so each build gets a list of its own.
            // Items are converted by recursion, so lists may nest.
            return new DeferredList(t, elem, items);
        }
        // Any other class is filled member by member, provided it has a public constructor without
        // parameters, which PlainObject calls later.
        if (t.IsClass && v.ValueKind == JsonValueKind.Object && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            var members = new List<(Action<object, object?> Set, object? Value)>();
            foreach (var f in v.EnumerateObject())
            {
                var (mt, set) = FindMember(t, f.Name) ?? Fail<(Type, Action<object, object?>)>($"{spot}.{f.Name}", $"{t.Name} has no field '{f.Name}'");
                members.Add((set, Convert(f.Value, mt, $"{spot}.{f.Name}")));
            }
            return new PlainObject(t, members);
        }
        return Fail<object>(spot, $"cannot set a value of type {t.Name} from a scene file");
    }

    /// <summary>
    /// Checks the target during Parse but captures only the plan and index, never a built object,
    /// so the same Reference works for each build.
    /// </summary>
    private Reference ParseReference(JsonElement v, Type t, string spot)
    {
        string id = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String
            ? r.GetString()! : Fail<string>(spot, "expected {\"ref\": \"object id\"}");
        if (!_ids.TryGetValue(id, out var plan)) Fail(spot, $"missing object '{id}'");
        if (t == typeof(SceneObject)) return new Reference((built, _) => built[plan!]);
        // The first component in file order that fits the field's type wins: for a Slider field
        // and the components Image, Slider it is index 1. Only components listed in the file
        // count.
        int index = plan!.Components.FindIndex(c => t.IsAssignableFrom(c.Type));
        if (index < 0) Fail(spot, $"object '{id}' has no {t.Name} component");
        return new Reference((_, comps) => comps[(plan, index)]);
    }

    /// <summary>
    /// The fallback covers only an absent key; a key that is present must hold a well-formed array.
    /// </summary>
    private static Vector2 V2(JsonElement e, string name, string spot, Vector2 fallback) =>
        e.TryGetProperty(name, out var v) ? ToV2(v, $"{spot}.{name}") : fallback;

    private static Vector3 V3(JsonElement e, string name, string spot, Vector3 fallback) =>
        e.TryGetProperty(name, out var v) ? ToV3(v, $"{spot}.{name}") : fallback;

    /// <summary>
    /// Reads an array whose length lies from min to max, both included: 2 and 3 accept [1, 2] and
    /// [1, 2, 3] but not [1].
    /// </summary>
    private static float[] Floats(JsonElement v, string spot, int min, int max)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new SceneFileException($"{spot}: expected an array of {min}{(max > min ? $" to {max}" : "")} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private static Vector2 ToV2(JsonElement v, string spot) { var f = Floats(v, spot, 2, 2); return new(f[0], f[1]); }

    /// <summary>
    /// The third number is optional: [4, 5] gives (4, 5, 0).
    /// </summary>
    private static Vector3 ToV3(JsonElement v, string spot) { var f = Floats(v, spot, 2, 3); return new(f[0], f[1], f.Length > 2 ? f[2] : 0); }

    /// <summary>
    /// Without a fourth number the colour is opaque. Channels are not clamped here.
    /// </summary>
    private static Color ToColor(JsonElement v, string spot) { var f = Floats(v, spot, 3, 4); return new(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1); }

    /// <summary>
    /// Strict: neither 1 nor the text "true" counts as true.
    /// </summary>
    private bool Bool(JsonElement v, string spot) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => Fail<bool>(spot, "expected true or false"),
    };

    /// <summary>
    /// Null means the key is absent, which lets the caller choose a default or fail; a key that is
    /// present with any kind but text, JSON null included, is an error.
    /// </summary>
    private string? Str(JsonElement e, string name, string spot)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : Fail<string>($"{spot}.{name}", "expected text");
    }

    private void Fail(string spot, string problem) => throw new SceneFileException($"{_file}: {spot}: {problem}");

    /// <summary>
    /// Never returns; the result type only lets it stand inside an expression, such as after ?? or
    /// in a switch arm.
    /// </summary>
    private T Fail<T>(string spot, string problem) => throw new SceneFileException($"{_file}: {spot}: {problem}");

    // ---- plan ----

    private sealed class ObjectPlan
    {
        public string Name = "";
        public bool Active = true;
        public bool Ui;
        /// <summary>
        /// The scale starts at one, which also holds for an object with no "transform" entry.
        /// </summary>
        public Vector3 Position, Rotation, Scale = Vector3.One;
        public RectPlan? Rect;
        public readonly List<ComponentPlan> Components = [];
        public readonly List<ObjectPlan> Children = [];
        /// <summary>
        /// Empty until ResolveDeferred has run.
        /// </summary>
        public readonly List<Assignment> Assignments = [];
    }

    private sealed record RectPlan(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Size, Vector2 Position);

    private sealed record ComponentPlan(Type Type, bool Enabled);

    /// <summary>
    /// Value is either ready to set or a Deferred; Component is an index into the owner's component
    /// list.
    /// </summary>
    private sealed record Assignment(ObjectPlan Owner, int Component, object? Value, Action<object, object?> Set);

    /// <summary>A value that can only be made once the objects exist.</summary>
    private abstract class Deferred
    {
        /// <summary>
        /// Both maps must already hold all objects and components of the current build.
        /// </summary>
        public abstract object? Resolve(Dictionary<ObjectPlan, SceneObject> built, Dictionary<(ObjectPlan, int), Component> comps);
    }

    /// <summary>A scene object or component of this file.</summary>
    private sealed class Reference(Func<Dictionary<ObjectPlan, SceneObject>, Dictionary<(ObjectPlan, int), Component>, object?> resolve) : Deferred
    {
        public override object? Resolve(Dictionary<ObjectPlan, SceneObject> built, Dictionary<(ObjectPlan, int), Component> comps) => resolve(built, comps);
    }

    /// <summary>A new plain object (such as an injection) whose fields may hold references.</summary>
    private sealed class PlainObject(Type type, List<(Action<object, object?> Set, object? Value)> members) : Deferred
    {
        /// <summary>
        /// Makes a new object on each call, so two builds do not share it. Members are set in file
        /// order, and each may itself be a Deferred.
        /// </summary>
        public override object? Resolve(Dictionary<ObjectPlan, SceneObject> built, Dictionary<(ObjectPlan, int), Component> comps)
        {
            object obj = Activator.CreateInstance(type)!;
            foreach (var (set, value) in members) set(obj, Unwrap(value, built, comps));
            return obj;
        }
    }

    private sealed class DeferredList(Type listType, Type elementType, List<object?> items) : Deferred
    {
        public override object? Resolve(Dictionary<ObjectPlan, SceneObject> built, Dictionary<(ObjectPlan, int), Component> comps)
        {
            // An array has a fixed size, so it is made at full length and filled by index, as Add
            // would throw; a list starts empty and grows.
            IList list = listType.IsArray ? Array.CreateInstance(elementType, items.Count) : (IList)Activator.CreateInstance(listType)!;
            for (int i = 0; i < items.Count; i++)
            {
                object? v = Unwrap(items[i], built, comps);
                if (listType.IsArray) list[i] = v; else list.Add(v);
            }
            return list;
        }
    }

    /// <summary>
    /// Finished values pass through unchanged. Lists and plain objects call back here for their
    /// contents, so nested values are resolved to any depth.
    /// </summary>
    private static object? Unwrap(object? value, Dictionary<ObjectPlan, SceneObject> built, Dictionary<(ObjectPlan, int), Component> comps) =>
        value is Deferred d ? d.Resolve(built, comps) : value;
}
