using System.Text;
using System.Text.Json;
using Velk.Engine;

namespace ZELSDK.CashData;

/// <summary>The cached SDK data and its file under the persistent data folder.</summary>
public static class CashDataUtility
{
    public const string CashDataFileName = "CashData.txt";

    // The data in memory and the file it belongs to are the current world's.
    private static CashData cashData
    {
        get => SdkState.Current.CashData;
        set => SdkState.Current.CashData = value;
    }

    private static string? readPath
    {
        get => SdkState.Current.CashDataReadPath;
        set => SdkState.Current.CashDataReadPath = value;
    }

    /// <summary>The data, first read again from the named file when the game has set its name since the last read.</summary>
    public static CashData SDKCashData
    {
        get
        {
            FollowGameName();
            return cashData;
        }
    }

    /// <summary>The file's path; the game name, once set, is a prefix of the file name.</summary>
    public static string FilePath => Application.PersistentDataPath + "/LocalFile/UserData/" + SDKAppSetting.MineGameName + CashDataFileName;

    /// <summary>Reads the file; a missing or unreadable file keeps the data in memory.</summary>
    public static void ReadData()
    {
        string path = FilePath;
        readPath = path;
        bool exists = IsFileExists(path);
        EngineLog.Info("去读路径：" + path);
        EngineLog.Info("去读路径：" + (exists ? "True" : "False"));
        if (!exists)
            return;
        try
        {
            CashData read = JsonSerializer.Deserialize(ReadFileText(path, true), CashDataJsonContext.Default.CashData)
                ?? throw new JsonException("the file holds no object");
            cashData = Normalised(read);
            EngineLog.Info("CompleteguideCount数量：" + cashData.CompleteguideCount.Count);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineLog.Error("缓存SDK数据读取失败，保留内存中的数据：" + path + " " + ex.Message);
        }
    }

    /// <summary>Writes the data; a failed write is logged and the data stays in memory.</summary>
    public static void SaveData()
    {
        // A save under a name set since the start must not overwrite what that name's file holds.
        FollowGameName();
        string path = FilePath;
        EngineLog.Info("缓存SDK数据路径：" + path);
        string json = ToJson(cashData);
        EngineLog.Info("缓存SDK数据:" + json);
        try
        {
            SaveFile(path, json, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("缓存SDK数据保存失败：" + path + " " + ex.Message);
        }
    }

    /// <summary>The JSON form, written like the event records (no whitespace, non-ASCII escaped).</summary>
    public static string ToJson(CashData data)
    {
        var buffer = new JsonTextBuffer();
        buffer.AppendRaw("{\"GameIsplayed\":[");
        for (int i = 0; i < data.GameIsplayed.Count; i++)
        {
            if (i > 0)
                buffer.AppendRaw(',');
            buffer.AppendString(data.GameIsplayed[i]);
        }
        buffer.AppendRaw("],\"lastGameName\":");
        buffer.AppendString(data.lastGameName);
        buffer.AppendRaw(",\"StartguideCount\":");
        AppendGuides(buffer, data.StartguideCount);
        buffer.AppendRaw(",\"CompleteguideCount\":");
        AppendGuides(buffer, data.CompleteguideCount);
        buffer.AppendRaw('}');
        return buffer.ToString();
    }

    public static string ReadFileText(string path, bool isUTF8)
    {
        if (!File.Exists(path))
            return "";
        return File.ReadAllText(path, isUTF8 ? new UTF8Encoding(false) : Encoding.Default);
    }

    /// <summary>Replaces the file's content through a temporary file, so a failed save never leaves half a file.</summary>
    public static void SaveFile(string path, string content, bool needUtf8)
    {
        CheckFileSavePath(path);
        byte[] bytes = (needUtf8 ? new UTF8Encoding(false) : Encoding.Default).GetBytes(content);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>Prepares the file's folder: a plain file standing in its place is deleted.</summary>
    public static void CheckFileSavePath(string path)
    {
        int cut = path.LastIndexOf('/');
        if (cut < 0)
            cut = path.LastIndexOf('\\');
        if (cut <= 0)
            return;
        string folder = path[..cut];
        if (File.Exists(folder))
            File.Delete(folder);
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    public static bool IsFileExists(string path) => File.Exists(path);

    public static void DelFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    public static void CheckDirection(string path)
    {
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
    }

    private static void AppendGuides(JsonTextBuffer buffer, List<GuideCashData> guides)
    {
        buffer.AppendRaw('[');
        for (int i = 0; i < guides.Count; i++)
        {
            buffer.AppendRaw(i == 0 ? "{\"guideId\":" : ",{\"guideId\":");
            buffer.AppendNumber(guides[i].guideId);
            buffer.AppendRaw(",\"count\":");
            buffer.AppendNumber(guides[i].count);
            buffer.AppendRaw('}');
        }
        buffer.AppendRaw(']');
    }

    /// <summary>
    /// The start reads the file before the game sets its name, and the name is a prefix of the file
    /// name: once the name is set, the named file is what the earlier runs saved, so it is read.
    /// Without one (the first run under that name) the data in memory stays and is saved there.
    /// </summary>
    private static void FollowGameName()
    {
        string path = FilePath;
        if (string.Equals(path, readPath, StringComparison.Ordinal))
            return;
        if (IsFileExists(path))
            ReadData();
        else
            readPath = path;
    }

    // An explicit null list in the file must not leave a list the reports would trip over; a
    // null game name is kept, it is how a game without a name is stored.
    private static CashData Normalised(CashData data)
    {
        data.GameIsplayed ??= new();
        data.StartguideCount = data.StartguideCount?.Where(g => g is not null).ToList() ?? new();
        data.CompleteguideCount = data.CompleteguideCount?.Where(g => g is not null).ToList() ?? new();
        return data;
    }
}
