using System.Text.Json;
using Velk.Engine;

namespace Velk;

/// <summary>
/// The texts of the version check, by key, from the packaged table "VersionCheck/VerCheckLang"
/// with built-in defaults. The check runs before any game content exists, hence its own table;
/// each world reads it once.
/// </summary>
public static class VerCheckLang
{
    public const string TablePath = "VersionCheck/VerCheckLang";

    public enum EVLangType
    {
        ZH_CN = 0,
        ZH_TW = 1,
        EN = 2,
        JA = 3,
        KO = 4,
    }

    public static EVLangType defaultLangType { get => UpdateState.Current.LangType; set => UpdateState.Current.LangType = value; }
    public static Dictionary<string, VerLangConfig>? m_dicVerLang { get => UpdateState.Current.VerLang; set => UpdateState.Current.VerLang = value; }

    public static EVLangType LangType => defaultLangType;

    public static Dictionary<string, VerLangConfig> dicVerLang
    {
        get
        {
            UpdateState state = UpdateState.Current;
            if (state.VerLang is null)
            {
                var table = new Dictionary<string, VerLangConfig>();
                state.VerLang = table;
                string? text = PackagedResources.Load<TextAsset>(TablePath)?.Text;
                if (text is not null)
                {
                    foreach (VerLangConfig row in JsonSerializer.Deserialize(text, UpdateJsonContext.Default.ListVerLangConfig) ?? new())
                        table.Add(row.id ?? throw new JsonException("A version-check text row has no id."), row);
                }
                state.LangType = EVLangType.ZH_CN;
            }
            return state.VerLang;
        }
    }

    /// <summary>The table's simplified-Chinese text for <paramref name="key"/> ("\n" pairs become line feeds), or <paramref name="defVal"/>.</summary>
    public static string GetLang(string key, string defVal)
    {
        // Without a world (a tool, a test naming the texts) there is no packaged table to read:
        // the built-in texts are the shipped table's.
        if (World.Current is null)
            return defVal;
        if (!dicVerLang.TryGetValue(key, out VerLangConfig? row) || row.zh_cn is null)
            return defVal;
        return row.zh_cn.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    public static string InitRes => GetLang("InitRes", "初始化资源");
    public static string CheckResInfo => GetLang("CheckResInfo", "检测资源信息");
    public static string Confirm => GetLang("Confirm", "确定");
    public static string Cancel => GetLang("Cancel", "取消");
    public static string ErrorTitle => GetLang("ErrorTitle", "错误提示");
    public static string Request_Version_Error => GetLang("Request_Version_Error", "请求服务器信息失败，可能因为你的网络情况不佳，请检查网络设置，点击确定尝试重新请求!!!");
    public static string Version_Platform_Error => GetLang("Version_Platform_Error", "服务器平台配置错误，点击确定尝试重新请求!!!");
    // What a server offered is not the publisher's (unsigned, changed or signed with another key): no network hint.
    public static string Content_Verify_Error => GetLang("Content_Verify_Error", "服务器提供的内容无法验证，可能已被篡改，点击确定尝试重新请求!!!");
    public static string Version_Low => GetLang("Version_Low", "当前版本过低，请前往平台更新最新版本!");
    public static string Version_Download => GetLang("Version_Download", "有最新版本!");
    public static string Version_Update_Download => GetLang("Version_Update_Download", "正在下载安装包 {0}/{1}\n速度:{2}/秒!");
    public static string Version_Download_Complete => GetLang("Version_Download_Complate", "下载完成! 准备安装");
    public static string Version_Update => GetLang("Version_Update", "正在更新资源 {0}/{1}\n速度:{2}/秒");
    public static string Version_Update_Complate => GetLang("Version_Update_Complate", "更新完成!!");
    public static string Version_Update_Error => GetLang("Version_Update_Error", "下载文件失败，可能网络情况不佳,正在重新下载！！！\n{0}");
    public static string Version_Update_SaveError => GetLang("Version_Update_SaveError", "保存文件失败，可能存储空间不足！！！");
    public static string Version_Update_MD5Error => GetLang("Version_Update_MD5Error", "文件MD5效验失败，正在重新下载\n{0}");
    public static string Version_Update_Confirm_Title => GetLang("Version_Update_Confirm_Title", "资源下载");
    public static string Version_Update_Confirm_Content => GetLang("Version_Update_Confirm_Content", "有资源需要下载,大小{0},\n现在是否开始下载？");
    public static string ConfigInit => GetLang("Config_Init", "初始化配置文件");
    public static string ConfigInit_Error => GetLang("Config_Error", "初始化配置文件失败,可能文件已损坏,请重新安装应用!");

    // The request dialog's second button when the installed resources are complete.
    public static string Play_Offline => GetLang("Play_Offline", "离线游戏");

    // What failed when the start fails after the update; the dialog's confirm quits.
    public static string Start_Error => GetLang("Start_Error", "启动失败,请重新启动应用!点击确定退出。");
    public static string Start_Bundle_Error => GetLang("Start_Bundle_Error", "加载资源失败,可能文件已损坏,请重新安装应用!点击确定退出。");
    public static string Start_UIRoot_Error => GetLang("Start_UIRoot_Error", "加载界面失败,可能文件已损坏,请重新安装应用!点击确定退出。");
    public static string Start_HotFix_Error => GetLang("Start_HotFix_Error", "加载游戏失败,游戏文件未通过校验或已损坏,请重新安装应用!点击确定退出。");
}
