using Velk.Engine;
using ZELSDK;

namespace Velk.Shell.Tests.Sdk;

public sealed class DataParseTests : IDisposable
{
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
        Assert.Equal(["get callback data: " + data, "解析的dic为:"], world.Log().TakeLast(2));
    }

    [Theory]
    [InlineData("{\"code\":0}")]
    [InlineData("{\"code\":\"0\"}")]
    public void CodeZeroReadsAsTheTextZeroAsNumberAndAsText(string data)
    {
        Dictionary<string, object?> dic = Util.DataParse(data)!;
        Assert.Equal("0", Convert.ToString(dic["code"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ValuesComeBackAsTheReaderProducesThem()
    {
        Dictionary<string, object?> dic = Util.DataParse("{\"i\":7,\"d\":1.5,\"e\":1e3,\"b\":true,\"n\":null,\"l\":[1,\"x\"],\"o\":{\"k\":\"v\"}}")!;
        Assert.Equal(7L, dic["i"]);
        Assert.Equal(1.5, dic["d"]);
        Assert.Equal(1000.0, dic["e"]);
        Assert.Equal(true, dic["b"]);
        Assert.Null(dic["n"]);
        Assert.Equal(new List<object?> { 1L, "x" }, dic["l"]);
        Assert.Equal("v", ((Dictionary<string, object?>)dic["o"]!)["k"]);
    }
}
