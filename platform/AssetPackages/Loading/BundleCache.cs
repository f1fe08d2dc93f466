/*
 * Keeps one record per bundle content, with its reference count, its table of contents once
 * opened, and the way to its bytes. A load calls Get and raises the count, may start a background
 * check with BeginCheck, then calls Open, which finds the local file, verifies it and reads the
 * table according to the load method; ReadPayload fetches single assets afterwards. Release only
 * lowers the count, and UnloadUnused later closes what has reached zero. The dictionaries are used
 * without locks: the background task runs CheckFile, which touches none of them.
 */
namespace AssetPackages.Loading;

/// <summary>
/// The package's bundles at run time: opening them (check of the stored file, decoding by load method, entry
/// table), reading asset payloads, reference counts, and unloading what no handle holds.
/// </summary>
internal sealed class BundleCache
{
    private readonly AssetPackage _package;
    /// <summary>
    /// Keyed by content hash, so manifest entries with equal content share one record and one
    /// count.
    /// </summary>
    private readonly Dictionary<ContentDigest, BundleRecord> _records = new();
    /// <summary>
    /// Scratch list of UnloadUnused, kept between calls to avoid allocating a new one.
    /// </summary>
    private readonly List<BundleRecord> _sweep = new();

    public BundleCache(AssetPackage package) => _package = package;

    public int OpenCount
    {
        get
        {
            int n = 0;
            foreach (var record in _records.Values) if (record.IsOpen) n++;
            return n;
        }
    }

    /// <summary>
    /// A new record is not a hold: until the caller raises RefCount, the next UnloadUnused removes
    /// it.
    /// </summary>
    public BundleRecord Get(ManifestBundle bundle)
    {
        if (!_records.TryGetValue(bundle.Hash, out var record))
        {
            record = new BundleRecord(bundle);
            _records.Add(bundle.Hash, record);
        }
        return record;
    }

    /// <summary>
    /// Records are keyed by hash, so finding one by file name takes a scan. False means no record
    /// exists, which differs from a record with count 0.
    /// </summary>
    public bool TryGetRefCount(string fileName, out int count)
    {
        foreach (var record in _records.Values)
            if (record.Bundle.FileName == fileName) { count = record.RefCount; return true; }
        count = 0;
        return false;
    }

    /// <summary>The stored file of a bundle on local storage (cache, build-in or delivered), or null when it must be downloaded.</summary>
    public string? LocalPath(ManifestBundle bundle)
    {
        var storage = _package.Storage;
        if (storage is null) return null;
        // The cache comes first, then build-in, then delivered files. A bundle marked as cached
        // whose file has vanished loses the mark, and the search goes on with the other places.
        if (_package.Remote is not null && _package.IsCached(bundle))
        {
            string cached = storage.CachedBundlePath(bundle);
            if (File.Exists(cached)) return cached;
            _package.ForgetCached(bundle);
        }
        // Without a remote the build-in folder is tried even for a file not listed as build-in.
        if (_package.IsBuildin(bundle.FileName) || _package.Remote is null)
        {
            string buildin = storage.BuildinPath(bundle.FileName);
            if (File.Exists(buildin)) return buildin;
        }
        if (_package.IsDelivered(bundle.FileName))
        {
            try { return _package.DeliveredQuery!.DeliveredFilePath(_package.PackageName, bundle.FileName); }
            catch (Exception e) { _package.Runtime.Log.Warning($"delivered file {bundle.FileName}: {e.Message}"); }
        }
        return null;
    }

