using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Velk.Engine;

/// <summary>
/// The game's own code precompiled for one system, carried inside the shipped assembly as an
/// embedded resource, so the assembly's signature covers it and every other system still loads
/// the assembly's IL as it stands. A precompiled image is an assembly of its own (the same IL and
/// metadata, plus native code for one runtime identifier); a runtime of another system refuses
/// it outright, which is why it never replaces the IL.
/// </summary>
public static class PrecompiledImage
{
    private const string ResourcePrefix = "Velk.Precompiled.";

    /// <summary>The embedded resource that carries the image for <paramref name="runtimeIdentifier"/> ("linux-x64").</summary>
    public static string ResourceName(string runtimeIdentifier) => ResourcePrefix + runtimeIdentifier;

    /// <summary>
    /// The system whose image this process loads, or null where the shell loads the IL: only Linux
    /// can hand the runtime the verified bytes by a path nothing else can write (<see cref="SealedImageFile"/>).
    /// </summary>
    public static string? ThisSystem => OperatingSystem.IsLinux()
        ? RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "linux-x64",
            Architecture.Arm64 => "linux-arm64",
            _ => null,
        }
        : null;

    /// <summary>The image for <paramref name="runtimeIdentifier"/> embedded in <paramref name="assembly"/>, or null.</summary>
    /// <exception cref="BadImageFormatException">The bytes are not an assembly, or the resource runs past them.</exception>
    public static byte[]? Find(byte[] assembly, string runtimeIdentifier)
    {
        string wanted = ResourceName(runtimeIdentifier);
        using var pe = new PEReader(new MemoryStream(assembly, writable: false));
        if (!pe.HasMetadata || pe.PEHeaders.CorHeader is not { } cor)
            throw new BadImageFormatException("The bytes carry no metadata.");
        MetadataReader reader = pe.GetMetadataReader();
        foreach (ManifestResourceHandle handle in reader.ManifestResources)
        {
            ManifestResource resource = reader.GetManifestResource(handle);
            if (!resource.Implementation.IsNil || !reader.StringComparer.Equals(resource.Name, wanted))
                continue;
            // Embedded resources follow one another in the resources directory, each after its length.
            PEMemoryBlock block = pe.GetSectionData(cor.ResourcesDirectory.RelativeVirtualAddress);
            if (resource.Offset < 0 || resource.Offset + 4L > Math.Min(block.Length, cor.ResourcesDirectory.Size))
                throw new BadImageFormatException($"The resource {wanted} lies outside the assembly's resources.");
            BlobReader blob = block.GetReader((int)resource.Offset, block.Length - (int)resource.Offset);
            int length = blob.ReadInt32();
            if (length < 0 || length > blob.RemainingBytes || resource.Offset + 4L + length > cor.ResourcesDirectory.Size)
                throw new BadImageFormatException($"The resource {wanted} runs past the assembly's resources.");
            return blob.ReadBytes(length);
        }
        return null;
    }

    /// <summary>Whether <paramref name="resource"/> names an image of some system.</summary>
    public static bool IsImageResource(string resource) => resource.StartsWith(ResourcePrefix, StringComparison.Ordinal);

    internal static bool IsSameAssembly(byte[] image, string name, string? marker)
    {
        try
        {
            (string Name, string? Redirections) read = RewrittenMarker.Read(image);
            return string.Equals(read.Name, name, StringComparison.Ordinal) && read.Redirections == marker;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or IOException or ArgumentException)
        {
            return false;
        }
    }
}
