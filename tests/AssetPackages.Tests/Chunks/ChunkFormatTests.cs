/*
 * Checks the path of a bundle's bytes through chunking: ContentChunker cuts them, ChunkCodec
 * stores and restores single chunks, and the manifest records the chunk lists and packs. Test data
 * comes from fixed seeds or repeated text, so sizes and results are the same on every run. Chunks
 * are described by hand as ManifestChunk values, which lets a test pair a description with stored
 * bytes that do not fit it. The refusal tests name a fault, apply it to valid data and look for a
 * fragment of the message.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace AssetPackages.Tests.Chunks;

public sealed class ChunkFormatTests
{
    /// <summary>
    /// The same seed gives the same bytes, and different seeds keep the test inputs distinct.
    /// Inside the method `new Random` still means System.Random, because a type lookup passes over
    /// methods of that name.
    /// </summary>
    private static byte[] Random(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Cut returns lengths, not positions, so the running sum supplies the start of each chunk.
    /// </summary>
    private static List<string> Hashes(byte[] data, ContentChunker chunker)
    {
        var hashes = new List<string>();
        int offset = 0;
        foreach (int length in chunker.Cut(data))
        {
            hashes.Add(ContentHash.Of(data.AsSpan(offset, length)));
            offset += length;
        }
        return hashes;
    }

    /// <summary>
    /// Cut points follow the content, so after an edit they fall back into step with the old ones.
    /// With fixed-size chunks the insertion would shift, and so change, everything behind it.
    /// </summary>
    [Fact]
    public void AnInsertionAndARewriteChangeOnlyTheChunksAroundThem()
    {
        var chunker = ContentChunker.Default;
        byte[] first = Random(3 << 20, 1);
        var grown = new List<byte>(first);
        // 137 bytes go in at 1 MiB, which moves all later data; the rewrite at 2 MiB then replaces
        // 4096 bytes in place without changing the length.
        grown.InsertRange(1 << 20, Random(137, 2));
        byte[] second = grown.ToArray();
        Random(4096, 3).CopyTo(second, 2 << 20);

        var lengths = chunker.Cut(first);
        Assert.Equal(first.Length, lengths.Sum());
        // The last chunk is left out because it holds whatever remains and may be shorter than the
        // minimum.
        for (int i = 0; i < lengths.Count - 1; i++) Assert.InRange(lengths[i], chunker.MinSize, chunker.MaxSize);
        // Allows between half and twice the number of chunks the average size would give, since
        // real cuts depend on the data.
        Assert.InRange(lengths.Count, first.Length / chunker.AverageSize / 2, first.Length / chunker.AverageSize * 2);

        var old = Hashes(first, chunker);
        var updated = Hashes(second, chunker);
        // Cutting the same bytes twice with one chunker must agree, so no state may pass from one
        // call to the next.
        Assert.Equal(updated, Hashes(second, chunker));
        int fresh = updated.Count(h => !old.Contains(h));
        // Two edits may cost six new chunks at most, about three for each. At least one must be
        // new, or the edits went unnoticed.
        Assert.InRange(fresh, 1, 6);
    }

    /// <summary>
    /// Runs once with repetitive text, which shrinks, and once with random bytes, which do not and
    /// are therefore stored as they are.
    /// </summary>
    [Fact]
    public void ChunksAreCompressedOnlyWhenThatSavesSpaceAndRestoredOnlyWhenTheyMatch()
    {
        byte[] text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"id\":1,\"name\":\"sword\"},", 2000)));
        byte[] noise = Random(50_000, 4);
        foreach (var bytes in new[] { text, noise })
        {
            byte[] stored = ChunkCodec.Store(bytes, 3);
            // A compressor kept for many chunks gives what a new one gives.
            using (var reused = new ChunkCompressor(3))
            {
                // Both inputs go through the compressor first, so anything left over from an
                // earlier chunk would show up as a difference.
                reused.Store(noise);
                reused.Store(text);
                Assert.Equal(stored, reused.Store(bytes));
            }
            var chunk = new ManifestChunk(ContentDigest.Of(bytes), bytes.Length, stored.Length, 0, 0);
            // `==` on arrays compares references, so this expects true in the round for `text`
            // alone. No flag is passed to the chunk: whether it is compressed follows from its two
            // sizes.
            Assert.Equal(bytes == text, chunk.IsCompressed);
            var restored = new byte[bytes.Length];
            Assert.True(ChunkCodec.TryRestore(chunk, stored, restored, out _));
            Assert.Equal(bytes, restored);

            byte[] damaged = (byte[])stored.Clone();
            // Flips a single bit. The noise is not compressed, so no decompressor can notice the
            // damage there and the comparison with the hash has to.
            damaged[damaged.Length / 2] ^= 0x40;
            Assert.False(ChunkCodec.TryRestore(chunk, damaged, restored, out string error));
            Assert.Contains(chunk.Hash.ToString(), error);
            Assert.False(ChunkCodec.TryRestore(chunk, stored.AsSpan(0, stored.Length - 1), restored, out _));
        }
    }

    /// <summary>
    /// A record is 19 bytes plus the name, so 1000 records named "sword" make 24000 bytes. The
    /// expected messages below rely on that number.
    /// </summary>
    private static byte[] Text(int repeats, string name) =>
        Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"{{\"id\":1,\"name\":\"{name}\"}},", repeats)));

    /// <summary>
    /// Pairs a fault with part of its message. 99 and 100 are the stored sizes set up in the test;
    /// 24000 is the chunk's size and 23999 a destination one byte too short.
    /// </summary>
    public static TheoryData<string, string> Unrestorable => new()
    {
        { "stored-length", "has 99 stored bytes, not 100" },
        { "destination-length", "is 24000 bytes, not the 23999 given for it" },
        { "not-zstd", "does not decompress: " },
        { "decompresses-larger", "does not decompress to" },
        { "decompresses-smaller", "does not decompress to" },
    };

    [Theory]
    [MemberData(nameof(Unrestorable))]
    public void StoredBytesThatAreNotTheChunkAreRefusedWithTheReason(string fault, string reason)
    {
        byte[] bytes = Text(1000, "sword");
        // The last arm serves both "decompresses-smaller" and "destination-length". In the latter
        // the destination is reported first, so it does not matter that the stored bytes hold
        // other content.
        byte[] stored = fault switch
        {
            "stored-length" => new byte[99],
            "not-zstd" => Random(ChunkCodec.Store(bytes, 3).Length, 6),
            "decompresses-larger" => ChunkCodec.Store(Text(2000, "sword"), 3),
            _ => ChunkCodec.Store(Text(500, "sword"), 3),
        };
        // Apart from the "stored-length" case the recorded size matches the stored bytes, so the
        // length check passes and the later checks are reached.
        int storedSize = fault == "stored-length" ? 100 : stored.Length;
        var chunk = new ManifestChunk(ContentDigest.Of(bytes), bytes.Length, storedSize, 0, 0);
        // A precondition of the test: a chunk counted as uncompressed would not be decompressed at
        // all, and those faults would go untested.
        Assert.True(chunk.IsCompressed);
        int destinationSize = fault == "destination-length" ? bytes.Length - 1 : bytes.Length;
        Assert.False(ChunkCodec.TryRestore(chunk, stored, new byte[destinationSize], out string error));
        Assert.StartsWith($"chunk {chunk.Hash} ", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Alternates between the two kinds of chunk for three rounds, so from the second round on
    /// decompressors kept from earlier calls can be picked up again.
    /// </summary>
    [Fact]
    public void ChunksWithAndWithoutADictionaryAreRestoredOneAfterTheOther()
    {
        byte[] dictionary = Text(400, "dictionary sample");
        byte[] plain = Text(1000, "shield");
        byte[] withDictionary = Text(1000, "dictionary sample");
        byte[] storedPlain = ChunkCodec.Store(plain, 3);
        // What is stored with a dictionary needs the same dictionary to be restored, hence the
        // extra argument in the loop.
        byte[] storedWithDictionary = ChunkCodec.Store(withDictionary, 3, dictionary);
        var plainChunk = new ManifestChunk(ContentDigest.Of(plain), plain.Length, storedPlain.Length, 0, 0);
        var dictionaryChunk = new ManifestChunk(ContentDigest.Of(withDictionary), withDictionary.Length, storedWithDictionary.Length, 0, 0);
        // Decompressors are kept for reuse: one without the dictionary never serves a chunk that needs it, nor the reverse.
        for (int round = 0; round < 3; round++)
        {
            var restored = new byte[plain.Length];
            Assert.True(ChunkCodec.TryRestore(plainChunk, storedPlain, restored, out string error), error);
            Assert.Equal(plain, restored);
            restored = new byte[withDictionary.Length];
            Assert.True(ChunkCodec.TryRestore(dictionaryChunk, storedWithDictionary, restored, out error, dictionary), error);
            Assert.Equal(withDictionary, restored);
        }
    }

    /// <summary>
    /// A pack is named by 64 lowercase hex characters and ".pack"; other forms are refused when a
    /// manifest is read.
    /// </summary>
    private static readonly string PackName = new string('a', 64) + ".pack";

    /// <summary>
    /// A valid manifest with one chunked bundle and one without chunks. The chunks lie uncompressed
    /// in pack 0, so stored size equals size and the offset in the pack equals the offset in the
    /// bundle.
    /// </summary>
    private static PackageManifest Chunked()
    {
        byte[] bundle = Random(100_000, 5);
        var lengths = ContentChunker.Default.Cut(bundle);
        var chunks = new List<ManifestChunk>();
        int offset = 0;
        foreach (int length in lengths)
        {
            chunks.Add(new ManifestChunk(ContentDigest.Of(bundle.AsSpan(offset, length)), length, length, 0, offset));
            offset += length;
        }
        return new PackageManifest("DefaultPackage", "v1",
            [new ManifestBundle("a.bundle", bundle.Length, ContentDigest.Of(bundle), LoadMethod.Plain, null, chunks), new ManifestBundle("b.bundle", 3, ContentDigest.Parse(new string('b', 64)), LoadMethod.Plain)],
            [new ManifestAsset("k", "a.bundle", AssetKind.Text)], [PackName]) { Target = MetadataText.Target() };
    }

    [Fact]
    public void ChunkListsAndPacksSurviveAWriteAndARead()
    {
        var manifest = Chunked();
        var publication = ManifestPublication.Prepare(manifest, 1);
        var read = ManifestTree.Assemble(publication.Root, [ManifestTree.ReadPart(publication.Parts[0].Entry, publication.Parts[0].Stored)]);
        Assert.Equal([PackName], read.Packs);
        Assert.Equal(manifest.Bundles[0].Chunks, read.Bundles[0].Chunks);
        // A bundle without chunks must come back as null, not as an empty list.
        Assert.Null(read.Bundles[1].Chunks);
        // Guards the test data: 100,000 bytes have to give several chunks, or order and offsets
        // would hardly be tested.
        Assert.True(read.Bundles[0].Chunks!.Count > 1);
    }

    /// <summary>
    /// Pairs a fault, applied in the switch of the test below, with part of the message it must
    /// produce.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "hash", "not named by a plain hash" },
        { "hash-path", "not named by a plain hash" },
        { "negative", "size outside" },
        { "huge", "size outside" },
        { "stored-larger", "stored size outside" },
        { "pack-index", "names pack" },
        { "offset", "offset outside" },
        { "sum", "adding up to" },
        { "pack-name", "not named by a plain hash" },
        { "shape", "expected Number" },
    };

    /// <summary>
    /// Starts from a valid manifest and changes one value, so the refusal can be traced to that
    /// value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void AManifestWithUnsafeOrInconsistentChunksIsRefusedWithTheReason(string fault, string reason)
    {
        var json = MetadataText.OnePart(Chunked());
        var chunks = json["bundles"]![0]!["chunks"]!.AsArray();
        // A chunk is an array in fixed order: hash, size, stored size, pack index, offset. The
        // nodes belong to the tree, so changing them changes the text written from `json`.
        var first = chunks[0]!.AsArray();
        switch (fault)
        {
            // Right length and valid hex, but in capitals; the lowercase form alone is accepted.
            case "hash": first[0] = new string('A', 64); break;
            // Six characters of path and 58 letters make 64 again, so a check of the length alone
            // would let it through.
            case "hash-path": first[0] = "../../" + new string('a', 58); break;
            case "negative": first[1] = -5; break;
            // The cast to long comes before the addition; as int the constant expression would
            // overflow and not compile.
            case "huge": first[1] = (long)int.MaxValue + 10; break;
            case "stored-larger": first[2] = (int)first[1]! + 1; break;
            // There is one pack, so 0 is the only valid index and 1 is just past the end.
            case "pack-index": first[3] = 1; break;
            case "offset": first[4] = -1; break;
            // The chunks that remain are valid one by one, but their sizes no longer add up to the
            // bundle's 100,000 bytes.
            case "sum": chunks.RemoveAt(chunks.Count - 1); break;
            case "pack-name": json["packs"]![0] = "../" + PackName; break;
            case "shape": first[1] = "big"; break;
        }
        var refused = Assert.Throws<ManifestFormatException>(() => MetadataText.FromPart(json.ToJsonString()));
        Assert.Contains(reason, refused.Message);
    }
}
