using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Velk.Engine;

/// <summary>
/// Reads an assembly's name and its <see cref="RewrittenCallSitesAttribute"/> with the runtime's
/// own metadata reader: cheap, and precompiled with the framework, where Cecil would be read,
/// walked and JIT-compiled at every start.
/// </summary>
internal static class RewrittenMarker
{
    private static readonly string AttributeNamespace = typeof(RewrittenCallSitesAttribute).Namespace!;
    private const string AttributeName = nameof(RewrittenCallSitesAttribute);

    /// <summary>The assembly's simple name and its marker's redirections (null when it carries none).</summary>
    /// <exception cref="BadImageFormatException">The bytes are not an assembly.</exception>
    public static (string Name, string? Redirections) Read(byte[] assembly)
    {
        using var pe = new PEReader(new MemoryStream(assembly, writable: false));
        if (!pe.HasMetadata)
            throw new BadImageFormatException("The bytes carry no metadata.");
        MetadataReader reader = pe.GetMetadataReader();
        if (!reader.IsAssembly)
            throw new BadImageFormatException("The bytes are a module, not an assembly.");
        AssemblyDefinition definition = reader.GetAssemblyDefinition();
        string name = reader.GetString(definition.Name);
        foreach (CustomAttributeHandle handle in definition.GetCustomAttributes())
        {
            CustomAttribute attribute = reader.GetCustomAttribute(handle);
            if (IsMarker(reader, attribute.Constructor))
                return (name, ReadString(reader, attribute.Value));
        }
        return (name, null);
    }

    private static bool IsMarker(MetadataReader reader, EntityHandle constructor)
    {
        EntityHandle type = constructor.Kind switch
        {
            HandleKind.MemberReference => reader.GetMemberReference((MemberReferenceHandle)constructor).Parent,
            HandleKind.MethodDefinition => reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType(),
            _ => default,
        };
        return type.Kind switch
        {
            HandleKind.TypeReference => reader.GetTypeReference((TypeReferenceHandle)type) is var r
                && reader.StringComparer.Equals(r.Name, AttributeName) && reader.StringComparer.Equals(r.Namespace, AttributeNamespace),
            HandleKind.TypeDefinition => reader.GetTypeDefinition((TypeDefinitionHandle)type) is var d
                && reader.StringComparer.Equals(d.Name, AttributeName) && reader.StringComparer.Equals(d.Namespace, AttributeNamespace),
            _ => false,
        };
    }

    // The attribute's blob: the prolog 0x0001, then its one string argument.
    private static string? ReadString(MetadataReader reader, BlobHandle value)
    {
        BlobReader blob = reader.GetBlobReader(value);
        if (blob.Length < 2 || blob.ReadUInt16() != 1)
            return null;
        return blob.ReadSerializedString();
    }
}
