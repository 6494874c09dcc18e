/*
 * Checks the texts of the update screen against one shared table of property, key and default
 * text. The theories read each property by reflection under three conditions: an empty packaged
 * folder, no world set up by the test, and the shipped table. The remaining tests write small
 * tables of their own to pin down parsing and fallback, or inspect the shipped rows. Where a world
 * is used, the folder must be created before the first text is read, since reading a text is what
 * loads the table.
 */
using System.Text.Json;
using Velk.Engine;

namespace Velk.Shell.Tests.Update;

public class VerCheckLangTests
{
    /// <summary>
    /// Each row holds the property name, the key in the table and the default text. Key and
    /// property can differ: ConfigInit is stored as Config_Init, ConfigInit_Error as Config_Error,
    /// and Version_Download_Complete as Version_Download_Complate. The number of rows is also
    /// compared with the shipped table, so a new text needs an entry in both places.
    /// </summary>
    public static TheoryData<string, string, string> Texts() => new()
    {
        { nameof(VerCheckLang.InitRes), "InitRes", "初始化资源" },
        { nameof(VerCheckLang.CheckResInfo), "CheckResInfo", "检测资源信息" },
        { nameof(VerCheckLang.Confirm), "Confirm", "确定" },
        { nameof(VerCheckLang.Cancel), "Cancel", "取消" },
        { nameof(VerCheckLang.ErrorTitle), "ErrorTitle", "错误提示" },
        { nameof(VerCheckLang.Request_Version_Error), "Request_Version_Error", "请求服务器信息失败，可能因为你的网络情况不佳，请检查网络设置，点击确定尝试重新请求!!!" },
        { nameof(VerCheckLang.Version_Platform_Error), "Version_Platform_Error", "服务器平台配置错误，点击确定尝试重新请求!!!" },
        { nameof(VerCheckLang.Content_Verify_Error), "Content_Verify_Error", "服务器提供的内容无法验证，可能已被篡改，点击确定尝试重新请求!!!" },
        { nameof(VerCheckLang.Version_Low), "Version_Low", "当前版本过低，请前往平台更新最新版本!" },
        { nameof(VerCheckLang.Version_Download), "Version_Download", "有最新版本!" },
        { nameof(VerCheckLang.Version_Update_Download), "Version_Update_Download", "正在下载安装包 {0}/{1}\n速度:{2}/秒!" },
        { nameof(VerCheckLang.Version_Download_Complete), "Version_Download_Complate", "下载完成! 准备安装" },
        { nameof(VerCheckLang.Version_Update), "Version_Update", "正在更新资源 {0}/{1}\n速度:{2}/秒" },
        { nameof(VerCheckLang.Version_Update_Complate), "Version_Update_Complate", "更新完成!!" },
        { nameof(VerCheckLang.Version_Update_Error), "Version_Update_Error", "下载文件失败，可能网络情况不佳,正在重新下载！！！\n{0}" },
        { nameof(VerCheckLang.Version_Update_SaveError), "Version_Update_SaveError", "保存文件失败，可能存储空间不足！！！" },
        { nameof(VerCheckLang.Version_Update_MD5Error), "Version_Update_MD5Error", "文件MD5效验失败，正在重新下载\n{0}" },
        { nameof(VerCheckLang.Version_Update_Confirm_Title), "Version_Update_Confirm_Title", "资源下载" },
        { nameof(VerCheckLang.Version_Update_Confirm_Content), "Version_Update_Confirm_Content", "有资源需要下载,大小{0},\n现在是否开始下载？" },
        { nameof(VerCheckLang.ConfigInit), "Config_Init", "初始化配置文件" },
        { nameof(VerCheckLang.ConfigInit_Error), "Config_Error", "初始化配置文件失败,可能文件已损坏,请重新安装应用!" },
        { nameof(VerCheckLang.Start_Error), "Start_Error", "启动失败,请重新启动应用!点击确定退出。" },
        { nameof(VerCheckLang.Start_Bundle_Error), "Start_Bundle_Error", "加载资源失败,可能文件已损坏,请重新安装应用!点击确定退出。" },
        { nameof(VerCheckLang.Start_UIRoot_Error), "Start_UIRoot_Error", "加载界面失败,可能文件已损坏,请重新安装应用!点击确定退出。" },
        { nameof(VerCheckLang.Start_HotFix_Error), "Start_HotFix_Error", "加载游戏失败,游戏文件未通过校验或已损坏,请重新安装应用!点击确定退出。" },
        { nameof(VerCheckLang.Play_Offline), "Play_Offline", "离线游戏" },
    };

