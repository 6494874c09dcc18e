namespace Velk.Engine;

/// <summary>Where bundle files are read from: the location table first, then the base address.</summary>
internal sealed class BundleAddresses
{
    public Dictionary<string, string> Locations { get; } = new(StringComparer.Ordinal);

    public string BaseAddress { get; set; } = "";

    /// <summary>The bundle's address; null when the table does not list it and there is no base address.</summary>
    public string? Of(string bundle)
    {
        if (Locations.TryGetValue(bundle, out string? address) && !string.IsNullOrEmpty(address))
            return address;
        return string.IsNullOrEmpty(BaseAddress) ? null : BaseAddress + bundle;
    }
}
