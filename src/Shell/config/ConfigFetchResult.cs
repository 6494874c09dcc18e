namespace Velk;

/// <summary>What fetching the compressed configuration entry gave: its bytes, or the request's error text.</summary>
public readonly record struct ConfigFetchResult(byte[]? Data, string? Error)
{
    public bool Succeeded => string.IsNullOrEmpty(Error) && Data is not null;

    public static ConfigFetchResult Of(byte[] data) => new(data, null);

    public static ConfigFetchResult Failed(string error) => new(null, error);
}
