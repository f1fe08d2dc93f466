/*
 * Applies the same content rules through two entry points, one for bytes already in memory and one
 * that opens the asset's file. JSON kinds are tokenized to their end, so a syntax error anywhere
 * refuses the asset, while a texture is judged by its first eight bytes alone. Both JSON routes
 * share ReadObject; the file route also carries the reader's state and a started flag from block
 * to block. Bad content and a file that cannot be opened both end in a PackageBuildException, and
 * only the latter is marked as a bad path. Other asset kinds pass unchecked.
 */
using System.Buffers;
using System.Text.Json;
using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>
/// Refuses asset files the launcher could not use: templates, scenes and records must be one JSON object, textures PNG
/// images. Files are read in blocks, so a large one is never held whole.
/// </summary>
internal static class PayloadCheck
{
    private const int BlockSize = 64 << 10;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Checks the asset's file <paramref name="bytes"/>, read whole already.</summary>
    public static void Check(ContentAsset asset, ReadOnlySpan<byte> bytes)
    {
        switch (asset.Kind)
        {
            case AssetKind.Template or AssetKind.Scene or AssetKind.Record:
                try
                {
                    // Built without a state, the reader takes the span as the whole document, so
                    // empty or cut-off input throws instead of asking for more.
                    var reader = new Utf8JsonReader(bytes);
                    ReadObject(ref reader, asset.SourcePath, started: false);
                }
                catch (JsonException e)
                {
                    throw new PackageBuildException(Checks.JsonProblems.Describe(asset.SourcePath, e));
                }
                break;
            case AssetKind.Texture:
                if (!bytes.StartsWith(PngSignature)) throw new PackageBuildException($"{asset.SourcePath}: not a PNG image");
                break;
        }
    }

    /// <summary>Checks the asset's file, reading it in blocks.</summary>
    public static void Check(ContentAsset asset)
    {
        switch (asset.Kind)
        {
            case AssetKind.Template or AssetKind.Scene or AssetKind.Record:
                CheckJsonObject(asset.SourcePath);
                break;
            case AssetKind.Texture:
                Span<byte> start = stackalloc byte[PngSignature.Length];
                // ReadAtLeast keeps reading through short reads until it has eight bytes; a
                // shorter file is then reported as no PNG rather than as an end-of-stream error.
                using (var file = Open(asset.SourcePath))
                    if (file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length || !start.SequenceEqual(PngSignature))
                        throw new PackageBuildException($"{asset.SourcePath}: not a PNG image");
                break;
        }
    }

    private static void CheckJsonObject(string path)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            using var file = Open(path);
            var state = new JsonReaderState();
            bool started = false;
            int kept = 0;
            while (true)
            {
                // A token longer than the buffer: grow it.
                if (kept == buffer.Length)
                {
                    // With no free space the read below would ask for zero bytes, get 0 and take
                    // that for the end of the file.
                    byte[] larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, kept).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int read = file.Read(buffer, kept, buffer.Length - kept);
                int available = kept + read;
                // Only an empty read marks the final block, and that last pass is what turns an
                // unclosed object or an empty file into a JsonException.
                var reader = new Utf8JsonReader(buffer.AsSpan(0, available), isFinalBlock: read == 0, state);
                started = ReadObject(ref reader, path, started);
                if (read == 0) return;
                state = reader.CurrentState;
                int consumed = (int)reader.BytesConsumed;
                // The unread tail moves to the front and the next read appends to it: with 65,536
                // bytes available and 65,496 consumed, 40 bytes stay and reading resumes at index
                // 40.
                kept = available - consumed;
                buffer.AsSpan(consumed, kept).CopyTo(buffer);
            }
        }
        catch (JsonException e)
        {
            throw new PackageBuildException(Checks.JsonProblems.Describe(path, e));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Reads the tokens the reader holds; the first must open an object. True once one was read.
    private static bool ReadObject(ref Utf8JsonReader reader, string path, bool started)
    {
        while (reader.Read())
        {
            // Only the document's first token is tested: [1] fails at its opening bracket, while
            // arrays inside the object pass.
            if (!started && reader.TokenType != JsonTokenType.StartObject) throw new PackageBuildException($"{path}: expected a JSON object");
            started = true;
        }
        return started;
    }

    private static FileStream Open(string path)
    {
        try
        {
            // Unbuffered, because both callers read straight into memory of their own.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw PackageBuildException.BadPath($"cannot read {path}: {e.Message}");
        }
    }
}
