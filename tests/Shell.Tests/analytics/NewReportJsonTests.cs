/*
 * Pins the exact text that analytics records turn into, in two forms. NewReportJson writes ints
 * bare, escapes strings and shows unset ones as null, while ReportHelper.ToNewReportJsonProperties
 * quotes every value, drops empty ones and escapes nothing. The tests fill records, reuse some
 * after ClearProperties and compare whole strings, so a change in member order, quoting or
 * escaping makes them fail.
 */
using System.Globalization;
using ZELSDK;
using ZELSDK.NewReport.JsonProperties;

namespace Velk.Shell.Tests.Analytics;

public class NewReportJsonTests
{
    [Fact]
    public void NewRecordWritesUnsetStringsAsNullAndClearedOnesAsEmpty()
    {
        var record = new video_play { video_name = "ShopGold", mode_level = 3, game_name = "g" };
        Assert.Equal(
            "{\"video_name\":\"ShopGold\",\"mode_name\":null,\"mode_level\":3,\"activity_name\":null,\"activity_mode\":null,"
            + "\"activity_param\":null,\"activity_step_old\":0,\"game_name\":\"g\"}",
            NewReportJson.ToJson(record));

        // Clearing turns the null strings into empty ones but leaves game_name alone, which is why
        // "g" is not set again below.
        record.ClearProperties();
        record.video_name = "ShopGold";
        record.mode_level = 3;
        Assert.Equal(
            "{\"video_name\":\"ShopGold\",\"mode_name\":\"\",\"mode_level\":3,\"activity_name\":\"\",\"activity_mode\":\"\","
            + "\"activity_param\":\"\",\"activity_step_old\":0,\"game_name\":\"g\"}",
            NewReportJson.ToJson(record));
    }

    [Fact]
    public void ClearingKeepsTheGameNameAndZeroesInts()
    {
        // Members set here would show in the text if ClearProperties passed over them; mode_name,
        // never set, still has to turn from null into an empty string.
        var record = new tools_fail { tools_name = "hammer", tools_usetimes = 4, _case = "x", game_name = "g" };
        record.ClearProperties();
        Assert.Equal("{\"tools_name\":\"\",\"tools_usetimes\":0,\"_case\":\"\",\"mode_name\":\"\",\"mode_level\":0,\"game_name\":\"g\"}", NewReportJson.ToJson(record));
    }

    [Fact]
    public void GamingHasExactlyDurationThenGameName()
    {
        // Null and empty stay distinct in this form, and a negative duration is written with its
        // sign, not clamped to zero.
        Assert.Equal("{\"_duration\":30,\"game_name\":null}", NewReportJson.ToJson(new gaming { _duration = 30 }));
        Assert.Equal("{\"_duration\":-5,\"game_name\":\"\"}", NewReportJson.ToJson(new gaming { _duration = -5, game_name = "" }));
    }

    [Theory]
    [InlineData("关卡", "\"\\u5173\\u5361\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0001\u007f\u00e9", "\"\\u0001\\u007F\\u00E9\"")]
    [InlineData("😀", "\"\\uD83D\\uDE00\"")]
    [InlineData(" ~/", "\" ~/\"")]
    public void StringsEscapeEverythingOutsidePrintableAscii(string text, string json)
    {
        Assert.Equal("{\"skin_name\":" + json + ",\"game_name\":null}", NewReportJson.ToJson(new skin_use { skin_name = text }));
    }

    [Fact]
    public void EventKeyIsTheClassName()
    {
        Assert.Equal("video_noAds", new video_noAds().GetEventKey());
        // Called through NewReportJsonProperties, so the key has to come from the runtime type and
        // not from the declared one.
        Assert.Equal("game_start", ((NewReportJsonProperties)new game_start()).GetEventKey());
    }

    [Fact]
    public void WritingIntoAReusedBufferAppends()
    {
        // Write adds to what the buffer already holds and puts no separator between records, so a
        // caller who wants one record per text has to start with an empty buffer.
        var buffer = new JsonTextBuffer(4);
        NewReportJson.Write(new start { game_name_last = "a" }, buffer);
        NewReportJson.Write(new start_first { game_total = 2 }, buffer);
        Assert.Equal("{\"game_name_last\":\"a\",\"game_name\":null}{\"game_total\":2,\"game_name\":null}", buffer.ToString());
    }

    [Fact]
    public void FlatFormQuotesEveryValueAndSkipsEmptyOnes()
    {
        var record = new ui_open { ui_name = "Shop", mode_level = 2 };
        Assert.Equal("{\"ui_name\":\"Shop\",\"mode_level\":\"2\"}", ReportHelper.ToNewReportJsonProperties(record));

        // Cleared strings vanish from the flat form, but a cleared int stays as "0": what counts
        // is whether the text is empty, not whether the value is the default.
        record.ClearProperties();
        Assert.Equal("{\"mode_level\":\"0\"}", ReportHelper.ToNewReportJsonProperties(record));

        record.game_name = "g";
        Assert.Equal("{\"mode_level\":\"0\",\"game_name\":\"g\"}", ReportHelper.ToNewReportJsonProperties(record));
        // A null record gives an empty text, not "{}".
        Assert.Equal("", ReportHelper.ToNewReportJsonProperties<ui_open?>(null));
    }

    [Fact]
    public void FlatFormEscapesNothing()
    {
        // The quote inside the value is copied as it stands, whereas ToJson would put a backslash
        // before it.
        Assert.Equal("{\"skin_name\":\"a\"b\"}", ReportHelper.ToNewReportJsonProperties(new skin_unlock { skin_name = "a\"b" }));
    }

    /// <summary>A record of the game's own with members that are neither int nor string.</summary>
    public sealed class level_score : NewReportJsonPropertiesBase
    {
        public double ratio { get; set; }
        public float speed { get; set; }
        public decimal price { get; set; }
        public long big { get; set; }
    }

    [Fact]
    public void OtherMembersAreWrittenTheSameWhateverTheDeviceCulture()
    {
        var record = new level_score { ratio = 1.5, speed = -0.25f, price = 1234.5m, big = 1234567890123, game_name = "g" };
        CultureInfo previous = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so 1.5 would come out as "1,5" if either
            // writer followed the current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // Values that are neither int nor string are quoted in both forms, and no string here
            // is empty or in need of escaping, so one text serves for both writers.
            const string expected = "{\"ratio\":\"1.5\",\"speed\":\"-0.25\",\"price\":\"1234.5\",\"big\":\"1234567890123\",\"game_name\":\"g\"}";
            Assert.Equal(expected, NewReportJson.ToJson(record));
            Assert.Equal(expected, ReportHelper.ToNewReportJsonProperties(record));
        }
        finally
        {
            // Restored even when an assertion throws, so the German culture doesn't carry over
            // into code that runs later.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
