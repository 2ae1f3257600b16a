using System.Numerics;
using System.Text.Json;

namespace Platform.Scenes;

/// <summary>
/// Reads level scenes from JSON files in <c>content/Scenes/NAME.json</c>. The format:
/// <code>
/// { "objects": [ {
///     "name": "Ramp",                      required
///     "tag": "Untagged", "layer": 0 or "LayerName", "active": true,
///     "position": [x, y, z], "rotation": [x, y, z] (Euler degrees), "scale": [x, y, z],
///     "shape": { "shape": "Box|Ramp|Cylinder|Sphere|Mesh", "size": [x, y, z], "center": [..], "color": "#RRGGBB", "mesh": "Models/a.obj" },
///     "colliders": [ { "type": "Box|Sphere|Capsule|Convex|Mesh", "center": [..], "size": [..], "radius": r, "height": h,
///                      "direction": 1, "trigger": false, "friction": 0.6, "bounciness": 0 } ],
///     "components": [ { "type": "ShortOrFullTypeName", "enabled": true, "fields": { "name": value, ... } } ],
///     "template": "Resource/Name",         instantiate a resource template as this object's child
///     "children": [ ...objects... ]
/// } ] }
/// </code>
/// Field values follow <see cref="DataBinder"/>; "@Path/To/Object" refers to another object of the same file.
/// Objects are built in three passes (objects, then components, then field values) so references can point anywhere.
/// Any problem is a <see cref="SceneFileException"/> naming the file, the object and the field.
/// </summary>
public static class SceneFile
{
    /// <summary>Turns a collider description into a real collider; set by the physics layer. Without it the descriptions are kept in <see cref="ColliderEntries"/>.</summary>
    public static Action<SceneObject, ColliderEntry>? ColliderBuilder { get; set; }

    /// <summary>The file path of a scene name.</summary>
    public static string PathFor(string name) => ContentPaths.SafeJoin(ContentPaths.Scenes, name + ".json") ?? Path.Combine(ContentPaths.Scenes, "_invalid_.json");

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Builds the objects of a scene file into a scene being staged.</summary>
    /// <exception cref="SceneFileException">The file is missing, cannot be read, or is malformed.</exception>
    public static void Load(string path, Scene scene) => LoadText(ReadText(path), path, scene);

    private static string ReadText(string path)
    {
        try { return SafeFile.ReadAllText(path, SafeFile.ContentLimit); }
        catch (FileNotFoundException) { throw new SceneFileException($"{path}: the scene file is missing"); }
        catch (DirectoryNotFoundException) { throw new SceneFileException($"{path}: the scene file is missing"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException($"{path}: the scene file cannot be read ({e.Message})");
        }
    }

    /// <summary>Builds objects from JSON text (the same format) into a scene; <paramref name="fileLabel"/> names it in errors.</summary>
    /// <exception cref="SceneFileException">The text is malformed.</exception>
    public static void LoadText(string json, string fileLabel, Scene scene)
        => SceneManager.BuildInto(scene, () => LoadInto(json, fileLabel, scene));

    private static void LoadInto(string json, string fileLabel, Scene scene)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new SceneFileException($"{fileLabel}: not valid JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
                throw new SceneFileException($"{fileLabel}: expected {{ \"objects\": [ ... ] }} at the top");

            var built = new List<(SceneObject obj, JsonElement e, string path)>();
            foreach (var o in objs.EnumerateArray()) BuildObject(o, null, fileLabel, "", built);

            SceneObject? Resolve(string p)
            {
                foreach (var (obj, _, path) in built) if (path == p) return obj;
                return null;
            }

            var pending = new List<(Component comp, JsonElement fields, BindContext ctx)>();
            foreach (var (obj, e, path) in built) AddComponents(obj, e, fileLabel, path, Resolve, pending);
            foreach (var (comp, fields, ctx) in pending) DataBinder.Populate(comp, fields, ctx);
            foreach (var (obj, e, path) in built) AddTemplate(obj, e, fileLabel, path);
        }
    }

