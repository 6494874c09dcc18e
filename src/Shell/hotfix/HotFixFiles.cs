namespace Velk;

/// <summary>
/// What one load of the game assembly reads before anything of it runs: the assembly, its
/// symbol file when debugging, and in release runs its signature with the key it must verify
/// against.
/// </summary>
internal sealed record HotFixFiles(byte[] Assembly, byte[]? Symbols, byte[]? Signature, bool MustVerify, string? PublicKeyPem);
