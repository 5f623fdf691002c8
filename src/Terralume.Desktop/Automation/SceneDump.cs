/*
 * Turns a running app's scene objects into one indented JSON document. ToJson walks the runtime's
 * objects into a flat list, and WriteObject gives each one's place in the hierarchy as a
 * slash-joined path rather than by nesting. Component fields are read by reflection and go through
 * WriteValue, which picks the JSON form from the value's runtime type. References to other objects
 * become paths, so objects that point at each other do not recurse.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Terralume.Platform;
using Terralume.Platform.Scenes;

namespace Terralume.Desktop.Automation;

/// <summary>Every object of the loaded scenes as JSON, for scripts and bug reports.</summary>
public static class SceneDump
{
    public static string ToJson(Runtime runtime)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", runtime.ActiveSceneName);
            w.WriteStartArray("objects");
            foreach (var o in runtime.AllObjects()) WriteObject(w, o);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The inner block has disposed the writer by now, which flushes its buffer; read any
        // earlier, the stream could lack the end of the document.
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Climbs from the object to its root, then reverses the names: a Knob under Panel under Canvas
    /// gives "Canvas/Panel/Knob". Siblings with the same name get the same path.
    /// </summary>
    static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) parts.Add(t.Object.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteString("path", PathOf(o));
        w.WriteString("tag", o.Tag);
        w.WriteNumber("layer", o.Layer);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        w.WriteBoolean("activeSelf", o.ActiveSelf);
        w.WriteBoolean("keptAcrossScenes", o.KeptAcrossScenes);
        WriteVector(w, "position", o.Transform.Position);
        WriteVector(w, "rotation", o.Transform.EulerAngles);
        WriteVector(w, "scale", o.Transform.LossyScale);
        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteBoolean("enabled", c.Enabled);
            w.WriteStartObject("fields");
            // Inherited public fields are included; properties, static fields and non-public
            // fields are not.
            foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(c), 0);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(v.X));
        w.WriteNumberValue(Round(v.Y));
        w.WriteNumberValue(Round(v.Z));
        w.WriteEndArray();
    }

    /// <summary>
    /// The JSON writer throws on NaN and infinity, so they become 0; a finite 1.234567 becomes
    /// 1.23457.
    /// </summary>
    static double Round(float f) => float.IsFinite(f) ? Math.Round(f, 5) : 0;

    /// <summary>
    /// Each call must write exactly one value, since a property name or an open array is waiting
    /// for it. Case order matters: a string is also an IEnumerable and would come out as a list of
    /// characters if the collection case stood first.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(Round(f)); break;
            case double d: w.WriteNumberValue(double.IsFinite(d) ? d : 0); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector2 v2: w.WriteStartArray(); w.WriteNumberValue(Round(v2.X)); w.WriteNumberValue(Round(v2.Y)); w.WriteEndArray(); break;
            case Vector3 v3: w.WriteStartArray(); w.WriteNumberValue(Round(v3.X)); w.WriteNumberValue(Round(v3.Y)); w.WriteNumberValue(Round(v3.Z)); w.WriteEndArray(); break;
            case Quaternion q: WriteValue(w, Terralume.Platform.Maths.Rotations.ToEuler(q), depth); break;
            case Rgba c: w.WriteStartArray(); w.WriteNumberValue(Round(c.R)); w.WriteNumberValue(Round(c.G)); w.WriteNumberValue(Round(c.B)); w.WriteNumberValue(Round(c.A)); w.WriteEndArray(); break;
            case AssetRef a: w.WriteStringValue(a.Path); break;
            case SceneObject o: w.WriteStringValue(PathOf(o)); break;
            case Transform t: w.WriteStringValue(PathOf(t.Object)); break;
            case Component c: w.WriteStringValue($"{PathOf(c.Object)} ({c.GetType().Name})"); break;
            // A field's own list has depth 0, so three nested levels become arrays and a fourth
            // falls to the default as its ToString text. This also stops a collection that
            // contains itself.
            case IEnumerable list when depth < 3:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }
}