    private static void BuildObject(JsonElement e, SceneObject? parent, string file, string parentPath, List<(SceneObject, JsonElement, string)> built)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{file}: under '{parentPath}': an object entry must be a JSON object");
        if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
            throw new SceneFileException($"{file}: under '{(parentPath.Length == 0 ? "(top)" : parentPath)}': an object has no \"name\"");
        string name = nameEl.GetString()!;
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var ctx = new BindContext(file, path);
        var obj = new SceneObject(name);
        if (parent is not null) obj.transform.SetParent(parent.transform, false);

        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": case "components": case "children": case "template": break;
                case "tag": obj.tag = (string?)DataBinder.Convert(p.Value, typeof(string), ctx, "tag") ?? SceneObject.Untagged; break;
                case "layer":
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        int l = Layers.NameToLayer(p.Value.GetString()!);
                        if (l < 0) throw ctx.Fail("layer", $"no layer named '{p.Value.GetString()}'");
                        obj.layer = l;
                    }
                    else
                    {
                        int l = (int)DataBinder.Convert(p.Value, typeof(int), ctx, "layer")!;
                        if (l is < 0 or > 31) throw ctx.Fail("layer", "must be 0..31");
                        obj.layer = l;
                    }
                    break;
                case "active": obj.SetActive((bool)DataBinder.Convert(p.Value, typeof(bool), ctx, "active")!); break;
                case "position": obj.transform.localPosition = (Vector3)DataBinder.Convert(p.Value, typeof(Vector3), ctx, "position")!; break;
                case "rotation": obj.transform.localRotation = (Quaternion)DataBinder.Convert(p.Value, typeof(Quaternion), ctx, "rotation")!; break;
                case "scale": obj.transform.localScale = (Vector3)DataBinder.Convert(p.Value, typeof(Vector3), ctx, "scale")!; break;
                case "shape":
                {
                    var g = obj.AddComponent<PrimitiveGeometry>();
                    if (p.Value.ValueKind != JsonValueKind.Object) throw ctx.Fail("shape", "expected an object");
                    DataBinder.Populate(g, p.Value, ctx, "shape");
                    break;
                }
                case "colliders":
                {
                    var list = (List<ColliderEntry>)DataBinder.Convert(p.Value, typeof(List<ColliderEntry>), ctx, "colliders")!;
                    if (ColliderBuilder is { } builder) foreach (var entry in list) builder(obj, entry);
                    else obj.AddComponent<ColliderEntries>().entries.AddRange(list);
                    break;
                }
                default: throw ctx.Fail(p.Name, "unknown key (expected name, tag, layer, active, position, rotation, scale, shape, colliders, components, template, children)");
            }
        }
        built.Add((obj, e, path));
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw ctx.Fail("children", "expected an array");
            foreach (var c in children.EnumerateArray()) BuildObject(c, obj, file, path, built);
        }
    }

    private static void AddComponents(SceneObject obj, JsonElement e, string file, string path, Func<string, SceneObject?> resolve,
        List<(Component, JsonElement, BindContext)> pending)
    {
        if (!e.TryGetProperty("components", out var comps)) return;
        var ctx = new BindContext(file, path, resolve);
        if (comps.ValueKind != JsonValueKind.Array) throw ctx.Fail("components", "expected an array");
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            string label = $"components[{i++}]";
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                throw ctx.Fail(label, "a component needs a \"type\"");
            var type = ComponentTypes.Resolve(typeEl.GetString()!, out var problem) ?? throw ctx.Fail(label, problem!);
            Component comp;
            try { comp = obj.AddComponent(type); }
            catch (ArgumentException ex) { throw ctx.Fail(label, ex.Message); }
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type": break;
                    case "enabled": comp.enabled = (bool)DataBinder.Convert(p.Value, typeof(bool), ctx, label + ".enabled")!; break;
                    case "fields":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw ctx.Fail(label + ".fields", "expected an object");
                        pending.Add((comp, p.Value, new BindContext(file, path + " (" + type.Name + ")", resolve)));
                        break;
                    default: throw ctx.Fail(label + "." + p.Name, "unknown key (expected type, enabled, fields)");
                }
            }
        }
    }

    private static void AddTemplate(SceneObject obj, JsonElement e, string file, string path)
    {
        if (!e.TryGetProperty("template", out var t)) return;
        var ctx = new BindContext(file, path);
        if (t.ValueKind != JsonValueKind.String) throw ctx.Fail("template", "expected a resource name");
        var template = Resources.Load<SceneObject>(t.GetString()!) ?? throw ctx.Fail("template", $"no template resource '{t.GetString()}'");
        var copy = SceneObject.Instantiate(template, obj.transform);
        copy.name = template.name;
    }
}
