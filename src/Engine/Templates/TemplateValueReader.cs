/*
 * Decides which member types templates can fill and converts JSON into TemplateValue objects for
 * them. IsSupported works with StructMembers, FloatConstructor and TemplateEntries to judge a
 * type, and the member lists of components and entries are filtered by it. Read is the way in for
 * values: it picks a path by declared type and calls itself for the items of collections and the
 * members of entries. Plain values are converted once here, while references and assets become
 * objects that are resolved for each copy. Asset references and warnings go into lists owned by
 * the caller.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Velk.Engine;

/// <summary>
/// Converts a JSON value into a member's declared type. What may appear is decided by the
/// member's type in code, never by the document: numbers, texts, flags, enums, vectors, colours
/// and other plain structs, entries of plain classes, arrays and lists of those, references inside
/// the template, and assets.
/// </summary>
internal sealed class TemplateValueReader
{
    // Lists of entries holding lists of entries (skins of layouts of objects) nest a few levels.
    private const int MaxDepth = 6;

    private readonly List<AssetReference> assetReferences;
    private readonly List<string> warnings;

    public TemplateValueReader(List<AssetReference> assetReferences, List<string> warnings)
    {
        // Both lists are kept by reference and added to while reading, so the caller sees the
        // results without asking for them.
        this.assetReferences = assetReferences;
        this.warnings = warnings;
    }

    /// <summary>Whether a member of this type can be written in a template.</summary>
    public static bool IsSupported(Type type, int depth = 0)
    {
        // This also ends the recursion for an entry class with a member of its own type: each
        // round through TemplateEntries.Members adds one level, and at depth 7 the answer is
        // false. A List<int[]> needs only depths 0, 1 and 2.
        if (depth > MaxDepth)
            return false;
        if (type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type.IsEnum)
            return true;
        // Accepted without looking inside, because such a member is filled by a reference and not
        // built from its members.
        if (typeof(EngineObject).IsAssignableFrom(type))
            return true;
        // Only one-dimensional arrays qualify, since ReadCollection fills a single row of items.
        // An array of arrays still passes, one level deeper.
        if (type.IsArray)
            return type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!, depth + 1);
        if (IsList(type))
            return IsSupported(type.GetGenericArguments()[0], depth + 1);
        // A struct needs either members that can be set or a constructor taking its floats.
        // Generic structs, Nullable<T> among them, are left out, and ref structs cannot be boxed
        // for reflection.
        if (type.IsValueType && !type.IsGenericType && !type.IsPointer && !type.IsByRefLike)
            return StructMembers(type).Count > 0 || FloatConstructor(type) is not null;
        // An entry class with nothing to set is refused. Members calls IsSupported again for each
        // candidate, one level deeper.
        return TemplateEntries.IsEntryClass(type) && TemplateEntries.Members(type, depth + 1).Count > 0;
    }

    /// <summary>
    /// For a read-only struct (a colour with read-only fields, say): its public float members in
    /// declaration order and the constructor taking exactly those, or null when it has none.
    /// </summary>
    public static (ConstructorInfo Constructor, IReadOnlyList<MemberInfo> Members)? FloatConstructor(Type type)
    {
        var members = new List<MemberInfo>();
        members.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => f.FieldType == typeof(float)));
        // Properties are looked at only when there are no float fields, so a value exposed both
        // ways is not counted twice.
        if (members.Count == 0)
        {
            members.AddRange(type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.PropertyType == typeof(float) && p.CanRead && p.GetIndexParameters().Length == 0));
        }
        // Reflection promises no order, so the metadata token supplies the declaration order that
        // the arguments must follow.
        members.Sort((a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        // The match is by number and type only, so the constructor must take its floats in the
        // order the members are declared. The test for a count above zero keeps a parameterless
        // constructor from matching a struct without float members.
        ConstructorInfo? ctor = type.GetConstructors().FirstOrDefault(c =>
            c.GetParameters().Length == members.Count && members.Count > 0 && c.GetParameters().All(p => p.ParameterType == typeof(float)));
        return ctor is null ? null : (ctor, members);
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself only, not classes derived from it or list interfaces.
    /// </summary>
    public static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>Public writable fields and properties of a struct, in declaration order.</summary>
    public static IReadOnlyList<MemberInfo> StructMembers(Type type)
    {
        var list = new List<MemberInfo>();
        foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Only primitive and enum members count, so ReadStruct never has to go into nested
            // structs.
            if (!f.IsInitOnly && (f.FieldType.IsPrimitive || f.FieldType.IsEnum))
                list.Add(f);
        }
        // Properties serve only when no field can be set, which keeps a property over a public
        // field from being listed beside it.
        if (list.Count == 0)
        {
            foreach (PropertyInfo p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0
                    && (p.PropertyType.IsPrimitive || p.PropertyType.IsEnum))
                    list.Add(p);
            }
        }
        // ReadStruct assigns array items by position in this list, so changing the order changes
        // what existing documents mean.
        list.Sort((a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return list;
    }

    public TemplateValue Read(JsonElement json, Type type, string where, bool allowLate)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            // A value type cannot hold null. Reference types, strings included, take it as a
            // constant.
            if (type.IsValueType)
                throw new TemplateException($"{where}: null given for a value of type {type.Name}");
            return new ConstantValue(null);
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
            return ReadReference(json, type, where, allowLate);
        if (type.IsArray || IsList(type))
            return ReadCollection(json, type, where);
        if (TemplateEntries.IsEntryClass(type))
            return ReadEntry(json, type, where);
        // Everything left holds no reference into the template, so one converted value can serve
        // all copies.
        return new ConstantValue(ReadPlain(json, type, where));
    }

    private EntryValue ReadEntry(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new TemplateException($"{where}: an object is expected for {type.Name}");
        var members = new List<(MemberInfo, TemplateValue)>();
        // Members the JSON leaves out are not listed, so a new entry keeps what its constructor
        // gave them.
        foreach (JsonProperty p in json.EnumerateObject())
        {
            MemberInfo? member = TemplateEntries.Find(type, p.Name);
            if (member is null)
            {
                warnings.Add($"{where}: {type.FullName} has no settable member '{p.Name}'; skipped");
                continue;
            }
            // EntryValue produces its members without a callback, so a value that arrives late
            // would have nowhere to go.
            members.Add((member, Read(p.Value, MemberType(member), $"{where}.{member.Name}", allowLate: false)));
        }
        return new EntryValue(type, members);
    }

    private TemplateValue ReadReference(JsonElement json, Type type, string where, bool allowLate)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new TemplateException($"{where}: a reference of type {type.Name} must be an object with \"$ref\", \"$asset\" or \"$sprite\"");
        // The keys are tried in the order $ref, $asset, $sprite, and the first one present
        // decides.
        if (json.TryGetProperty("$ref", out JsonElement id))
        {
            // A member declared as EngineObject itself may hold a scene object or component as
            // well as an asset, so it accepts both $ref and $asset.
            if (!typeof(SceneObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type) && type != typeof(EngineObject))
                throw new TemplateException($"{where}: \"$ref\" can only fill a scene object or component member, not {type.Name}");
            // The id is not looked up here, as it may belong to an object read later. The
            // instantiator registers the whole tree before it sets members, and an id that is
            // unknown or does not fit the type gives null then.
            return new ObjectReferenceValue(ReadInt(id, where), type);
        }
        if (json.TryGetProperty("$asset", out JsonElement asset))
        {
            if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
                throw new TemplateException($"{where}: \"$asset\" cannot fill a scene object or component member");
            AssetReference reference = ReadAssetReference(asset, type, where);
            // The list tells the loader what to resolve, so an asset used by several members is
            // entered once.
            if (!assetReferences.Contains(reference))
                assetReferences.Add(reference);
            return new AssetValue(reference);
        }
        if (json.TryGetProperty("$sprite", out JsonElement sprite))
        {
            if (type != typeof(Sprite))
                throw new TemplateException($"{where}: \"$sprite\" can only fill a sprite member");
            // Late values need the callback that only a component's own member has. Inside
            // collections and entries this is false.
            if (!allowLate)
                throw new TemplateException($"{where}: \"$sprite\" is not allowed inside arrays or lists");
            return new AtlasSpriteValue(RequiredText(sprite, "atlas", where), RequiredText(sprite, "name", where));
        }
        throw new TemplateException($"{where}: a reference of type {type.Name} needs \"$ref\", \"$asset\" or \"$sprite\"");
    }

    private static AssetReference ReadAssetReference(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new TemplateException($"{where}: \"$asset\" must be an object");
        // A text path wins over a bundle and name given beside it.
        if (json.TryGetProperty("path", out JsonElement path) && path.ValueKind == JsonValueKind.String)
            return AssetReference.Packaged(path.GetString()!, type);
        // The bundle name is lower-cased, so "Cars" and "cars" give the same reference; the asset
        // name keeps its case.
        return AssetReference.InBundle(RequiredText(json, "bundle", where).ToLowerInvariant(), RequiredText(json, "name", where), type);
    }

    private static string RequiredText(JsonElement json, string name, string where)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object. Empty
        // text counts as missing.
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty(name, out JsonElement value)
            || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
            throw new TemplateException($"{where}: \"{name}\" text is missing");
        return value.GetString()!;
    }

    private TemplateValue ReadCollection(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"{where}: an array is expected for {type.Name}");
        Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = new TemplateValue[json.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in json.EnumerateArray())
        {
            // Each item goes through the full Read, so items can be references, entries or further
            // collections. The index in the path points to the failing one, as in "[2]".
            items[i] = Read(item, element, $"{where}[{i}]", allowLate: false);
            i++;
        }
        return new CollectionValue(type, element, items);
    }

    private static object ReadPlain(JsonElement json, Type type, string where)
    {
        try
        {
            // Mismatch makes a TemplateException, which the catch below does not take, so its
            // message stays as it is.
            if (type == typeof(string))
                return json.ValueKind == JsonValueKind.String ? json.GetString()! : throw Mismatch(where, type, json);
            // Bool and char must come before the IsPrimitive test, because they are primitives too
            // and ReadNumber would refuse them.
            if (type == typeof(bool))
                return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : throw Mismatch(where, type, json);
            if (type.IsEnum)
                return ReadEnum(json, type, where);
            // The text must be a single UTF-16 unit, so a character written as a surrogate pair is
            // refused.
            if (type == typeof(char))
                return json.GetString() is { Length: 1 } s ? s[0] : throw Mismatch(where, type, json);
            if (type.IsPrimitive || type == typeof(decimal))
                return ReadNumber(json, type, where);
            // The vector types come before ReadStruct because they need the exact count, while
            // ReadStruct accepts shorter arrays. "is var" always matches and only names the array,
            // so the default is never used.
            if (type == typeof(Vector2))
                return ReadFloats(json, 2, where) is var v2 ? new Vector2(v2[0], v2[1]) : default;
            if (type == typeof(Vector3))
                return ReadFloats(json, 3, where) is var v3 ? new Vector3(v3[0], v3[1], v3[2]) : default;
            // Four numbers are often a colour, so the "#RRGGBB" forms are accepted here as well.
            if (type == typeof(Vector4))
                return ReadColourOrFloats(json, where) is var v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : default;
            if (type == typeof(Quaternion))
                return ReadFloats(json, 4, where) is var q ? new Quaternion(q[0], q[1], q[2], q[3]) : default;
            if (type.IsValueType)
                return ReadStruct(json, type, where);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            // Reflection and JSON getters report wrong kinds and ranges with general exceptions.
            // They are turned into one type here, with the path and the raw JSON added.
            throw new TemplateException($"{where}: cannot read {json.GetRawText()} as {type.Name} ({ex.Message})");
        }
        throw new TemplateException($"{where}: members of type {type.Name} cannot be set from a template");
    }

    private static TemplateException Mismatch(string where, Type type, JsonElement json) =>
        new($"{where}: {json.GetRawText()} is not a {type.Name}");

    private static object ReadEnum(JsonElement json, Type type, string where)
    {
        // A number is taken as it is, even when no name is defined for it, which lets combined
        // flags through.
        if (json.ValueKind == JsonValueKind.Number)
            return Enum.ToObject(type, json.GetInt64());
        // TryParse also takes names joined by commas, such as "A, B", and combines their values.
        if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: true, out object? value))
            return value!;
        throw new TemplateException($"{where}: {json.GetRawText()} is not a value of {type.Name}");
    }

    private static object ReadNumber(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Number)
            throw Mismatch(where, type, json);
        // Each getter checks the range of its own type: 300 for a byte or 1.5 for an int throws
        // FormatException, which ReadPlain reports with the path.
        if (type == typeof(float)) return json.GetSingle();
        if (type == typeof(double)) return json.GetDouble();
        if (type == typeof(decimal)) return json.GetDecimal();
        if (type == typeof(int)) return json.GetInt32();
        if (type == typeof(long)) return json.GetInt64();
        if (type == typeof(short)) return json.GetInt16();
        if (type == typeof(byte)) return json.GetByte();
        if (type == typeof(sbyte)) return json.GetSByte();
        if (type == typeof(uint)) return json.GetUInt32();
        if (type == typeof(ulong)) return json.GetUInt64();
        if (type == typeof(ushort)) return json.GetUInt16();
        throw Mismatch(where, type, json);
    }

    /// <summary>
    /// Testing the kind first avoids the exception TryGetInt32 throws for anything but a number.
    /// </summary>
    private static int ReadInt(JsonElement json, string where) =>
        json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int v) ? v : throw new TemplateException($"{where}: \"$ref\" must be an integer id");

    private static float[] ReadFloats(JsonElement json, int count, string where)
    {
        var values = new float[count];
        if (json.ValueKind == JsonValueKind.Array)
        {
            // An array must have exactly the expected length; only the object form may leave
            // numbers out.
            if (json.GetArrayLength() != count)
                throw new TemplateException($"{where}: {count} numbers expected, got {json.GetArrayLength()}");
            int i = 0;
            foreach (JsonElement e in json.EnumerateArray())
                values[i++] = e.GetSingle();
            return values;
        }
        if (json.ValueKind == JsonValueKind.Object)
        {
            // There are four names, so count must not exceed 4. With count 3, {"x": 1, "Z": 3}
            // gives 1, 0, 3, as case is ignored and a missing name is 0.
            string[] names = ["x", "y", "z", "w"];
            for (int i = 0; i < count; i++)
                values[i] = GetCaseless(json, names[i]) is JsonElement e ? e.GetSingle() : 0f;
            return values;
        }
        throw new TemplateException($"{where}: {count} numbers expected");
    }

    /// <summary>Four numbers, or a colour written "#RRGGBB" / "#RRGGBBAA" (alpha 1 when left out).</summary>
    private static float[] ReadColourOrFloats(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.String)
            return ReadFloats(json, 4, where);
        string text = json.GetString()!;
        // The length test leaves six or eight hex digits after the '#', which always fit in 32
        // bits.
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgba))
            throw new TemplateException($"{where}: '{text}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        // Six digits move up one byte and alpha becomes 255: "#FF8000" turns into FF8000FF, which
        // gives 1, about 0.502, 0 and 1.
        if (text.Length == 7)
            rgba = (rgba << 8) | 0xFF;
        return [(rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f];
    }

    /// <summary>
    /// A struct of the member's own declared type (a colour, a rectangle): an object sets its
    /// public members by name; an array or "#RRGGBB" sets them in declaration order.
    /// </summary>
    private static object ReadStruct(JsonElement json, Type type, string where)
    {
        IReadOnlyList<MemberInfo> members = StructMembers(type);
        // Kept as object on purpose: reflection then changes this one box, whereas a typed struct
        // would be boxed anew for each call and the change lost.
        object boxed = Activator.CreateInstance(type)!;
        if (members.Count == 0)
        {
            // Read-only structs are built through the constructor taking one number per member.
            (ConstructorInfo Constructor, IReadOnlyList<MemberInfo> Members)? built = FloatConstructor(type)
                ?? throw new TemplateException($"{where}: members of type {type.Name} cannot be set from a template");
            // Names missing from an object become 0, so the object form always supplies the full
            // number of arguments.
            float[] args = json.ValueKind == JsonValueKind.Object
                ? built.Value.Members.Select(m => GetCaseless(json, m.Name) is JsonElement e ? e.GetSingle() : 0f).ToArray()
                : ReadColourOrFloatsAny(json, where);
            // The constructor needs every argument, so a short array is refused here. A colour
            // text always gives four numbers and so fits only types with four floats.
            if (args.Length != built.Value.Members.Count)
                throw new TemplateException($"{where}: {type.Name} takes {built.Value.Members.Count} numbers, got {args.Length}");
            return built.Value.Constructor.Invoke(args.Cast<object>().ToArray());
        }
        if (json.ValueKind == JsonValueKind.Object)
        {
            // The loop runs over the struct's members, not the JSON names, so absent members keep
            // their defaults and unknown names are passed over without a warning.
            foreach (MemberInfo m in members)
            {
                if (GetCaseless(json, m.Name) is JsonElement e)
                    SetStructMember(boxed, m, ReadPlain(e, MemberType(m), $"{where}.{m.Name}"));
            }
            return boxed;
        }
        float[] values = ReadColourOrFloatsAny(json, where);
        // Fewer values than members is fine: [1, 2] for a struct of four floats sets the first two
        // and leaves the rest at their defaults.
        if (values.Length > members.Count)
            throw new TemplateException($"{where}: {type.Name} has only {members.Count} members");
        // Numbers arrive as floats and are converted to each member's type. For an int member 2.5
        // becomes 2, because Convert rounds halves to the even number.
        for (int i = 0; i < values.Length; i++)
            SetStructMember(boxed, members[i], Convert.ChangeType(values[i], MemberType(members[i]), CultureInfo.InvariantCulture));
        return boxed;
    }

    /// <summary>
    /// Returns as many numbers as the array holds, unlike ReadColourOrFloats, which insists on
    /// four. The callers compare the length with the struct's members.
    /// </summary>
    private static float[] ReadColourOrFloatsAny(JsonElement json, string where)
    {
        if (json.ValueKind == JsonValueKind.String)
            return ReadColourOrFloats(json, where);
        if (json.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"{where}: an array of numbers or an object is expected");
        return json.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// The target must be the boxed struct itself, since the change is made inside that box.
    /// </summary>
    private static void SetStructMember(object boxed, MemberInfo m, object value)
    {
        if (m is FieldInfo f)
            f.SetValue(boxed, value);
        else
            ((PropertyInfo)m).SetValue(boxed, value);
    }

    /// <summary>
    /// Returns the first match in document order, or null when the name is absent. A JSON null is
    /// still an element, so a caller asking it for a number gets an exception rather than the
    /// default.
    /// </summary>
    private static JsonElement? GetCaseless(JsonElement obj, string name)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                return p.Value;
        }
        return null;
    }
}
