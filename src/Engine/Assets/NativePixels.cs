using System.Runtime.InteropServices;

namespace Velk.Engine;

/// <summary>
/// Pixels in native memory: a texture's copy read back from the GPU before its upload is dropped.
/// Outside the collected heap, so holding and freeing them makes no collection; freed when given
/// back, or by the finalizer when the texture holding them is collected.
/// </summary>
internal sealed unsafe class NativePixels : SafeHandle
{
    public NativePixels(ReadOnlySpan<byte> source)
        : base(IntPtr.Zero, ownsHandle: true)
    {
        Length = source.Length;
        SetHandle((IntPtr)NativeMemory.Alloc((nuint)source.Length));
        source.CopyTo(new Span<byte>((void*)handle, source.Length));
    }

    public int Length { get; }

    public override bool IsInvalid => handle == IntPtr.Zero;

    public ReadOnlySpan<byte> Span => IsClosed ? default : new ReadOnlySpan<byte>((void*)handle, Length);

    protected override bool ReleaseHandle()
    {
        NativeMemory.Free((void*)handle);
        return true;
    }
}
