/*
 * Tests how the reply of the version service is read, searched and applied through VersionReply.
 * ReadRecord takes one record and ReadRecords a list; FindPlatform then picks the record for a
 * platform, and Apply copies its values into AppSetting. A body that cannot be read gives no
 * record instead of an exception, so callers have to handle null. The remaining tests cover the
 * resource address and the comparison of installed and offered versions.
 */
using System.Globalization;

namespace Velk.Shell.Tests.Update;

public class VersionReplyTests
{
    [Fact]
    public void ARecordIsReadByItsExactKeysIgnoringUnknownOnes()
    {
        // The last key differs from ResVersion only in case and comes later, so reading 12 and not
        // 99 proves that case counts. The doubled slash in ResURL is kept at this stage.
        VersionInfo? info = VersionReply.ReadRecord("""
            {"Platform":"Android","AppVersion":"1.0.2","ResVersion":12,"IsForcedUpdate":true,"IsAPPDownLoad":false,
             "ApkState":3,"ResURL":"http://h/res//","AppDownloadURL":"http://h/app.apk","ServState":1,"LoginUrl":"http://h/login",
             "Unknown":[1,2], "resversion": 99}
            """);

        Assert.NotNull(info);
        Assert.Equal(("Android", "1.0.2", 12, true, false, 3), (info.Platform, info.AppVersion, info.ResVersion, info.IsForcedUpdate, info.IsAPPDownLoad, info.ApkState));
        Assert.Equal(("http://h/res//", "http://h/app.apk", 1, "http://h/login"), (info.ResURL, info.AppDownloadURL, info.ServState, info.LoginUrl));
    }

    [Fact]
    public void MissingKeysKeepTheirDefaults()
    {
        VersionInfo info = VersionReply.ReadRecord("{}")!;

        Assert.Equal((null, 0, false, null), (info.AppVersion, info.ResVersion, info.IsForcedUpdate, info.ResURL));
    }

    /// <summary>
    /// Covers an error page, a cut-off body, a number given as text and a list where one record is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"ResVersion\":")]
    [InlineData("{\"ResVersion\":\"twelve\"}")]
    [InlineData("[{\"Platform\":\"Android\"}]")]
    public void BodiesThatGiveNoRecord(string body)
    {
        Assert.Null(VersionReply.ReadRecord(body));
    }

    /// <summary>
    /// The first match wins: ANDROID with 2 comes before android with 3. A single object is
    /// accepted as a list of one, and no match gives null.
    /// </summary>
    [Theory]
    [InlineData("[{\"Platform\":\"iOS\",\"ResVersion\":1},{\"Platform\":\"ANDROID\",\"ResVersion\":2},{\"Platform\":\"android\",\"ResVersion\":3}]", 2)]
    [InlineData("{\"Platform\":\"android\",\"ResVersion\":4}", 4)]
    [InlineData("[{\"Platform\":\"iOS\",\"ResVersion\":1}]", null)]
    [InlineData("not json", null)]
    [InlineData("null", null)]
    public void RecordsAreSearchedByPlatformIgnoringCase(string body, int? expectedResVersion)
    {
        Assert.Equal(expectedResVersion, VersionReply.FindPlatform(VersionReply.ReadRecords(body), "Android")?.ResVersion);
    }

    [Theory]
    [InlineData("WINDOWS", "Windows")]
    [InlineData("LINUX", "linux")]
    [InlineData("windows", "WINDOWS")]
    public void PlatformNamesMatchTheSameUnderATurkishDeviceCulture(string recorded, string asked)
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
            string body = "[{\"Platform\":\"" + recorded + "\",\"ResVersion\":7}]";
            Assert.Equal(7, VersionReply.FindPlatform(VersionReply.ReadRecords(body), asked)?.ResVersion);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("http://h/res", "http://h/res/")]
    [InlineData("http://h/res///", "http://h/res/")]
    [InlineData("http://h/res/", "http://h/res/")]
    public void ResourceAddressEndsWithExactlyOneSlash(string given, string expected)
    {
        Assert.Equal(expected, VersionReply.NormaliseResURL(given));
    }

    /// <summary>
    /// The service address is put in front only if it is http or https and the resource address is
    /// relative. With no service, or a file address, the relative one stays as given.
    /// </summary>
    [Theory]
    [InlineData("Android/", "http://127.0.0.1:5080/", "http://127.0.0.1:5080/Android/")]
    [InlineData("Android/", "https://cdn.example.com/morvel/", "https://cdn.example.com/morvel/Android/")]
    [InlineData("http://other/res/", "https://cdn.example.com/morvel/", "http://other/res/")]
    [InlineData("/data/res/", "http://127.0.0.1:5080/", "/data/res/")] // a rooted path stays a path
    [InlineData("Android/", null, "Android/")]
    [InlineData("Android/", "file:///srv/", "Android/")]
    [InlineData("/", "http://127.0.0.1:5080/", "/")]
    public void ARelativeResourceAddressIsTakenFromTheVersionService(string resUrl, string? service, string expected)
    {
        Assert.Equal(expected, VersionReply.ResolveResURL(resUrl, service));
    }

    [Fact]
    public void ApplyingARecordCopiesTheKeptFields()
    {
        using var folder = new UpdateTestFolder();
        var record = new VersionInfo { ApkState = 2, IsForcedUpdate = true, ServState = 5, LoginUrl = "http://login", IsAPPDownLoad = true, ResURL = "http://r//" };

        // The record is changed as well: its ResURL loses the extra slash, so later users of the
        // record see the corrected address.
        VersionReply.Apply(record);

        Assert.Equal("http://r/", record.ResURL);
        // These settings are static; disposing the folder resets them for the next test.
        Assert.Equal((2, true, 5, "http://login", true), (AppSetting.ApkState, AppSetting.IsForcedUpdate, AppSetting.ServState, AppSetting.HTTPLoginURL, AppSetting.IsAPPDownLoad));
    }

    /// <summary>
    /// In 1.0.9 against 1.0.10 the fifth character decides, and 9 sorts after 1, so 1.0.9 counts as
    /// the newer one. Without an offered version the installed one is not older.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1.0.1", "1.0.1", false)]
    [InlineData("1.0.9", "1.0.10", false)] // text order, not numeric
    [InlineData("1.0.10", "1.0.9", true)]
    [InlineData("1.0.0", null, false)]
    public void InstalledVersionIsOlderByTextComparison(string installed, string? offered, bool older)
    {
        Assert.Equal(older, VersionReply.IsInstalledOlder(installed, offered));
    }
}
