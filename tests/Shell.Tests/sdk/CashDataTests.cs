/*
 * Checks how the SDK's cached data is saved to and read back from a text file under the persistent
 * folder. Each test runs in its own SdkTestWorld, whose folder is temporary and whose SDK state
 * holds the record that CashDataUtility works on. A test either changes that record and saves it,
 * or plants a file by hand and reads it, then compares memory, disk and log.
 */
using Velk.Engine;
using ZELSDK.CashData;
using CashDataRecord = ZELSDK.CashData.CashData;

namespace Velk.Shell.Tests.Sdk;

public sealed class CashDataTests : IDisposable
{
    private readonly SdkTestWorld world = new();

    public void Dispose() => world.Dispose();

    private string UserData => world.PersistentPath + "/LocalFile/UserData/";

    [Fact]
    public void ThePathTakesTheGameNameAsPrefixOnceItIsSet()
    {
        // The path is worked out at each read, so setting the game name between the two asserts is
        // enough to change it.
        Assert.Equal(UserData + "CashData.txt", CashDataUtility.FilePath);
        SDKAppSetting.MineGameName = "Morvel";
        Assert.Equal(UserData + "MorvelCashData.txt", CashDataUtility.FilePath);
    }

    [Fact]
    public void SavedDataReadsBackAndIsWrittenLikeTheRecords()
    {
        CashDataRecord data = CashDataUtility.SDKCashData;
        data.GameIsplayed.Add("莫维尔");
        data.lastGameName = "莫维尔";
        // An unseen id is added to the list passed in, so setting the count on the returned entry
        // changes the record that is saved next.
        CashDataRecord.GetGuideCashData(4, data.StartguideCount)!.count = 2;
        CashDataUtility.SaveData();

        string text = File.ReadAllText(UserData + "CashData.txt");
        Assert.Equal("{\"GameIsplayed\":[\"\\u83AB\\u7EF4\\u5C14\"],\"lastGameName\":\"\\u83AB\\u7EF4\\u5C14\","
            + "\"StartguideCount\":[{\"guideId\":4,\"count\":2}],\"CompleteguideCount\":[]}", text);
        // One file in the folder means the save leaves no helper file behind.
        Assert.Single(Directory.GetFiles(UserData));

        // Without this the asserts below would pass on the values still in memory, even if the
        // file were never read.
        world.ForgetCachedData();
        CashDataUtility.ReadData();
        Assert.Equal(["莫维尔"], CashDataUtility.SDKCashData.GameIsplayed);
        Assert.Equal(2, CashDataUtility.SDKCashData.StartguideCount.Single().count);
        Assert.Contains("去读路径：True", world.Log());
    }

    /// <summary>
    /// The cases fail at different depths: broken syntax, valid JSON that holds no object, and an
    /// object whose guideId is text instead of a number.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("{\"StartguideCount\":[{\"guideId\":\"x\"}]}")]
    public void AnUnreadableFileIsLoggedAndTheDataInMemoryStays(string content)
    {
        CashDataUtility.SDKCashData.GameIsplayed.Add("kept");
        Directory.CreateDirectory(UserData);
        File.WriteAllText(UserData + "CashData.txt", content);
        CashDataUtility.ReadData();
        Assert.Equal(["kept"], CashDataUtility.SDKCashData.GameIsplayed);
        Assert.Contains(EngineLog.Recent(), e => e.Level == LogLevel.Error && e.Message.StartsWith("缓存SDK数据读取失败"));
    }

    [Fact]
    public void MissingMembersAndExplicitNullsKeepTheirInitialValues()
    {
        Directory.CreateDirectory(UserData);
        File.WriteAllText(UserData + "CashData.txt", "{\"lastGameName\":\"a\",\"GameIsplayed\":null}");
        CashDataUtility.ReadData();
        Assert.Equal("a", CashDataUtility.SDKCashData.lastGameName);
        // Both an explicit null and an absent member must end as an empty list, so callers can use
        // the lists without a null check.
        Assert.Empty(CashDataUtility.SDKCashData.GameIsplayed);
        Assert.Empty(CashDataUtility.SDKCashData.CompleteguideCount);
    }

    [Fact]
    public void SavingReplacesAPlainFileWhereTheFolderShouldBe()
    {
        Directory.CreateDirectory(world.PersistentPath + "/LocalFile");
        // A plain file now holds the folder's name, so the save has to remove it before the folder
        // can be created.
        File.WriteAllText(world.PersistentPath + "/LocalFile/UserData", "in the way");
        CashDataUtility.SaveData();
        Assert.True(File.Exists(UserData + "CashData.txt"));
    }

    [Fact]
    public void AGuideSeenForTheFirstTimeGetsAnEntryWithCountZero()
    {
        var list = new List<GuideCashData>();
        GuideCashData entry = CashDataRecord.GetGuideCashData(9, list)!;
        Assert.Equal((9, 0), (entry.guideId, entry.count));
        // The second lookup finds the entry added by the first instead of adding another; without
        // a list there is nowhere to add, so the result is null.
        Assert.Same(entry, CashDataRecord.GetGuideCashData(9, list));
        Assert.Null(CashDataRecord.GetGuideCashData(9, null));
    }
}