    /// <summary>Opens a bundle whose file is local; null on success, else the reason (a cached file that fails its check is removed).</summary>
    public string? Open(BundleRecord record)
    {
        if (record.IsOpen) return null;
        var bundle = record.Bundle;
        string? path = LocalPath(bundle);
        if (path is null) return $"bundle {bundle.FileName} is not on this device (download it first)";
        // Only a file in the cache may be deleted when its check fails; build-in and delivered
        // files are left alone.
        bool cached = _package.Storage is { } storage && path == storage.CachedBundlePath(bundle);

        // Comes before any parsing, so a file of the wrong size or hash is refused before its
        // table is read.
        string? problem = Check(bundle, path);
        if (problem is not null)
        {
            if (cached)
            {
                PackageStorage.TryDelete(path);
                // With the mark gone, LocalPath no longer offers this path, so the next load
                // downloads the bundle or finds another local copy.
                _package.ForgetCached(bundle);
                _package.NoteDamaged(bundle);
                problem = $"the cached file of bundle {bundle.FileName} {problem}; it was removed and will be downloaded again";
            }
            else problem = $"the file of bundle {bundle.FileName} at {path} {problem}";
            _package.Runtime.Log.Error(problem);
            return problem;
        }

        try
        {
            var info = new BundleFileInfo(bundle.FileName, path);
            switch (bundle.LoadMethod)
            {
                case LoadMethod.Plain:
                {
                    using var file = OpenFile(path);
                    record.Opened(BundleTableOfContents.Read(file, file.Length), path, 0, null);
                    break;
                }
                case LoadMethod.FileOffset:
                {
                    // Entry offsets count from the end of this prefix, so the offset is stored as
                    // the record's base. With an offset of 32, an entry at 100 is read from file
                    // position 132.
                    ulong offset = Decoder(bundle).FileOffset(info);
                    using var file = OpenFile(path);
                    // Also keeps the cast and the remaining length below from going negative.
                    if (offset > (ulong)file.Length) return $"bundle {bundle.FileName}: the file offset {offset} lies beyond its end";
                    file.Position = (long)offset;
                    record.Opened(BundleTableOfContents.Read(file, file.Length - (long)offset), path, (long)offset, null);
                    break;
                }
                case LoadMethod.Memory:
                {
                    // The decoded bundle stays in the record, and ReadPayload copies from it
                    // without going back to the file.
                    byte[] memory = Decoder(bundle).LoadIntoMemory(info);
                    record.Opened(BundleTableOfContents.Parse(memory), path, 0, memory);
                    break;
                }
                case LoadMethod.Stream:
                {
                    var decoder = Decoder(bundle);
                    // The table is read with bundle.Size as the stream's length. CheckFile
                    // compares the stored file with that same number, so a stream decoder has to
                    // keep the length unchanged.
                    using var stream = new BufferedStream(decoder.OpenDecodingStream(info), ReadBufferSize(decoder));
                    record.Opened(BundleTableOfContents.Read(stream, bundle.Size), path, 0, null);
                    break;
                }
            }
            return null;
        }
        catch (NotImplementedException e)
        {
            return $"bundle {bundle.FileName} uses the {bundle.LoadMethod} load method, which the decoder does not support: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException or InvalidOperationException)
        {
            return $"bundle {bundle.FileName} could not be opened: {e.Message}";
        }
    }

    /// <summary>The payload of one asset of an open bundle.</summary>
    public byte[] ReadPayload(BundleRecord record, BundleEntry entry)
    {
        // A single array cannot hold more, so the length is refused before the allocation.
        if (entry.Length > int.MaxValue) throw new IOException($"asset {entry.Key} is too large to load whole");
        var payload = new byte[entry.Length];
        if (record.Memory is { } memory)
        {
            memory.AsSpan((int)entry.Offset, payload.Length).CopyTo(payload);
            return payload;
        }
        var bundle = record.Bundle;
        if (bundle.LoadMethod == LoadMethod.Stream)
        {
            var decoder = Decoder(bundle);
            int piece = ReadBufferSize(decoder);
            using var stream = decoder.OpenDecodingStream(new BundleFileInfo(bundle.FileName, record.FilePath));
            // Offsets refer to decoded bytes. A stream that cannot seek is read from its start and
            // the bytes before the entry are thrown away.
            if (stream.CanSeek) stream.Position = entry.Offset;
            else Skip(stream, entry.Offset, piece);
            int at = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the payload is
            // full; zero bytes before that means the bundle is cut short.
            while (at < payload.Length)
            {
                int read = stream.Read(payload, at, Math.Min(piece, payload.Length - at));
                if (read <= 0) throw new IOException($"bundle {bundle.FileName} ends inside asset {entry.Key}");
                at += read;
            }
            return payload;
        }
        using (var file = OpenFile(record.FilePath))
        {
            file.Position = record.BaseOffset + entry.Offset;
            file.ReadExactly(payload);
        }
        return payload;
    }

    /// <summary>
    /// Stops at zero and closes nothing, so a bundle loaded again before the next UnloadUnused is
    /// still open.
    /// </summary>
    public static void Release(BundleRecord record)
    {
        if (record.RefCount > 0) record.RefCount--;
    }

    /// <summary>Closes every open bundle that no handle holds.</summary>
    public int UnloadUnused()
    {
        // Unused records are gathered first and removed in a second pass, so the dictionary is not
        // changed while it is walked for them. The result counts the removed records, including
        // those that were never opened.
        _sweep.Clear();
        foreach (var record in _records.Values)
            if (record.RefCount == 0) _sweep.Add(record);
        foreach (var record in _sweep)
        {
            record.Close();
            _records.Remove(record.Bundle.Hash);
        }
        int closed = _sweep.Count;
        _sweep.Clear();
        return closed;
    }

    /// <summary>
    /// Closes records whatever their count. Checks still running are forgotten, not cancelled.
    /// </summary>
    public void Clear()
    {
        _checks.Clear();
        foreach (var record in _records.Values) record.Close();
        _records.Clear();
    }

    /// <summary>
    /// Checks whose result has not been taken yet, running or finished, by bundle hash.
    /// </summary>
    private readonly Dictionary<ContentDigest, Task<string?>> _checks = new();

    /// <summary>
    /// Starts the check of a bundle's stored file on a background task (asynchronous loads wait for it instead of
    /// hashing on the main thread); null when there is nothing to check.
    /// </summary>
    public Task<string?>? BeginCheck(BundleRecord record) => record.IsOpen ? null : BeginCheck(record.Bundle);

    /// <summary>
    /// <see cref="BeginCheck(BundleRecord)"/> for a bundle that may have no record yet; the check is kept by the
    /// bundle's hash until a load opens the bundle.
    /// </summary>
    public Task<string?>? BeginCheck(ManifestBundle bundle)
    {
        if (_package.IsVerified(bundle) || _records.TryGetValue(bundle.Hash, out var record) && record.IsOpen) return null;
        // Loads that wait for the same bundle share one task, so its file is hashed once for them.
        if (_checks.TryGetValue(bundle.Hash, out var running)) return running;
        // The path is looked up before the task starts, so package state is read on the calling
        // thread only.
        string? path = LocalPath(bundle);
        if (path is null) return null;
        var check = Task.Run(() => CheckFile(bundle, path));
        _checks.Add(bundle.Hash, check);
        return check;
    }

    /// <summary>Size and hash of a stored file, checked once per run; null when it matches, else what is wrong.</summary>
    private string? Check(ManifestBundle bundle, string path)
    {
        if (_package.IsVerified(bundle)) return null;
        string? problem;
        // The entry is removed in either case. A finished result is used as it is; if the task
        // still runs, as when a synchronous load overtakes it, the file is hashed here instead of
        // waiting.
        if (_checks.Remove(bundle.Hash, out var check) && check.IsCompleted) problem = check.Result;
        else problem = CheckFile(bundle, path);
        // Only a match is remembered, so a failed bundle is checked afresh the next time.
        if (problem is null) _package.NoteVerified(bundle);
        return problem;
    }

    /// <summary>
    /// Tests go from cheap to costly: kind, length, then the hash over the whole file. The texts
    /// start with a verb because Open puts the file's description before them.
    /// </summary>
    private static string? CheckFile(ManifestBundle bundle, string path)
    {
        try
        {
            // Read as a plain file only: a link, pipe or directory is never followed (the cached one is then removed).
            var kind = Engine.DataEntry.Inspect(path).Kind;
            if (kind != Engine.DataEntryKind.File) return $"is {Engine.DataFile.Describe(kind)}, not a plain file";
            long length = new FileInfo(path).Length;
            if (length != bundle.Size) return $"has {length} bytes, not the {bundle.Size} the manifest lists";
            return ContentDigest.OfFile(path) == bundle.Hash ? null : "does not match the manifest's hash";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
    }

    /// <summary>
    /// Open and AssetHandle.Read both catch this exception type, so a missing decoder ends as a
    /// failed load with this text.
    /// </summary>
    private IBundleDecoder Decoder(ManifestBundle bundle) =>
        _package.Decoder ?? throw new InvalidOperationException($"no bundle decoder was given for the {bundle.LoadMethod} load method");

    /// <summary>
    /// Zero becomes 1024, and larger values are capped at 1 MiB: 4,000,000 gives 1,048,576. The cap
    /// also keeps the cast to int in range.
    /// </summary>
    private static int ReadBufferSize(IBundleDecoder decoder)
    {
        uint size = decoder.ReadBufferSize();
        return size == 0 ? 1024 : (int)Math.Min(size, 1u << 20);
    }

    /// <summary>
    /// A buffer size of 1 turns off FileStream's own buffering; shared reading lets several loads
    /// have the file open at once.
    /// </summary>
    private static FileStream OpenFile(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);

    /// <summary>
    /// Reads and discards in pieces: 2,500 bytes with a piece of 1,024 take reads of 1,024, 1,024
    /// and 452 when the stream fills each one.
    /// </summary>
    private static void Skip(Stream stream, long count, int piece)
    {
        var buffer = new byte[piece];
        while (count > 0)
        {
            int read = stream.Read(buffer, 0, (int)Math.Min(piece, count));
            if (read <= 0) throw new IOException("bundle ends early");
            count -= read;
        }
    }
}
