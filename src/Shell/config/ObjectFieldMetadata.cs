using System.Reflection;

namespace Velk;

/// <summary>One public field of a configuration record class and how its cell is encoded.</summary>
public readonly record struct ObjectFieldMetadata(
    FieldInfo FieldInfo,
    bool IsListListArray,
    bool IsListArray,
    bool IsArray,
    string TypeName,
    bool IsLang);
