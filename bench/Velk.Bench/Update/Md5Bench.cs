/*
 * Times MD5Utils.MD5ByteFile over a pseudo-random buffer that Setup fills beforehand, and checks
 * each hash against the framework's own MD5.
 */
using BenchmarkDotNet.Attributes;

namespace Velk.Bench.Update;

/// <summary>MD5 of downloaded files, as the update verifies them (whole file in memory).</summary>
[MemoryDiagnoser]
public class Md5Bench
{
    private byte[] data = Array.Empty<byte>();
    private string expected = string.Empty;

    [Params(65_536, 16_777_216)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[Bytes];
        // The fixed seed repeats the same bytes for a given size.
        new Random(5).NextBytes(data);
        // Lowercase hex matters: HashBytes compares the strings case-sensitively.
        expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
    }

    [Benchmark]
    public string HashBytes()
    {
        string hash = MD5Utils.MD5ByteFile(data);
        if (hash != expected)
            throw new InvalidOperationException("MD5 of the benchmark buffer is wrong: " + hash);
        return hash;
    }
}
