/*
 * Checks how JsonMapper turns JSON text or UTF-8 bytes into objects and back, with two small
 * nested classes as the target shape. Successful cases read the members of the mapped object.
 * Failing cases require TryMap to return false with a null result, and Map to throw
 * JsonMappingException with the same message. The initialisers in the outer class are the values
 * expected when a key is absent, so changing one changes what the first test proves.
 */
using Engine;

namespace Engine_Tests.Json;

public sealed class JsonMapperTests
{
    public sealed class Doc
    {
        public string resCDN = "default-cdn";
        public int closeDebug = 7;
        public bool openPay;
        public float ratio = 0.5f;
        public List<string> list = [];
        public Inner? inner;
        public string Prop { get; set; } = "prop-default";
    }

    public sealed class Inner
    {
        public int n;
    }

    [Fact]
    public void FillsFieldsAndPropertiesByExactNameAndKeepsDefaultsForAbsentKeys()
    {
        // The unknown key holds a nested array and object, so the mapper has to step over a whole
        // subtree and still read what follows. The error is passed as the assertion message so
        // that a failure shows its cause.
        Assert.True(JsonMapper.TryMap("""{"resCDN":"https://c","openPay":true,"list":["a","b"],"inner":{"n":3},"Prop":"p","unknown":[1,{"x":2}],"CloseDebug":99}""",
            out Doc doc, out string error), error);

        Assert.Equal("https://c", doc.resCDN);
        Assert.True(doc.openPay);
        Assert.Equal(["a", "b"], doc.list);
        Assert.Equal(3, doc.inner!.n);
        Assert.Equal("p", doc.Prop);
        Assert.Equal(7, doc.closeDebug);       // "CloseDebug" differs in case: not this field
        Assert.Equal(0.5f, doc.ratio);
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("""{"closeDebug":"1"}""", "closeDebug")]
    [InlineData("""{"closeDebug":1.5}""", "closeDebug")]
    [InlineData("""{"openPay":1}""", "openPay")]
    [InlineData("""{"resCDN":5}""", "resCDN")]
    [InlineData("""{"inner":[]}""", "inner")]
    [InlineData("""{"resCDN":"x",""", "JSON does not map onto Doc")]
    [InlineData("""{"resCDN":"x"} trailing""", "JSON does not map onto Doc")]
    [InlineData("not json", "the text is not JSON")]
    [InlineData("", "the text is not JSON")]
    [InlineData("""[{"resCDN":"x"}]""", "the top-level value is an array, not an object")]
    [InlineData("\"text\"", "the top-level value is a string, not an object")]
    [InlineData("null", "the top-level value is null, not an object")]
    [InlineData("42", "the top-level value is a number, not an object")]
    public void MismatchIsAFailureWithAClearMessageAndNoRecord(string json, string expectedInMessage)
    {
        Assert.False(JsonMapper.TryMap(json, out Doc doc, out string error));
        Assert.Null(doc);
        Assert.StartsWith("JSON does not map onto Doc: ", error);
        Assert.Contains(expectedInMessage, error);

        // Both entry points run on the same input, which ties the exception's message to the text
        // TryMap reports.
        var thrown = Assert.Throws<JsonMappingException>(() => JsonMapper.Map<Doc>(json));
        Assert.Equal(error, thrown.Message);
    }

    [Fact]
    public void NullTextAndByteOrderMarkAreHandled()
    {
        Assert.False(JsonMapper.TryMap<Doc>((string?)null, out _, out string error));
        Assert.Contains("no JSON text", error);
        Assert.True(JsonMapper.TryMap("\uFEFF{\"closeDebug\":1}", out Doc doc, out _));
        Assert.Equal(1, doc.closeDebug);
        // This overload takes bytes, so the mark is its UTF-8 form EF BB BF instead of U+FEFF. The
        // value 2 shows that the reused variable was filled by this call and not left over from
        // the one before.
        Assert.True(JsonMapper.TryMap([0xEF, 0xBB, 0xBF, .."{\"closeDebug\":2}"u8], out doc, out _));
        Assert.Equal(2, doc.closeDebug);
    }

    [Fact]
    public void ToJsonUsesTheSameNamesAndRoundTrips()
    {
        var doc = new Doc { resCDN = "r", closeDebug = 1, list = ["z"], inner = new Inner { n = 4 }, Prop = "q" };
        string json = JsonMapper.ToJson(doc);
        Assert.Contains("\"resCDN\":\"r\"", json);
        Assert.Contains("\"Prop\":\"q\"", json);

        var back = JsonMapper.Map<Doc>(json);
        // Doc defines no value equality, so the round trip is compared as text: writing the mapped
        // copy must give the same JSON again.
        Assert.Equal(JsonMapper.ToJson(back), json);
    }

    [Fact]
    public void MapsByRuntimeType()
    {
        Assert.True(JsonMapper.TryMap("""{"n":9}""", typeof(Inner), out object? value, out _));
        Assert.Equal(9, Assert.IsType<Inner>(value).n);
    }
}
