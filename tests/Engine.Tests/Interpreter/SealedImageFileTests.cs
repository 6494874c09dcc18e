namespace Velk.Engine.Tests.Interpreter;

/// <summary>
/// The file a precompiled image is loaded from by path: what it holds is what was handed to it,
/// and nothing can change that afterwards, not even through its own path.
/// </summary>
public sealed class SealedImageFileTests
{
    [Fact]
    public void TheSealedFileHoldsTheBytesAndRefusesEveryChange()
    {
        if (!OperatingSystem.IsLinux())
            return;
        byte[] bytes = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();
        using SealedImageFile file = SealedImageFile.TryCreate(bytes)!;

        Assert.Equal(bytes, File.ReadAllBytes(file.Path));
        using (var writer = new FileStream(file.Path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0))
        {
            AssertRefused(() => writer.Write([1, 2, 3]));
            AssertRefused(() => writer.SetLength(10));
            AssertRefused(() => writer.SetLength(bytes.Length + 10L));
        }
        Assert.Equal(bytes, File.ReadAllBytes(file.Path));
    }

    // The system says EPERM, which .NET reports as denied access.
    private static void AssertRefused(Action change)
    {
        Exception ex = Assert.ThrowsAny<Exception>(change);
        Assert.True(ex is UnauthorizedAccessException or IOException, ex.ToString());
    }
}
