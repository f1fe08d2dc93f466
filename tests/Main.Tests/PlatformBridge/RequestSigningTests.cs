/*
 * Pins the two text functions used to sign requests: the HMAC-SHA1 hex digest and the sorted
 * "key=value" content string. Both must give the same characters on any machine, so the digest is
 * compared with known vectors and the content string is built under several cultures. The tests
 * change Console.Out and the current culture, and put each back in a finally block.
 */
using System.Globalization;
using Main_Tests.Runtime;

namespace Main_Tests.PlatformBridge;

/// <summary>
/// Console.Out is shared by the whole process. xUnit does not run the tests of one collection in
/// parallel with each other, so tests in this collection cannot take each other's output.
/// </summary>
[Collection(StandardOutputCollection.Name)]
public sealed class RequestSigningTests
{
    public static TheoryData<string, string, string> HmacCases => new()
    {
        // RFC 2202 test cases 1, 2 and 5: keys and data of plain ASCII text.
        { "Hi There", new string('\u000b', 20), "b617318655057264e28bc0b6fb378c8ef146be00" },
        { "what do ya want for nothing?", "Jefe", "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79" },
        { "Test With Truncation", new string('\u000c', 20), "4c1a03424b55e07fe7f27be1d58bb9324a9a5a04" },
        { "", "", "fbdb1d1b18aa6c08324b7d64b71fb76370690e1d" },
        // Text and key are taken as UTF-8.
        { "数据 ✓", "密钥", "12f6c5220ca876531857614e3a1051af6867d661" },
    };

    [Theory]
    [MemberData(nameof(HmacCases))]
    public void HmacSha1ReturnsLowercaseHexAndWritesTheUppercaseLine(string text, string key, string expected)
    {
        var original = Console.Out;
        var output = new StringWriter();
        string result;
        try
        {
            Console.SetOut(output);
            result = ThirdPlatformUtility.HmacSHA1Encrypt(text, key);
        }
        finally
        {
            Console.SetOut(original);
        }

        Assert.Equal(expected, result);
        // Exactly one line is expected on the console: the same digest in uppercase.
        Assert.Equal([expected.ToUpperInvariant()], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void HmacSha1NeedsTextAndKey()
    {
        Assert.Throws<ArgumentNullException>(() => ThirdPlatformUtility.HmacSHA1Encrypt(null!, "k"));
        Assert.Throws<ArgumentNullException>(() => ThirdPlatformUtility.HmacSHA1Encrypt("t", null!));
    }

    /// <summary>
    /// Each array alternates key and value. A pair with an empty key, or with an empty or null
    /// value, is dropped: b=2, a=1 and an empty c give "a=1&amp;b=2". Values are not URL-encoded,
    /// so "a=b&amp;c d" comes out unchanged. In ordinal order "Body" would precede "appId"; here
    /// letters are compared before case, so "appId" comes first.
    /// </summary>
    public static TheoryData<string[], string> SignCases => new()
    {
        { ["b", "2", "a", "1", "c", ""], "a=1&b=2" },
        { ["appId", "x", "Body", "y"], "appId=x&Body=y" },
        { ["k", "v"], "k=v" },
        { ["zone", "3", "Amount", "100", "item", "sword", "appId", "42", "channel", "cn", "Body", "勇者"], "Amount=100&appId=42&Body=勇者&channel=cn&item=sword&zone=3" },
        { ["q", "a=b&c d", "p", "%20"], "p=%20&q=a=b&c d" },
        { ["", "v", "e", null!, "f", ""], "" },
        { [], "" },
    };

    /// <summary>
    /// Crosses seven cultures with the seven rows above, 49 cases in all; the empty name is the
    /// invariant culture.
    /// </summary>
    public static IEnumerable<object[]> SignCasesInCultures()
    {
        foreach (var culture in new[] { "", "en-US", "de-DE", "tr-TR", "sv-SE", "zh-CN", "ja-JP" })
            foreach (var row in SignCases)
                yield return [culture, row[0], row[1]];
    }

    [Theory]
    [MemberData(nameof(SignCasesInCultures))]
    public void SignContentOrdersKeysAlphabeticallyBeforeCaseAndLeavesOutEmptyPairs(string culture, string[] pairs, string expected)
    {
        var parameters = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2) parameters[pairs[i]] = pairs[i + 1];

        Assert.Equal(expected, InCulture(culture, () => ThirdPlatformUtility.GetSignContent(parameters)));
    }

    [Fact]
    public void KeysEqualUnderTheCollationAreAllKeptInAFixedOrder()
    {
        // A soft hyphen is ignored by the collation, so both keys compare equal there.
        Assert.Equal(0, CultureInfo.GetCultureInfo("en-US").CompareInfo.Compare("a\u00ADb", "ab"));
        // The soft-hyphen key is inserted first yet expected second, so insertion order does not
        // settle the tie.
        var parameters = new Dictionary<string, string> { ["a\u00ADb"] = "2", ["ab"] = "1", ["c"] = "3" };

        Assert.Equal("ab=1&a\u00ADb=2&c=3", InCulture("en-US", () => ThirdPlatformUtility.GetSignContent(parameters)));
    }

    [Fact]
    public void SignContentNeedsAMap() =>
        Assert.Throws<ArgumentNullException>(() => ThirdPlatformUtility.GetSignContent(null!));

    /// <summary>
    /// Runs the action under the named culture and restores the previous one even when the action
    /// throws.
    /// </summary>
    private static string InCulture(string name, Func<string> action)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
            return action();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
