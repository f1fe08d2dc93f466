/*
 * Checks the 32-byte digest value against its text form of 64 lower-case hex digits: parsing,
 * printing, copying, hashing and comparing. The hex string is the reference throughout, so a
 * digest must print back to the text it came from and sort as that text sorts ordinally.
 * WellFormed and Malformed feed the two theories; the tests share no mutable state and can run in
 * any order.
 */
using System.Text;

namespace AssetPackages.Tests.Format;

public sealed class ContentDigestTests
{
    public static TheoryData<string> WellFormed => new()
    {
        new string('0', 64),
        new string('f', 64),
        // The SHA-256 of "abc": every digit and letter, high and low nibbles apart.
        "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
        "0123456789abcdef" + "fedcba9876543210" + "00000000ffffffff" + "8000000000000001",
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void HexRoundTripsThroughTheBytesFromTextAndFromUtf8(string hex)
    {
        Assert.True(ContentDigest.TryParse(hex, out var fromText));
        Assert.True(ContentDigest.TryParse(Encoding.ASCII.GetBytes(hex), out var fromUtf8));
        Assert.Equal(hex, fromText.ToString());
        Assert.Equal(fromText, fromUtf8);
        Span<byte> bytes = stackalloc byte[ContentDigest.Size];
        fromText.CopyTo(bytes);
        Assert.Equal(Convert.FromHexString(hex), bytes.ToArray());
        Assert.Equal(fromText, ContentDigest.FromBytes(bytes));
    }

    [Fact]
    public void ADigestOfBytesIsTheHashTheStoredFilesAreNamedBy()
    {
        byte[] data = Encoding.UTF8.GetBytes("abc");
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", ContentDigest.Of(data).ToString());
        // The stream overload must agree with the hex string ContentHash gives for the same bytes,
        // since the two are compared as text elsewhere.
        Assert.Equal(ContentHash.Of(data), ContentDigest.Of(new MemoryStream(data)).ToString());
    }

    [Fact]
    public void EqualityHashingAndOrderFollowTheBytesAsTheHexSortsOrdinally()
    {
        // Digests that differ in one word only, in each of the four, and in its highest and lowest bit.
        var hexes = new List<string>();
        // The loops give 4 * 2 * 2 = 16 distinct strings; word 1 with '8' and '0' changes digits
        // 16 and 31. A leading 8 sets the word's top bit, so comparing words as signed numbers
        // would sort it before 0 and fail here.
        for (int word = 0; word < 4; word++)
            foreach (char first in "08")
                foreach (char last in "01")
                {
                    var chars = new string('5', 64).ToCharArray();
                    chars[16 * word] = first;
                    chars[16 * word + 15] = last;
                    hexes.Add(new string(chars));
                }
        var digests = hexes.Select(ContentDigest.Parse).ToList();

        var byBytes = digests.OrderBy(d => d).Select(d => d.ToString()).ToList();
        Assert.Equal(hexes.Distinct().Order(StringComparer.Ordinal), byBytes);
        for (int i = 0; i < digests.Count; i++)
            for (int j = 0; j < digests.Count; j++)
            {
                // CompareOrdinal and CompareTo promise only a sign, not a magnitude, so both are
                // reduced to -1, 0 or 1 before they are matched.
                int expected = Math.Sign(string.CompareOrdinal(hexes[i], hexes[j]));
                Assert.Equal(expected, Math.Sign(digests[i].CompareTo(digests[j])));
                Assert.Equal(expected == 0, digests[i] == digests[j]);
                Assert.Equal(expected != 0, digests[i] != digests[j]);
                Assert.Equal(expected < 0, digests[i] < digests[j]);
                Assert.Equal(expected > 0, digests[i] > digests[j]);
                if (expected == 0) Assert.Equal(digests[i].GetHashCode(), digests[j].GetHashCode());
            }
        Assert.Equal(hexes.Distinct().Count(), digests.ToHashSet().Count);
    }

    public static TheoryData<string> Malformed => new()
    {
        "",
        new string('a', 63),
        new string('a', 65),
        // Upper case: the metadata and the cache write lower case only.
        "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD",
        new string('a', 63) + "g",
        "g" + new string('a', 63),
        new string('a', 31) + " " + new string('a', 32),
        // A digit of another script, and a character whose low byte is a hex digit.
        new string('a', 63) + "\u0661",
        new string('a', 63) + "\u0141",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AnythingButSixtyFourLowerCaseHexDigitsIsRefused(string text)
    {
        Assert.False(ContentDigest.TryParse(text, out _));
        // The two non-ASCII rows take two bytes for their last character, so here they arrive as
        // 65 bytes, while the text overload sees 64 characters and has to refuse the character
        // itself.
        Assert.False(ContentDigest.TryParse(Encoding.UTF8.GetBytes(text), out _));
        Assert.Throws<FormatException>(() => ContentDigest.Parse(text));
    }

    [Fact]
    public void FromBytesTakesExactlyThirtyTwo()
    {
        // One byte either side of 32, so neither padding nor truncation can pass.
        Assert.Throws<ArgumentException>(() => ContentDigest.FromBytes(new byte[31]));
        Assert.Throws<ArgumentException>(() => ContentDigest.FromBytes(new byte[33]));
    }
}