    /// <summary>
    /// The properties are static, hence the null target. The names come from nameof, so renaming a
    /// property cannot leave a stale string here.
    /// </summary>
    private static string Read(string property) =>
        (string)typeof(VerCheckLang).GetProperty(property)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Texts))]
    public void WithoutATableEveryTextIsItsDefault(string property, string key, string text)
    {
        // The new folder's packaged root is empty, so no table is found and GetLang hands back the
        // default it was given.
        using var folder = new UpdateTestFolder();

        Assert.Equal(text, Read(property));
        Assert.Equal(text, VerCheckLang.GetLang(key, text));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void WithoutAWorldEveryTextIsItsDefault(string property, string key, string text)
    {
        // The shared data has three columns, so the theory must accept the key even though it has
        // no use for it.
        _ = key;
        Assert.Equal(text, Read(property));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void TheShippedTableGivesTheSameTextsByKey(string property, string key, string text)
    {
        using var folder = new UpdateTestFolder();
        // This changes the current world's packaged root, so it has to follow the creation of the
        // folder, which first points that root at an empty directory.
        UpdateTestFolder.UseShippedPackagedResources();

        Assert.Equal(text, Read(property));
        // Equal texts alone would also result from the defaults; finding the key shows that the
        // table was really loaded.
        Assert.True(VerCheckLang.dicVerLang.ContainsKey(key));
    }

    [Fact]
    public void TheShippedTableLabelsTheOfflineButtonInChineseAndEnglish()
    {
        using var folder = new UpdateTestFolder();
        UpdateTestFolder.UseShippedPackagedResources();

        VerLangConfig row = VerCheckLang.dicVerLang["Play_Offline"];
        Assert.Equal(("离线游戏", "Play offline"), (row.zh_cn, row.en));
        Assert.NotEqual(VerCheckLang.Cancel, VerCheckLang.Play_Offline);
    }

    [Fact]
    public void TableRowsTurnBackslashNIntoLineBreaksAndFallBackWithoutZhCn()
    {
        using var folder = new UpdateTestFolder();
        // In the raw string, \\n is JSON for a backslash followed by the letter n, so the parsed
        // text holds two characters that the reader must turn into a line break. The Confirm row
        // has only English, and the expected result is the built-in default, not "OK".
        folder.Packaged("VersionCheck/VerCheckLang.json", """
            [{"id":"Version_Update","zh_cn":"更新 {0}/{1}\\n速度 {2}","en":"Updating"},
             {"id":"Confirm","en":"OK"}]
            """);

        Assert.Equal("更新 {0}/{1}\n速度 {2}", VerCheckLang.Version_Update);
        Assert.Equal("确定", VerCheckLang.Confirm);
        Assert.Equal("x", VerCheckLang.GetLang("NoSuchKey", "x"));
    }

    [Fact]
    public void LanguageTypeIsEnglishUntilATextIsRead()
    {
        using var folder = new UpdateTestFolder();

        Assert.Equal(VerCheckLang.EVLangType.EN, VerCheckLang.LangType);
        // The read matters for its side effect: it moves LangType from EN to ZH_CN, so the first
        // assertion has to come before it.
        _ = VerCheckLang.Cancel;
        Assert.Equal(VerCheckLang.EVLangType.ZH_CN, VerCheckLang.LangType);
    }

    [Fact]
    public void ARepeatedIdFailsAtTheFirstText()
    {
        using var folder = new UpdateTestFolder();
        folder.Packaged("VersionCheck/VerCheckLang.json", """[{"id":"Cancel","zh_cn":"a"},{"id":"Cancel","zh_cn":"b"}]""");

        // Writing the table with the repeated id does not fail; the exception appears only when a
        // text is first asked for.
        Assert.Throws<ArgumentException>(() => VerCheckLang.Cancel);
    }

    [Fact]
    public void TheShippedTableIsAnArrayOfRowsWithEveryLanguage()
    {
        // The file is parsed directly, past VerCheckLang, because its fallback to defaults would
        // hide a missing row or an empty language.
        var rows = JsonSerializer.Deserialize<List<VerLangConfig>>(File.ReadAllText(RepositoryPaths.Of("content", "packaged", "VersionCheck", "VerCheckLang.json")))!;

        Assert.Equal(Texts().Count, rows.Count);
        Assert.All(rows, r => Assert.All(new[] { r.id, r.zh_cn, r.zh_tw, r.en, r.ja, r.ko }, v => Assert.False(string.IsNullOrEmpty(v))));
    }
}
