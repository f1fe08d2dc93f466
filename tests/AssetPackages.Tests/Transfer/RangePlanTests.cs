using AssetPackages.Transfer;

namespace AssetPackages.Tests.Transfer;

/// <summary>What a download asks of a pack, from what it needs: blocks asked whole, the rest exactly, never overlapping.</summary>
public sealed class RangePlanTests
{
    private const int B = RangePlan.MinBlockBytes;

    /// <summary>Needs as (offset, length) in one pack, and the reads expected as "W start" (a whole block) or "E start-end".</summary>
    public static TheoryData<string, (long Offset, int Length)[], string[]> Cases => new()
    {
        { "a pack needed whole, its last block short", [(0, B), (B, B), (2 * B, B / 2)], ["W 0", $"W {B}", $"W {2 * B}"] },
        { "a few chunks of a block: each run exact", [(100, 1000), (5000, 2000), (7000, 500)], ["E 100-1100", "E 5000-7500"] },
        { "half of a block is enough to ask it whole", [(0, 1000), (B / 2, B / 2 - 1000), (2 * B, 10)], ["W 0", $"E {2 * B}-{2 * B + 10}"] },
        {
            "a chunk across the end of a whole block: its tail asked exactly, from the next block's start",
            [(0, B - 100), (B - 100, 4000), (B + 3900, 20_000), (3 * B, 70_000)],
            ["W 0", $"E {B}-{B + 23_900}", $"W {3 * B}", $"E {4 * B}-{3 * B + 70_000}"]
        },
        {
            "a sparse run into a whole block: cut at the block's start",
            [(B - 3000, 3000), (B, B)],
            [$"E {B - 3000}-{B}", $"W {B}"]
        },
        { "a run across two sparse blocks stays one exact read", [(B - 3000, 6000), (3 * B, B)], [$"E {B - 3000}-{B + 3000}", $"W {3 * B}"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsSplitTheNeededBytesAsTheRuleSays(string name, (long Offset, int Length)[] needs, string[] expected)
    {
        var plan = new RangePlan(B, needs.Select(n => ("p", n.Offset, n.Length)));
        var reads = plan.Reads("p");
        Assert.True(expected.SequenceEqual(reads.Select(r => r.Whole ? $"W {r.Start}" : $"E {r.Start}-{r.End}")), $"{name}: {string.Join(", ", reads)}");
        // Never two reads of one byte; every needed byte in a read; a whole read is one aligned block.
        for (int i = 1; i < reads.Count; i++) Assert.True(reads[i].Start >= reads[i - 1].End, name);
        foreach (var (offset, length) in needs)
            Assert.True(reads.Where(r => r.Start < offset + length && r.End > offset).Sum(r => Math.Min(r.End, offset + length) - Math.Max(r.Start, offset)) == length, name);
        Assert.All(reads.Where(r => r.Whole), r => Assert.True(r.Start % B == 0 && r.End == r.Start + B, name));
        // The same needs in any order (a different timing, another segment first) give the same reads.
        var shuffled = new RangePlan(B, needs.Reverse().Select(n => ("p", n.Offset, n.Length)));
        Assert.Equal(reads, shuffled.Reads("p"));
    }

    [Theory]
    [InlineData(0, 64 << 10)]
    [InlineData(3 << 20, 128 << 10)]
    [InlineData(16 << 20, 1 << 20)]
    [InlineData(31 << 20, 1 << 20)]
    [InlineData(64L << 20, 4 << 20)]
    [InlineData(20L << 30, 4 << 20)]
    public void TheBlockSizeIsAboutASixteenthOfThePackageFrom64KiBTo4MiB(long packageBytes, int expected) =>
        Assert.Equal(expected, RangePlan.BlockBytesFor(packageBytes));
}
