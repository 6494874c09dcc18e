using System.Globalization;
using System.Reflection;
using Velk.Engine;

namespace Velk;

/// <summary>
/// Turns a configuration row given as text cells (one per public field of a record class) into
/// a record object. Arrays and lists are encoded in one cell with fixed separators. Numbers,
/// flags and dates are read in the invariant culture. The domain and the caches are the current world's.
/// </summary>
public static class ConfigUtils
{
    /// <summary>
    /// The separators nest: '#' parts the outer lists, ';' the groups within one, and '_' the
    /// numbers within a group. A plain array field uses ';' between its items.
    /// </summary>
    public const char split_default = ';';
    public const char split_item = '_';
    public const char split_item_multi = '#';

    /// <summary>The interpreter domain, once <see cref="RegisterInterpreterRedirections"/> has run.</summary>
    public static object? appDomain { get => ConfigState.Current.AppDomain; set => ConfigState.Current.AppDomain = value; }

    public static Dictionary<Type, ObjectMetadata> object_metadata { get => ConfigState.Current.ObjectMetadata; set => ConfigState.Current.ObjectMetadata = value; }

    /// <summary>
    /// Creates an interpreted object by the type's full name in a domain, with constructor
    /// arguments: an interpreter domain creates its own type; for any other domain object the
    /// type is looked for among the loaded assemblies.
    /// </summary>
    public static Func<object, string, object?[], object?> CreateInDomain { get => ConfigState.Current.CreateInDomain; set => ConfigState.Current.CreateInDomain = value; }

    public static object ToObject(Type type, string[] args) => ReadValue(type, args, appDomain, false);

    /// <summary>
    /// Passes no domain even when appDomain is set, so the record comes from Activator and its Lang
    /// fields are set to null.
    /// </summary>
    public static T ToObject<T>(string[] args) => (T)ReadValue(typeof(T), args, null, false);

    public static T ToObjectWithEditor<T>(string[] args) => (T)ReadValue(typeof(T), args, null, true);

    /// <summary>
    /// Stores the domain and, in an interpreter domain whose code is not loaded yet, redirects
    /// the game's calls of the generic <c>ToObject</c> to <see cref="ConfigUtilsHotFixForms.ToObject{T}"/>,
    /// which reads the row with that domain (the hot-fix host registers it with the others).
    /// </summary>
    public static void RegisterInterpreterRedirections(object domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        appDomain = domain;
        if (domain is InterpreterDomain { IsCodeLoaded: false } interpreter)
            RedirectToObject(interpreter);
    }

    /// <summary>The redirection alone, as the publisher applies it before the assembly is signed.</summary>
    internal static void RedirectToObject(InterpreterDomain domain)
    {
        MethodInfo source = typeof(ConfigUtils).GetMethod(nameof(ToObject), 1, new[] { typeof(string[]) })!;
        MethodInfo target = typeof(ConfigUtilsHotFixForms).GetMethod(nameof(ConfigUtilsHotFixForms.ToObject))!;
        domain.RegisterCLRMethodRedirection(source, target);
    }

    public static object ReadValue(Type type, string[] args, object? domain, bool isEditor)
    {
        ObjectMetadata metadata = MetadataOf(type);
        object record = (IsCreatedByDomain(type, domain)
            ? CreateInDomain(domain!, type.FullName!, Array.Empty<object?>())
            : Activator.CreateInstance(type)) ?? throw new InvalidOperationException("Cannot create " + type.FullName + ".");
        ObjectFieldMetadata[] fields = metadata.FieldInfo;
        for (int j = 0; j < fields.Length; j++)
        {
            ObjectFieldMetadata field = fields[j];
            string cell = args[j];
            object? value;
            if (field.IsListListArray)
                value = GetListListArray(cell);
            else if (field.IsListArray)
                value = GetListArray(cell);
            else if (field.IsLang)
                value = domain is null ? null : CreateInDomain(domain, field.TypeName, new object?[] { cell });
            else if (field.IsArray)
                value = ReadArray(field.TypeName, cell);
            else
                value = ReadScalar(field.TypeName, cell);
            field.FieldInfo.SetValue(field.FieldInfo.IsStatic ? null : record, value);
        }
        return record;
    }

