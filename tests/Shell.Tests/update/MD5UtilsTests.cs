/*
 * Pins the text form of the MD5 hashes and the way DES keys are built. EncryptDES on bytes adds a
 * configured offset to the key, while EncryptDESFile uses the key as given, and the tests tie the
 * two together. The offset and IV live in the host, so each test creates one before it uses them
 * and disposes of it afterwards.
 */
using System.Security.Cryptography;
using System.Text;

namespace Velk.Shell.Tests.Update;

public sealed class MD5UtilsTests : IDisposable
{
    // The DES key offset and IV are a world's settings.
    private readonly Velk.Engine.HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("配置", "224e2ccda861c2514faa683b3683c361")]
    public void TextHashIs32LowerCaseDigitsOfTheUtf8Bytes(string text, string expected)
    {
        Assert.Equal(expected, MD5Utils.MD5(text));
        Assert.Equal(expected, MD5Utils.MD5ByteFile(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void FileHashGivesTheLengthAndMatchesTheBytes()
    {
        using var folder = new UpdateTestFolder();
        // The cast keeps the low byte, giving a repeating pattern that is not constant.
        byte[] data = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        string path = Path.Combine(folder.Root, "f.bin");
        File.WriteAllBytes(path, data);

        string hash = MD5Utils.MD5File(path, out long size);

        Assert.Equal(70_000, size);
        Assert.Equal(MD5Utils.MD5ByteFile(data), hash);
        Assert.Equal(hash, MD5Utils.MD5File(path));
        Assert.Matches("^[0-9a-f]{32}$", hash);
    }

    [Fact]
    public void DesRoundTripsAndUsesTheKeyOffset()
    {
        byte[] plain = Encoding.UTF8.GetBytes(new string('x', 600_000) + "end"); // more than one 512 KiB chunk
        var utils = new MD5Utils();

        byte[] secret = utils.EncryptDES(plain, 1234);

        Assert.Equal(plain, utils.DecryptDES(secret, 1234));
        // The 600,003 plain bytes are padded to the next 8-byte block, 600,008, so the result is
        // longer than the input.
        Assert.Equal(0, secret.Length % 8);
        Assert.NotEqual(plain.Length, secret.Length);
        using var des = DES.Create();
        // DES takes an 8-byte key: the sum of key and offset is written in decimal and its first
        // eight digits are used. Decrypting with the platform's DES in one call also proves that
        // the chunks form a single stream.
        byte[] key = Encoding.UTF8.GetBytes((1234 + MD5Utils.DefaultDesKeyOffset).ToString()[..8]);
        Assert.Equal(plain, des.CreateDecryptor(key, MD5Utils.DefaultDesIV()).TransformFinalBlock(secret, 0, secret.Length));
    }

    [Fact]
    public void DesFileUsesTheKeyUnchanged()
    {
        using var folder = new UpdateTestFolder();
        string input = Path.Combine(folder.Root, "in.bin");
        string output = Path.Combine(folder.Root, "out.bin");
        File.WriteAllBytes(input, Encoding.UTF8.GetBytes("hot-fix bytes"));
        File.WriteAllBytes(output, new byte[1000]); // longer than the result: must be cut

        MD5Utils.EncryptDESFile(input, output, 87654321);

        // EncryptDES adds the offset back, so both sides encrypt with 87654321 itself.
        byte[] expected = new MD5Utils().EncryptDES(File.ReadAllBytes(input), 87654321 - MD5Utils.DefaultDesKeyOffset);
        Assert.Equal(expected, File.ReadAllBytes(output));
    }

    [Fact]
    public void AKeyShorterThanEightDigitsFails()
    {
        // Seven digits cannot fill the key. Neither path exists, so the key must be checked before
        // a file is opened.
        Assert.Throws<ArgumentOutOfRangeException>(() => MD5Utils.EncryptDESFile("unused", "unused", 1234567));
    }

    [Fact]
    public void TheIvIsASetting()
    {
        byte[] plain = { 1, 2, 3 };
        var utils = new MD5Utils();
        byte[] withDefault = utils.EncryptDES(plain, 1);

        // Key and text stay the same across both encryptions, so only the IV can make the results
        // differ.
        MD5Utils.rgbKey = new byte[8];

        Assert.NotEqual(withDefault, utils.EncryptDES(plain, 1));
    }
}
