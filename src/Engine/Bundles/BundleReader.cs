/*
 * Opens a zip archive from a byte array and serves its entries by name. Open parses the header,
 * checks that the entries it names exist, and only then builds the reader, which owns the archive
 * until Dispose. Find maps an asset name to its header record, whose Entry and optional Data names
 * are what Read takes.
 */
using System.IO.Compression;

namespace Velk.Engine;

/// <summary>
/// An opened bundle file held in memory: its checked header and access to its entries. Entries
/// may be read from several background threads at once.
/// </summary>
public sealed class BundleReader : IDisposable
{
    private const long MaxEntrySize = 512L * 1024 * 1024;

    private readonly ZipArchive zip;
    /// <summary>
    /// ZipArchive is not thread-safe and its entries share one underlying stream, so Read holds
    /// this lock from the lookup to the last byte.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, BundleAssetEntry> assets;

    private BundleReader(ZipArchive zip, BundleHeader header)
    {
        this.zip = zip;
        Header = header;
        // Lookup ignores case, so "UI/Icon" finds "ui/icon"; BundleWriter.Add refuses names that
        // differ only by case.
        assets = header.Assets.ToDictionary(a => a.Name, StringComparer.OrdinalIgnoreCase);
    }

    public BundleHeader Header { get; }

    public string Name => Header.Name;

    /// <summary>Opens bundle bytes; a file that is not a zip or lacks or garbles its header fails with a <see cref="BundleFormatException"/>.</summary>
    public static BundleReader Open(byte[] bytes)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            throw new BundleFormatException("not a bundle (not a zip archive)", ex);
        }
        // From here a failure must dispose the archive, since no reader owns it yet. No lock is
        // needed, as no other thread can reach it.
        try
        {
            ZipArchiveEntry entry = zip.GetEntry(BundleHeader.EntryName)
                ?? throw new BundleFormatException($"no header entry '{BundleHeader.EntryName}'");
            BundleHeader header = BundleHeader.Parse(ReadEntry(entry));
            foreach (BundleAssetEntry asset in header.Assets)
            {
                // Checked up front so that a dangling name fails on opening and not at a later
                // Read.
                if (zip.GetEntry(asset.Entry) is null || (asset.Data is not null && zip.GetEntry(asset.Data) is null))
                    throw new BundleFormatException($"asset '{asset.Name}' names an entry the archive does not hold");
            }
            return new BundleReader(zip, header);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            zip.Dispose();
            throw new BundleFormatException($"damaged archive ({ex.Message})", ex);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    public BundleAssetEntry? Find(string assetName) => assets.TryGetValue(assetName, out BundleAssetEntry? a) ? a : null;

    /// <summary>The bytes of one entry.</summary>
    public byte[] Read(string entryName)
    {
        lock (gate)
        {
            ZipArchiveEntry entry = zip.GetEntry(entryName) ?? throw new BundleFormatException($"no entry '{entryName}'");
            try
            {
                return ReadEntry(entry);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                throw new BundleFormatException($"entry '{entryName}' is damaged ({ex.Message})", ex);
            }
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        // The declared size is checked before the array is allocated: 536,870,912 bytes passes,
        // one more fails.
        if (entry.Length > MaxEntrySize)
            throw new BundleFormatException($"entry '{entry.FullName}' is too large ({entry.Length} bytes)");
        byte[] bytes = new byte[entry.Length];
        using Stream s = entry.Open();
        // A stream that ends early throws EndOfStreamException, an IOException, which both callers
        // turn into a BundleFormatException.
        s.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose()
    {
        // Waits for a Read in progress, so the archive is not closed under it.
        lock (gate)
            zip.Dispose();
    }
}
