namespace Velk;

/// <summary>
/// What the off-frame hash and write of a downloaded file found: whether the body was the listed
/// file, its actual hash, and, when it matched, why it could not be saved (null when it was).
/// </summary>
public readonly record struct VerifiedWrite(bool Matched, string ActualMd5, Exception? SaveFailure);
