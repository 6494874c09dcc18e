using System.Security.Cryptography;

namespace Velk.EndToEnd.Tests;

/// <summary>MD5 as the resource lists write it, computed here independently of the shell.</summary>
internal static class Hashes
{
    public static string Md5Of(string path) => Md5Of(File.ReadAllBytes(path));

    public static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
