/*
 * Turns a scene's JSON text into a SceneDocument of specs without creating any scene object, so it
 * can run on a background task. Parse walks the tree twice: CollectPaths records each object's
 * path and component types, then ParseObject and ParseComponent build the specs and check
 * references against that record. Both passes share one Ctx, made anew for each call. Field values
 * are checked during parsing but kept as functions, which Runtime calls with a path resolver once
 * the scene's objects exist. The first problem found throws and ends the parse.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Terralume.Platform.Maths;

namespace Terralume.Platform.Scenes;

/// <summary>
/// Reads a scene file. The file is refused, never guessed at: an unknown class or field, a value of the wrong type,
/// a reference to an object that is not in the file, or an asset outside the assets folder is a
/// <see cref="SceneFileException"/> naming the file and the place.
///
/// Shape: <c>{"objects": [ {"name", "tag", "layer", "active", "position": [x,y,z], "rotation": [x,y,z] (degrees),
/// "scale": [x,y,z] or s, "components": [ {"type", "enabled", "order", "fields": {..}} ], "children": [..]} ]}</c>.
/// A field holding an object, transform or component is written <c>{"object": "Root/Child"}</c>;
/// an asset is its path under the assets folder.
/// </summary>
public sealed class SceneFileParser(ComponentTypes types, string? assetsRoot = null)
{
    /// <summary>
    /// These names are matched exactly, including case. A property that ParseObject learns to read
    /// must be added here too, or files using it are refused.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    static readonly HashSet<string> ComponentKeys = ["type", "enabled", "order", "fields"];

    public SceneDocument Parse(string sceneName, string json, string fileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new SceneFileException(fileName, $"line {ex.LineNumber + 1}", "not valid JSON: " + ex.Message); }

        // Elements read from the document become unusable once it is disposed at the end of this
        // block. The value functions stored in the specs outlive it, so they must hold finished
        // values or strings and never a JsonElement.
        using (doc)
        {
            var ctx = new Ctx(fileName);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneFileException(fileName, "$", "a scene file is an object with an \"objects\" list");

            // First pass: every object's path and component types, so references can be checked in the second.
            CollectPaths(objects, "", "$.objects", ctx);
            var roots = new List<ObjectSpec>();
            int i = 0;
            foreach (var o in objects.EnumerateArray()) roots.Add(ParseObject(o, "", $"$.objects[{i++}]", ctx));
            return new SceneDocument { Name = sceneName, Roots = roots };
        }
    }

    /// <summary>
    /// State of a single Parse call: the file name for error messages and the paths found by the
    /// first pass. Keeping it out of the parser's own fields means that calls do not mix their
    /// results.
    /// </summary>
    sealed class Ctx(string file)
    {
        public readonly string File = file;
        /// <summary>
        /// Full object path, such as "Root/Child", to the component types listed on that object. It
        /// is complete before ParseObject starts, so a reference may point to an object that comes
        /// later in the file.
        /// </summary>
        public readonly Dictionary<string, List<Type>> Paths = new(StringComparer.Ordinal);
        public SceneFileException Fail(string place, string problem) => new(File, place, problem);
    }

    /// <summary>
    /// First pass, recursing through children. It throws only for what the second pass relies on:
    /// that each entry is an object with a non-empty string name free of '/'. Other malformed parts
    /// are skipped here, because ParseObject and ParseComponent reach them later and report them
    /// with a fuller place.
    /// </summary>
    void CollectPaths(JsonElement list, string parentPath, string place, Ctx ctx)
    {
        int i = 0;
        foreach (var o in list.EnumerateArray())
        {
            var here = $"{place}[{i++}]";
            if (o.ValueKind != JsonValueKind.Object) throw ctx.Fail(here, "an object entry must be a JSON object");
            if (!o.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
                throw ctx.Fail(here, "every object needs a \"name\"");
            var name = n.GetString()!;
            // The slash separates path levels, so a name containing one could not be told apart
            // from a parent and its child.
            if (name.Contains('/')) throw ctx.Fail(here + ".name", "an object name cannot contain '/'");
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            var comps = new List<Type>();
            // An unknown or missing type is passed over here and reported by ParseComponent.
            if (o.TryGetProperty("components", out var cs) && cs.ValueKind == JsonValueKind.Array)
                foreach (var c in cs.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && types.Find(t.GetString()!) is { } type)
                        comps.Add(type);
            // Siblings may share a name, and then the first one owns the path. Runtime.BuildInto
            // keeps the first as well, so the component types checked here belong to the object
            // that a reference will resolve to.
            if (!ctx.Paths.ContainsKey(path)) ctx.Paths[path] = comps;
            if (o.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array) CollectPaths(ch, path, here + ".children", ctx);
        }
    }

    /// <summary>
    /// Second pass for one object and, by recursion, its children. It relies on CollectPaths having
    /// accepted the same element, which is why the name is read without a check.
    /// </summary>
    ObjectSpec ParseObject(JsonElement o, string parentPath, string place, Ctx ctx)
    {
        foreach (var p in o.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) throw ctx.Fail($"{place}.{p.Name}", $"unknown object property \"{p.Name}\"");

        var name = o.GetProperty("name").GetString()!;
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // Adds the name to the place so that errors can be found by eye, as in
        // "$.objects[0](Root).children[1](Door).layer". Later messages for this object and its
        // children build on it.
        place = $"{place}({name})";
        var layer = o.TryGetProperty("layer", out var l) ? ReadInt(l, place + ".layer", ctx) : 0;
        if (layer is < 0 or > 31) throw ctx.Fail(place + ".layer", "a layer is 0 to 31");

        // An absent property takes its default: active, at the parent's origin, unrotated and at
        // scale one. A single number for scale applies to all three axes, so 2 becomes (2, 2, 2).
        var spec = new ObjectSpec
        {
            Name = name,
            Path = path,
            Tag = o.TryGetProperty("tag", out var tag) ? ReadString(tag, place + ".tag", ctx) : "",
            Layer = layer,
            Active = !o.TryGetProperty("active", out var a) || ReadBool(a, place + ".active", ctx),
            Position = o.TryGetProperty("position", out var pos) ? ReadVector3(pos, place + ".position", ctx) : Vector3.Zero,
            Rotation = o.TryGetProperty("rotation", out var rot) ? Rotations.FromEuler(ReadVector3(rot, place + ".rotation", ctx)) : Quaternion.Identity,
            Scale = o.TryGetProperty("scale", out var sc) ? (sc.ValueKind == JsonValueKind.Number ? new Vector3(ReadFloat(sc, place + ".scale", ctx)) : ReadVector3(sc, place + ".scale", ctx)) : Vector3.One,
        };

        if (o.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Fail(place + ".components", "must be a list");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) spec.Components.Add(ParseComponent(c, $"{place}.components[{i++}]", ctx));
        }
        if (o.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw ctx.Fail(place + ".children", "must be a list");
            int i = 0;
            foreach (var c in children.EnumerateArray()) spec.Children.Add(ParseObject(c, path, $"{place}.children[{i++}]", ctx));
        }
        return spec;
    }

    /// <summary>
    /// Resolves the class first, because the type of each named field decides how its JSON value is
    /// read.
    /// </summary>
    ComponentSpec ParseComponent(JsonElement c, string place, Ctx ctx)
    {
        if (c.ValueKind != JsonValueKind.Object) throw ctx.Fail(place, "a component entry must be a JSON object");
        foreach (var p in c.EnumerateObject())
            if (!ComponentKeys.Contains(p.Name)) throw ctx.Fail($"{place}.{p.Name}", $"unknown component property \"{p.Name}\"");
        if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) throw ctx.Fail(place, "every component needs a \"type\"");
        var typeName = t.GetString()!;
        var type = types.Find(typeName) ?? throw ctx.Fail(place + ".type", $"unknown component class \"{typeName}\"");
        place = $"{place}({typeName})";

        var spec = new ComponentSpec
        {
            Type = type,
            Enabled = !c.TryGetProperty("enabled", out var e) || ReadBool(e, place + ".enabled", ctx),
            Order = c.TryGetProperty("order", out var ord) ? ReadInt(ord, place + ".order", ctx) : 0,
        };
        if (c.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw ctx.Fail(place + ".fields", "must be an object of field names and values");
            foreach (var f in fields.EnumerateObject())
            {
                var fieldPlace = $"{place}.fields.{f.Name}";
                // The lookup is case-sensitive and also finds public fields inherited from a base
                // class. Properties, private fields and static fields are not found, and read-only
                // ones are refused below.
                var field = type.GetField(f.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field is null || field.IsInitOnly || field.IsLiteral)
                    throw ctx.Fail(fieldPlace, $"{typeName} has no public field \"{f.Name}\"");
                spec.Fields.Add((field, ReadValue(field.FieldType, f.Value, fieldPlace, ctx)));
            }
        }
        return spec;
    }

    /// <summary>Checks a value now and returns how to produce it once the scene's objects exist.</summary>
    Func<Func<string, SceneObject?>, object?> ReadValue(Type type, JsonElement v, string place, Ctx ctx)
    {
        // JSON null is allowed for a nullable value type; any other value is read as the
        // underlying type, so an int? field given 5 goes through the int rules.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return _ => null;
            type = nullable;
        }

        // This test comes before the plain types because these values cannot be made yet: they
        // name objects that exist only once the scene is built.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ReadReference(type, v, place, ctx);

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw ctx.Fail(place, $"expected a list of {Describe(element)}");
            var items = new List<Func<Func<string, SceneObject?>, object?>>();
            int i = 0;
            // Items are checked now, each with its index in the place, and recursion lets a list
            // hold references or further lists.
            foreach (var item in v.EnumerateArray()) items.Add(ReadValue(element, item, $"{place}[{i++}]", ctx));
            return resolve =>
            {
                // The element type is known only at run time, so the list is made by reflection
                // and filled through IList. Each call makes a new collection, so two builds from
                // one document do not share it. An array field gets a copy of the list with the
                // exact element type.
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (var item in items) list.Add(item(resolve));
                if (!type.IsArray) return list;
                var array = Array.CreateInstance(element, list.Count);
                list.CopyTo(array, 0);
                return array;
            };
        }

        // Read outside the returned function, so a bad value fails the parse instead of the later
        // build.
        object value = ReadPlain(type, v, place, ctx);
        return _ => value;
    }

    /// <summary>
    /// Checks that the target exists and carries a fitting component, then defers the lookup
    /// itself. JSON null is accepted and leaves the field null.
    /// </summary>
    Func<Func<string, SceneObject?>, object?> ReadReference(Type type, JsonElement v, string place, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.Null) return _ => null;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("object", out var p) || p.ValueKind != JsonValueKind.String)
            throw ctx.Fail(place, $"expected a reference {{\"object\": \"path\"}} to {Describe(type)}");
        var path = p.GetString()!;
        if (!ctx.Paths.TryGetValue(path, out var comps)) throw ctx.Fail(place, $"no object \"{path}\" in this scene");
        // A component deriving from the field's type also fits, so a field of type Component
        // accepts any component on the target.
        if (typeof(Component).IsAssignableFrom(type) && !comps.Any(type.IsAssignableFrom))
            throw ctx.Fail(place, $"object \"{path}\" has no {type.Name} component");
        // Runs after the whole scene's objects and components are made, before any creation
        // moment. When several components fit, the first attached one is taken.
        return resolve =>
        {
            var obj = resolve(path);
            if (obj is null) return null;
            if (type == typeof(SceneObject)) return obj;
            if (type == typeof(Transform)) return obj.Transform;
            return obj.Components.FirstOrDefault(type.IsInstanceOfType);
        };
    }

    /// <summary>
    /// Reads values that need no scene object. To support another field type, add a case here;
    /// types without one are refused at the end.
    /// </summary>
    object ReadPlain(Type type, JsonElement v, string place, Ctx ctx)
    {
        if (type == typeof(string)) return ReadString(v, place, ctx);
        if (type == typeof(bool)) return ReadBool(v, place, ctx);
        if (type == typeof(int)) return ReadInt(v, place, ctx);
        if (type == typeof(float)) return ReadFloat(v, place, ctx);
        if (type == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw ctx.Fail(place, "expected a number");
        if (type == typeof(Vector2))
        {
            var f = ReadFloats(v, 2, place, ctx);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3)) return ReadVector3(v, place, ctx);
        if (type == typeof(Vector4))
        {
            var f = ReadFloats(v, 4, place, ctx);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion)) return Rotations.FromEuler(ReadVector3(v, place, ctx));
        if (type == typeof(Rgba)) return ReadColour(v, place, ctx);
        if (type == typeof(AssetRef)) return ReadAsset(v, place, ctx);
        if (type.IsEnum)
        {
            // TryParse also accepts digits in a string, so IsDefined is needed to refuse a number
            // that matches no member.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!))
                return e!;
            throw ctx.Fail(place, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }
        throw ctx.Fail(place, $"fields of type {type.Name} cannot be set from a scene file");
    }

    object ReadAsset(JsonElement v, string place, Ctx ctx)
    {
        var path = ReadString(v, place, ctx);
        // An empty string means no asset and skips the path checks; AudioSource.Play, for example,
        // does nothing with such a clip.
        if (path.Length == 0) return new AssetRef("");
        if (!AssetRef.IsSafe(path)) throw ctx.Fail(place, $"asset path \"{path}\" must be relative and stay inside the assets folder");
        // Without an assets folder, as with a catalogue built in memory, only the form of the path
        // is checked.
        if (assetsRoot is not null && !File.Exists(Path.Combine(assetsRoot, path)))
            throw ctx.Fail(place, $"asset \"{path}\" does not exist");
        return new AssetRef(path);
    }

    /// <summary>
    /// Takes hex text or a list of three or four numbers, with alpha 1 when left out: "#FF0000" and
    /// [1, 0, 0] both give opaque red. Text that is not valid hex falls through to the error at the
    /// end.
    /// </summary>
    static Rgba ReadColour(JsonElement v, string place, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.String && Rgba.TryParseHex(v.GetString()!, out var hex)) return hex;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(v, v.GetArrayLength(), place, ctx);
            return new Rgba(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw ctx.Fail(place, "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] from 0 to 1");
    }

    static string ReadString(JsonElement v, string place, Ctx ctx) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw ctx.Fail(place, "expected a string");

    static bool ReadBool(JsonElement v, string place, Ctx ctx) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw ctx.Fail(place, "expected true or false"),
    };

    /// <summary>
    /// Fractions such as 1.5 and numbers beyond the int range fail here; nothing is rounded or cut
    /// off.
    /// </summary>
    static int ReadInt(JsonElement v, string place, Ctx ctx) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw ctx.Fail(place, "expected a whole number");

    static float ReadFloat(JsonElement v, string place, Ctx ctx) =>
        v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw ctx.Fail(place, "expected a number");

    static Vector3 ReadVector3(JsonElement v, string place, Ctx ctx)
    {
        var f = ReadFloats(v, 3, place, ctx);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// The length must match exactly, so callers can index the result without checking it.
    /// </summary>
    static float[] ReadFloats(JsonElement v, int count, string place, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw ctx.Fail(place, $"expected a list of {count} numbers");
        var f = new float[count];
        int i = 0;
        // The left side runs first and has already advanced i, so i - 1 is the index of the number
        // being read.
        foreach (var x in v.EnumerateArray()) f[i++] = ReadFloat(x, $"{place}[{i - 1}]", ctx);
        return f;
    }

    static string Describe(Type t) => t == typeof(SceneObject) ? "an object" : t == typeof(Transform) ? "a transform" : t.Name;
}
