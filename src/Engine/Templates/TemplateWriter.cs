/*
 * Serializes in two passes: the first gives an id to each object and component in the tree, the
 * second writes the JSON, so a reference can point at something that comes later in the document.
 * Write runs both passes. WriteNode recurses through the children and hands components to
 * WriteComponent, which sends each member value through WriteValue, and engine objects found there
 * go to WriteReference. The id table and the warnings are shared by these methods and rebuilt on
 * each Write, so one instance can be reused for one call after another but not for overlapping
 * calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Velk.Engine;

/// <summary>
/// Writes live scene objects as a template or scene document: every object, transform and
/// component gets an id, members that point inside the written tree become <c>"$ref"</c>, and
/// loaded assets become <c>"$asset"</c> by the origin their loader recorded. What cannot be
/// written (a reference outside the tree, an asset of unknown origin) is left null and reported.
/// </summary>
public sealed class TemplateWriter
{
    /// <summary>
    /// Keyed by reference, so two distinct objects keep separate ids even if their type defines its
    /// own equality.
    /// </summary>
    private readonly Dictionary<EngineObject, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> warnings = new();

    /// <summary>What could not be written, one line each.</summary>
    public IReadOnlyList<string> Warnings => warnings;

    /// <summary>
    /// The writer is dropped here, so its warnings are lost; a caller who needs them creates an
    /// instance and calls Write.
    /// </summary>
    public static byte[] WriteTemplate(SceneObject root) => new TemplateWriter().Write(TemplateKind.Template, [root]);

    public static byte[] WriteScene(IEnumerable<SceneObject> roots) => new TemplateWriter().Write(TemplateKind.Scene, roots.ToList());

    public byte[] Write(TemplateKind kind, IReadOnlyList<SceneObject> roots)
    {
        // Ids restart at 1 for each document. Clearing the warnings also empties the list an
        // earlier caller got from Warnings, as it is the same list.
        ids.Clear();
        warnings.Clear();
        // All roots are numbered before the first is written, which lets a member under one root
        // refer to an object under a later one.
        foreach (SceneObject root in roots)
            AssignIds(root);
        using var buffer = new MemoryStream();
        // This inner block must end before the buffer is read: disposing the JSON writer flushes
        // its pending text into the stream.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", TemplateDocument.Format);
            json.WriteNumber("version", TemplateDocument.Version);
            json.WriteString("kind", kind == TemplateKind.Scene ? "scene" : "template");
            json.WriteStartArray("roots");
            foreach (SceneObject root in roots)
                WriteNode(json, root);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void AssignIds(SceneObject so)
    {
        // The count is read before the new key is added, so a root with a transform, one more
        // component and one child gets 1, 2 and 3, and the child gets 4.
        ids[so] = ids.Count + 1;
        foreach (Component c in so.Components)
            ids[c] = ids.Count + 1;
        foreach (Transform child in so.Transform.Children)
            AssignIds(child.SceneObject);
    }

    private void WriteNode(Utf8JsonWriter json, SceneObject so)
    {
        json.WriteStartObject();
        json.WriteNumber("id", ids[so]);
        json.WriteString("name", so.Name);
        json.WriteBoolean("active", so.ActiveSelf);
        // Tag and layer are written only when they differ from "Untagged" and 0, so a missing
        // property stands for that default.
        if (so.Tag != "Untagged")
            json.WriteString("tag", so.Tag);
        if (so.Layer != 0)
            json.WriteNumber("layer", so.Layer);
        json.WritePropertyName("transform");
        WriteComponent(json, so.Transform);
        json.WriteStartArray("components");
        foreach (Component c in so.Components)
        {
            // The transform is among the components but already has its own property above;
            // writing it again would repeat its id.
            if (c is not Transform)
                WriteComponent(json, c);
        }
        json.WriteEndArray();
        if (so.Transform.ChildCount > 0)
        {
            json.WriteStartArray("children");
            foreach (Transform child in so.Transform.Children)
                WriteNode(json, child.SceneObject);
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    private void WriteComponent(Utf8JsonWriter json, Component c)
    {
        Type type = c.GetType();
        json.WriteStartObject();
        json.WriteNumber("id", ids[c]);
        json.WriteString("type", type.FullName);
        if (c is Behaviour b && !b.Enabled)
            json.WriteBoolean("enabled", false);
        json.WriteStartObject("members");
        // The declared member type is passed along with the value, because WriteValue needs it for
        // list elements, structs and entry classes. The path it gets reads like "Lamp
        // (Light).Color" and is used in warnings.
        foreach (MemberInfo m in TemplateMembers.Writable(type))
        {
            object? value = m is FieldInfo f ? f.GetValue(c) : ((PropertyInfo)m).GetValue(c);
            json.WritePropertyName(m.Name);
            WriteValue(json, value, TemplateMembers.TypeOf(m), $"{c.SceneObject.Name} ({type.Name}).{m.Name}");
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes exactly one JSON value on each path, since the caller has already written a property
    /// name or opened an array. The runtime value is matched first; the declared type decides what
    /// is left.
    /// </summary>
    private void WriteValue(Utf8JsonWriter json, object? value, Type type, string where)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                return;
            case string s:
                json.WriteStringValue(s);
                return;
            case bool flag:
                json.WriteBooleanValue(flag);
                return;
            // Written by name; a combined flags value becomes a list such as "A, B", and a value
            // without a name becomes its number as text.
            case Enum e:
                json.WriteStringValue(e.ToString());
                return;
            case char ch:
                json.WriteStringValue(ch.ToString());
                return;
            case float x:
                json.WriteNumberValue(x);
                return;
            case double x:
                json.WriteNumberValue(x);
                return;
            case decimal x:
                json.WriteNumberValue(x);
                return;
            // Kept apart from the integers below, because converting a value above long.MaxValue
            // to Int64 would throw.
            case ulong x:
                json.WriteNumberValue(x);
                return;
            // Strings, bools, chars and floating-point numbers are convertible too, so this case
            // has to come after theirs; the integers that reach it fit into Int64.
            case IConvertible when type.IsPrimitive:
                json.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v:
                WriteFloats(json, v.X, v.Y);
                return;
            case Vector3 v:
                WriteFloats(json, v.X, v.Y, v.Z);
                return;
            case Vector4 v:
                WriteFloats(json, v.X, v.Y, v.Z, v.W);
                return;
            case Quaternion q:
                WriteFloats(json, q.X, q.Y, q.Z, q.W);
                return;
            case EngineObject obj:
                WriteReference(json, obj, where);
                return;
            case IList list:
                // For int[] the element type is int, and for List<int> it is the first generic
                // argument, also int. A null element is still written, so the positions of the
                // others hold.
                Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                json.WriteStartArray();
                for (int i = 0; i < list.Count; i++)
                    WriteValue(json, list[i], element, $"{where}[{i}]");
                json.WriteEndArray();
                return;
        }
        // Must come before the general struct branch, which would write an empty object for a type
        // without struct members. The values follow the order of the constructor's member list,
        // and each must be a float, since the cast unboxes.
        if (type.IsValueType && TemplateValueReader.StructMembers(type).Count == 0
            && TemplateValueReader.FloatConstructor(type) is { } readOnlyStruct)
        {
            json.WriteStartArray();
            foreach (MemberInfo m in readOnlyStruct.Members)
                json.WriteNumberValue((float)(m is FieldInfo f ? f.GetValue(value) : ((PropertyInfo)m).GetValue(value))!);
            json.WriteEndArray();
            return;
        }
        if (type.IsValueType)
        {
            json.WriteStartObject();
            foreach (MemberInfo m in TemplateValueReader.StructMembers(type))
            {
                json.WritePropertyName(m.Name);
                WriteValue(json, m is FieldInfo f ? f.GetValue(value) : ((PropertyInfo)m).GetValue(value), TemplateMembers.TypeOf(m), $"{where}.{m.Name}");
            }
            json.WriteEndObject();
            return;
        }
        // Entry objects are written in place and have no id, so an instance held by two members is
        // written out twice.
        if (TemplateEntries.IsEntryClass(type))
        {
            json.WriteStartObject();
            foreach (MemberInfo m in TemplateEntries.Members(type, 1))
            {
                json.WritePropertyName(m.Name);
                WriteValue(json, TemplateEntries.Get(m, value), TemplateMembers.TypeOf(m), $"{where}.{m.Name}");
            }
            json.WriteEndObject();
            return;
        }
        warnings.Add($"{where}: a {type.Name} cannot be written; left null");
        json.WriteNullValue();
    }

    private void WriteReference(Utf8JsonWriter json, EngineObject obj, string where)
    {
        // Checked before the id lookup, so a destroyed object is written as an empty reference,
        // without a warning.
        if (obj.IsDestroyed)
        {
            json.WriteNullValue();
            return;
        }
        if (ids.TryGetValue(obj, out int id))
        {
            json.WriteStartObject();
            json.WriteNumber("$ref", id);
            json.WriteEndObject();
            return;
        }
        // Scene objects and components end here, so only other engine objects are looked up as
        // assets.
        if (obj is SceneObject or Component)
        {
            warnings.Add($"{where}: '{obj.Name}' lies outside the written objects; left null");
            json.WriteNullValue();
            return;
        }
        AssetReference? origin = AssetOrigins.Of(obj);
        if (origin is null)
        {
            warnings.Add($"{where}: asset '{obj.Name}' was not loaded from a bundle or the packaged resources; left null");
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteStartObject("$asset");
        if (origin.IsPackaged)
        {
            json.WriteString("path", origin.PackagedPath);
        }
        else
        {
            json.WriteString("bundle", origin.Bundle);
            json.WriteString("name", origin.Name);
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void WriteFloats(Utf8JsonWriter json, params float[] values)
    {
        json.WriteStartArray();
        foreach (float v in values)
            json.WriteNumberValue(v);
        json.WriteEndArray();
    }
}
