namespace Velk;

/// <summary>The cached field table of one configuration record class, in the order the class reports its fields.</summary>
public sealed class ObjectMetadata
{
    public ObjectFieldMetadata[] FieldInfo = Array.Empty<ObjectFieldMetadata>();
}
