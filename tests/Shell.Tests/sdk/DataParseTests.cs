/*
 * Checks how Util.DataParse turns the text of an SDK callback into a dictionary, and what it logs
 * on the way. Only a JSON object gives a dictionary; other input gives null and does not throw.
 * The tests pass text straight to the parser and then look at the value types or at the last log
 * lines, which SdkTestWorld reads from the engine log.
 */
using System.Text.RegularExpressions;
using Velk.Engine;
using ZELSDK;

namespace Velk.Shell.Tests.Sdk;

public sealed class DataParseTests : IDisposable
{
    /// <summary>
    /// Building the world clears the recent log, so the lines read by a test do not come from an
    /// earlier one.
    /// </summary>
    private readonly SdkTestWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("\"code\"")]
    [InlineData("{\"code\":")]
    [InlineData("not json")]
    [InlineData("null")]
    public void AnythingButAJsonObjectGivesNothing(string? data)
    {
        Assert.Null(Util.DataParse(data));
        // Two lines are written even on failure: the raw input, then the result with nothing after
        // the colon. Null input reads as empty text in the first.
        Assert.Equal(["get callback data: " + data, "解析的dic为:"], world.Log().TakeLast(2));
    }

    [Theory]
    [InlineData("{\"code\":0}")]
    [InlineData("{\"code\":\"0\"}")]
    public void CodeZeroReadsAsTheTextZeroAsNumberAndAsText(string data)
    {
        Dictionary<string, object?> dic = Util.DataParse(data)!;
        // The number arrives as a long and the text as a string; Convert.ToString turns both into
        // "0", so one comparison serves both forms.
        Assert.Equal("0", Convert.ToString(dic["code"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ValuesComeBackAsTheReaderProducesThem()
    {
        Dictionary<string, object?> dic = Util.DataParse("{\"i\":7,\"d\":1.5,\"e\":1e3,\"b\":true,\"n\":null,\"l\":[1,\"x\"],\"o\":{\"k\":\"v\"}}")!;
        // A whole number gives a long, while a fraction or an exponent gives a double, so 1e3
        // comes back as 1000.0. Casting such a value to int directly would throw, since it is
        // boxed.
        Assert.Equal(7L, dic["i"]);
        Assert.Equal(1.5, dic["d"]);
        Assert.Equal(1000.0, dic["e"]);
        Assert.Equal(true, dic["b"]);
        Assert.Null(dic["n"]);
        Assert.Equal(new List<object?> { 1L, "x" }, dic["l"]);
        Assert.Equal("v", ((Dictionary<string, object?>)dic["o"]!)["k"]);
    }

    [Fact]
    public void ANumberPastTheRangeOfADoubleReadsAsInfinityAndItsLogLineNamesIt()
    {
        Dictionary<string, object?> dic = Util.DataParse("{\"up\":1e400,\"down\":[-1e400]}")!;
        Assert.Equal(double.PositiveInfinity, dic["up"]);
        // JSON has no literal for infinity, so the log line writes it as quoted text, also inside
        // a nested list.
        Assert.Equal("解析的dic为:{\"up\":\"Infinity\",\"down\":[\"-Infinity\"]}", world.Log().Last());
    }

    // xunit's data cannot carry a lone surrogate: the key and the value are written escaped.
    [Theory]
    [InlineData("{\"code\":\"\\ud800\"}", "code", "\\ud800")]
    [InlineData("{\"code\":\"a\\udc00\\n\\u0041\\\"\\/\"}", "code", "a\\udc00\\nA\"/")]
    [InlineData("{\"\\ud800k\":\"v\"}", "\\ud800k", "v")]
    [InlineData("{\"o\":{\"k\":[\"\\udbff\u00e9\"]}}", "o", "\\udbff\u00e9")]
    public void ALoneSurrogateEscapeIsValidJsonAndKeptAsItIs(string data, string escapedKey, string escapedValue)
    {
        Dictionary<string, object?> dic = Util.DataParse(data)!;
        object? value = dic[Regex.Unescape(escapedKey)];
        // Goes down through containers of one item until a string is found: the case with "o"
        // passes a dictionary, then another value in a list. Single throws if a container holds
        // more than one item.
        while (value is not string)
            value = value is Dictionary<string, object?> inner ? inner.Values.Single() : ((List<object?>)value!).Single();
        Assert.Equal(Regex.Unescape(escapedValue), value);
    }

    // A raw lone surrogate is text that no JSON reader can take (it is not Unicode). xunit's data
    // cannot carry one either, so the cases name where it goes.
    internal static string WithRawLoneSurrogate(string where) => where switch
    {
        "value" => "{\"code\":\"0\",\"msg\":\"a" + '\ud800' + "b\"}",
        "key" => "{\"code\":\"0\",\"" + '\udc00' + "\":1}",
        "code" => "{\"code\":\"" + '\udbff' + "\"}",
        "last" => "{\"code\":\"0\"}" + '\ud800',
        "outside" => '\udc00' + "{\"code\":\"0\"}",
        _ => throw new ArgumentException(where, nameof(where)),
    };

    [Theory]
    [InlineData("value")]
    [InlineData("key")]
    [InlineData("code")]
    [InlineData("last")]
    [InlineData("outside")]
    public void ARawLoneSurrogateIsNoJsonAndGivesNothingWithoutThrowing(string where)
    {
        // The position must not matter: inside a value, in a key, or before or after an otherwise
        // valid object, the whole text is rejected.
        Assert.Null(Util.DataParse(WithRawLoneSurrogate(where)));
        Assert.Equal("解析的dic为:", world.Log().Last());
    }
}
