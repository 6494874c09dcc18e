using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// MD5 hashes as 32 lower-case hexadecimal digits, and the DES routines. The DES key offset and
/// the IV are settings of the current world with built-in defaults so a deployment can replace them.
/// </summary>
public class MD5Utils
{
    public const int DefaultDesKeyOffset = 20160901;

    private const int DesChunkSize = 524288;

    /// <summary>Added to the key argument of <see cref="EncryptDES"/> and <see cref="DecryptDES"/>.</summary>
    public static int DesKeyOffset { get => UpdateState.Current.DesKeyOffset; set => UpdateState.Current.DesKeyOffset = value; }

    /// <summary>The 8-byte DES IV (named like the key for historical reasons; it is only the IV).</summary>
    public static byte[] rgbKey { get => UpdateState.Current.DesIV; set => UpdateState.Current.DesIV = value; }

    public static byte[] DefaultDesIV() => new byte[] { 0x12, 0x34, 0x56, 0x78, 0x90, 0xAB, 0xCD, 0xEF };

    public static string MD5File(string file, out long size)
    {
        using FileStream stream = File.OpenRead(file);
        size = stream.Length;
        return ToHex(System.Security.Cryptography.MD5.HashData(stream));
    }

    public static string MD5File(string file) => MD5File(file, out _);

    public static string MD5ByteFile(byte[] data) => ToHex(System.Security.Cryptography.MD5.HashData(data));

    public static string MD5ByteFile(ReadOnlySpan<byte> data) => ToHex(System.Security.Cryptography.MD5.HashData(data));

    public static string MD5(string source) => MD5ByteFile(Encoding.UTF8.GetBytes(source));

    /// <summary>Whether the body behind <paramref name="fileURL"/> hashes to <paramref name="md5"/>; a failed request answers false.</summary>
    public static async Velk.Tasks.CTask<bool> MD5FileURL(string fileURL, string md5)
    {
        Velk.Engine.WebRequest request = Velk.Engine.WebRequest.Get(fileURL).Send();
        await request;
        if (string.IsNullOrEmpty(request.Error))
            return MD5ByteFile(request.Data) == md5;
        CLog.Error(request.Error + " URL:" + fileURL);
        return false;
    }

    public byte[] EncryptDES(byte[] srcBs, int key) => Transform(srcBs, BuildKey(unchecked(key + DesKeyOffset)), encrypt: true);

    public byte[] DecryptDES(byte[] srcBs, int key) => Transform(srcBs, BuildKey(unchecked(key + DesKeyOffset)), encrypt: false);

    public static void EncryptDESFile(string inFilePath, string outFilePath, int key)
    {
        byte[] keyBytes = BuildKey(key);
        using DES des = DES.Create();
        using FileStream input = File.OpenRead(inFilePath);
        using var output = new FileStream(outFilePath, FileMode.OpenOrCreate, FileAccess.Write);
        output.SetLength(0);
        using var crypto = new CryptoStream(output, des.CreateEncryptor(keyBytes, CheckedIV()), CryptoStreamMode.Write);
        CopyInChunks(input, crypto);
    }

    /// <summary>The first 8 characters of the key's decimal text, as UTF-8.</summary>
    internal static byte[] BuildKey(int key)
    {
        string text = key.ToString(CultureInfo.InvariantCulture);
        if (text.Length < 8)
            throw new ArgumentOutOfRangeException(nameof(key), key, "A DES key needs at least 8 decimal digits.");
        return Encoding.UTF8.GetBytes(text[..8]);
    }

    private static byte[] Transform(byte[] source, byte[] key, bool encrypt)
    {
        using DES des = DES.Create();
        ICryptoTransform transform = encrypt ? des.CreateEncryptor(key, CheckedIV()) : des.CreateDecryptor(key, CheckedIV());
        var buffer = new MemoryStream();
        using (var input = new MemoryStream(source, writable: false))
        using (var crypto = new CryptoStream(buffer, transform, CryptoStreamMode.Write, leaveOpen: true))
            CopyInChunks(input, crypto);
        return buffer.ToArray();
    }

    private static byte[] CheckedIV() =>
        rgbKey is { Length: 8 } iv ? iv : throw new InvalidOperationException("The DES IV (MD5Utils.rgbKey) must be 8 bytes.");

    private static void CopyInChunks(Stream from, Stream to)
    {
        byte[] chunk = new byte[DesChunkSize];
        int read;
        while ((read = from.Read(chunk, 0, chunk.Length)) > 0)
            to.Write(chunk, 0, read);
    }

    private static string ToHex(byte[] digest) => Convert.ToHexStringLower(digest);
}