    public static T GetValue<T>(string text) => (T)Convert.ChangeType(text, typeof(T), CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts a leading sign and surrounding spaces but no thousands separators. An empty cell
    /// throws FormatException, unlike an empty array cell, which gives an empty array.
    /// </summary>
    public static int GetValue_int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static T[] GetArray<T>(string text, char separator) => Split(text, separator, GetValue<T>);

    public static byte[] GetArray_byte(string text, char separator) => Split(text, separator, s => byte.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public static short[] GetArray_short(string text, char separator) => Split(text, separator, s => short.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public static int[] GetArray_int(string text, char separator) => Split(text, separator, GetValue_int);

    public static long[] GetArray_long(string text, char separator) => Split(text, separator, s => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public static float[] GetArray_float(string text, char separator) => Split(text, separator, ParseFloat);

    public static double[] GetArray_double(string text, char separator) => Split(text, separator, ParseDouble);

    /// <summary>
    /// bool.Parse takes "true" and "false" in any letter case; "1" and "0" throw FormatException.
    /// </summary>
    public static bool[] GetArray_bool(string text, char separator) => Split(text, separator, bool.Parse);

    public static string[] GetArray_string(string text, char separator) => Split(text, separator, s => s);

    /// <summary>"1_2;3" gives [[1, 2], [3]].</summary>
    public static List<int[]> GetListArray(string text) =>
        GetArray_string(text, split_default).Select(group => GetArray_int(group, split_item)).ToList();

    /// <summary>"1_2;3#4" gives [[[1, 2], [3]], [[4]]].</summary>
    public static List<List<int[]>> GetListListArray(string text) =>
        GetArray_string(text, split_item_multi).Select(GetListArray).ToList();

    /// <summary>
    /// A record of the game is created by its domain; a type of the shell, the engine or a library
    /// read through the game's domain is no type of that domain and is created as itself.
    /// </summary>
    private static bool IsCreatedByDomain(Type type, object? domain) =>
        domain is not null && (domain is not InterpreterDomain || InterpreterDomain.Of(type) is not null);

    internal static ObjectMetadata MetadataOf(Type type)
    {
        if (object_metadata.TryGetValue(type, out ObjectMetadata? metadata))
            return metadata;
        metadata = new ObjectMetadata
        {
            FieldInfo = DeclarationOrder(type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)).Select(Describe).ToArray(),
        };
        object_metadata.Add(type, metadata);
        return metadata;
    }

    /// <summary>
    /// Reflection lists a class's static fields after its instance fields, but the cells follow
    /// the fields as the class declares them: each class's fields are put back in declaration
    /// (metadata) order, the classes of the hierarchy staying in the order reflection gives them.
    /// </summary>
    private static FieldInfo[] DeclarationOrder(FieldInfo[] fields)
    {
        var levels = new List<Type?>();
        foreach (FieldInfo field in fields)
        {
            if (!levels.Contains(field.DeclaringType))
                levels.Add(field.DeclaringType);
        }
        return fields
            .OrderBy(f => levels.IndexOf(f.DeclaringType))
            .ThenBy(f => f.MetadataToken)
            .ToArray();
    }

    /// <summary>
    /// TypeName serves two uses. For Lang it is the full name, which CreateInDomain needs to find
    /// the type; for the rest it is the short runtime name that ReadArray and ReadScalar switch on,
    /// so int[] gives "Int32[]" and float gives "Single". Lang is recognised by its simple name,
    /// whatever its namespace.
    /// </summary>
    private static ObjectFieldMetadata Describe(FieldInfo field)
    {
        Type t = field.FieldType;
        bool isLang = t.Name == "Lang";
        return new ObjectFieldMetadata(
            field,
            IsListListArray: t == typeof(List<List<int[]>>),
            IsListArray: t == typeof(List<int[]>),
            IsArray: t.IsArray,
            TypeName: isLang ? t.FullName ?? t.Name : t.Name,
            IsLang: isLang);
    }

    /// <summary>
    /// An element type not listed gives null without an error, and so does a nested array, since
    /// int[][] is named "Int32[][]". A new element type needs an arm here.
    /// </summary>
    private static object? ReadArray(string typeName, string cell) => typeName switch
    {
        "Int32[]" => GetArray_int(cell, split_default),
        "Int64[]" => GetArray_long(cell, split_default),
        "Int16[]" => GetArray_short(cell, split_default),
        "Byte[]" => GetArray_byte(cell, split_default),
        "Boolean[]" => GetArray_bool(cell, split_default),
        "Single[]" => GetArray_float(cell, split_default),
        "Double[]" => GetArray_double(cell, split_default),
        "String[]" => GetArray_string(cell, split_default),
        _ => null,
    };

    /// <summary>
    /// Types outside the list, enums and nullables among them, give null, and ReadValue then sets
    /// the field to its default. Dates follow the invariant culture, which puts the month before
    /// the day.
    /// </summary>
    private static object? ReadScalar(string typeName, string cell) => typeName switch
    {
        "Int32" => GetValue_int(cell),
        "Int64" => long.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture),
        "Int16" => short.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture),
        "Byte" => byte.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture),
        "Boolean" => bool.Parse(cell),
        "Single" => ParseFloat(cell),
        "Double" => ParseDouble(cell),
        "String" => cell,
        "DateTime" => DateTime.Parse(cell, CultureInfo.InvariantCulture, DateTimeStyles.None),
        _ => null,
    };

    /// <summary>
    /// The Float style allows a sign, a decimal point and an exponent but no thousands separator,
    /// so "1.5" and "2e3" parse while "1,5" throws instead of becoming 15.
    /// </summary>
    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static double ParseDouble(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Null or empty text gives an empty array, not one empty item. Empty pieces inside the text
    /// are kept and parsed: "1;;2" has three pieces, so it throws for an int array and gives an
    /// empty middle string for a string array. GetListArray turns the same text into [[1], [],
    /// [2]].
    /// </summary>
    private static T[] Split<T>(string text, char separator, Func<string, T> parse)
    {
        if (string.IsNullOrEmpty(text))
            return Array.Empty<T>();
        string[] pieces = text.Split(separator);
        var result = new T[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            result[i] = parse(pieces[i]);
        return result;
    }

    internal static object? CreateLoadedType(object domain, string fullName, object?[] args)
    {
        if (domain is InterpreterDomain interpreter)
            return interpreter.Instantiate(fullName, args) ?? throw new TypeLoadException("No type named " + fullName + " in the hot-fix domain.");
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(fullName) is Type type)
                return Activator.CreateInstance(type, args);
        }
        throw new TypeLoadException("No loaded type named " + fullName + ".");
    }
}
