using System.IO.Compression;

namespace Velk.Engine;

/// <summary>
/// An opened bundle file held in memory: its checked header and access to its entries. Entries
/// may be read from several background threads at once. Opened over pooled bytes, it gives them
/// back when it is disposed.
/// </summary>
public sealed class BundleReader : IDisposable
{
    private const long MaxEntrySize = 512L * 1024 * 1024;

    private readonly ZipArchive zip;
    private readonly object gate = new();
    private readonly Dictionary<string, BundleAssetEntry> assets;
    private PooledBytes? bytes;
    private bool disposed;

    private BundleReader(ZipArchive zip, BundleHeader header, PooledBytes? bytes)
    {
        this.zip = zip;
        this.bytes = bytes;
        Header = header;
        assets = header.Assets.ToDictionary(a => a.Name, StringComparer.OrdinalIgnoreCase);
    }

    public BundleHeader Header { get; }

    public string Name => Header.Name;

    /// <summary>Opens bundle bytes; a file that is not a zip or lacks or garbles its header fails with a <see cref="BundleFormatException"/>.</summary>
    public static BundleReader Open(byte[] bytes) => Open(bytes, bytes.Length, null);

    /// <summary>Opens bundle bytes in a pooled buffer, which the reader then owns (given back when it is disposed, or at once when opening fails).</summary>
    public static BundleReader Open(PooledBytes bytes) => Open(bytes.Buffer, bytes.Length, bytes);

    private static BundleReader Open(byte[] buffer, int length, PooledBytes? pooled)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(buffer, 0, length, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            pooled?.Dispose();
            throw new BundleFormatException("not a bundle (not a zip archive)", ex);
        }
        try
        {
            ZipArchiveEntry entry = zip.GetEntry(BundleHeader.EntryName)
                ?? throw new BundleFormatException($"no header entry '{BundleHeader.EntryName}'");
            BundleHeader header = BundleHeader.Parse(ReadEntry(entry));
            foreach (BundleAssetEntry asset in header.Assets)
            {
                if (zip.GetEntry(asset.Entry) is null || (asset.Data is not null && zip.GetEntry(asset.Data) is null))
                    throw new BundleFormatException($"asset '{asset.Name}' names an entry the archive does not hold");
            }
            return new BundleReader(zip, header, pooled);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            zip.Dispose();
            pooled?.Dispose();
            throw new BundleFormatException($"damaged archive ({ex.Message})", ex);
        }
        catch
        {
            zip.Dispose();
            pooled?.Dispose();
            throw;
        }
    }

    public BundleAssetEntry? Find(string assetName) => assets.TryGetValue(assetName, out BundleAssetEntry? a) ? a : null;

    /// <summary>The bytes of one entry.</summary>
    public byte[] Read(string entryName)
    {
        lock (gate)
        {
            ZipArchiveEntry entry = Entry(entryName);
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

    /// <summary>The bytes of one entry in a pooled buffer, for bytes that are only passed through (a PNG to decode); the caller disposes it.</summary>
    public PooledBytes ReadPooled(string entryName)
    {
        lock (gate)
        {
            ZipArchiveEntry entry = Entry(entryName);
            CheckSize(entry);
            PooledBytes read = PooledBytes.Rent((int)entry.Length);
            try
            {
                using Stream s = entry.Open();
                s.ReadExactly(read.Buffer, 0, read.Length);
                return read;
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                read.Dispose();
                throw new BundleFormatException($"entry '{entryName}' is damaged ({ex.Message})", ex);
            }
            catch
            {
                read.Dispose();
                throw;
            }
        }
    }

    private ZipArchiveEntry Entry(string entryName)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return zip.GetEntry(entryName) ?? throw new BundleFormatException($"no entry '{entryName}'");
    }

    private static void CheckSize(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntrySize)
            throw new BundleFormatException($"entry '{entry.FullName}' is too large ({entry.Length} bytes)");
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        CheckSize(entry);
        byte[] bytes = new byte[entry.Length];
        using Stream s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            zip.Dispose();
            // No read is under way (they hold the gate) and none can start: the bytes may go back.
            bytes?.Dispose();
            bytes = null;
        }
    }
}
