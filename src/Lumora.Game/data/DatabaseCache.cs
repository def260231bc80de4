using System.Buffers.Binary;
using System.Security.Cryptography;
using Lumora.Engine.Assets;

namespace Lumora.Game;

/// <summary>
/// The read form of the last database document installed, kept beside the bundle cache, so that a start
/// that downloads the same document again rebuilds its records from binary instead of parsing the text.
/// One file: a header (format, the code that wrote it, the document's length and SHA-256, the payload's
/// length and SHA-256) and the payload (<see cref="DatabaseSnapshot"/>). Nothing in it is trusted
/// blindly: a file of another format or build, a document of another length or hash, a short or altered
/// payload, or one that does not decode is ignored, and the document is read from its text and the file
/// written again.
/// </summary>
public static class DatabaseCache
{
    private const uint Magic = 0x42444D4C; // "LMDB"
    private const int FormatVersion = 1;
    private const int HeaderBytes = 4 + 4 + 16 + 16 + 8 + 32 + 8 + 32;
    private const string FileName = "database.snapshot";

    /// <summary>The folder the snapshot lives in: the game context's setting, else "database" beside the bundle cache.</summary>
    public static string Directory
    {
        get => GameContext.Current?.databaseCacheDirectory ?? DefaultDirectory();
        set => GameContext.Required.databaseCacheDirectory = value;
    }

    public static string DefaultDirectory()
    {
        var bundles = Path.TrimEndingDirectorySeparator(BundleCache.Root);
        return Path.Combine(Path.GetDirectoryName(bundles) ?? bundles, "database");
    }

    public static string PathIn(string directory) => Path.Combine(directory, FileName);

    /// <summary>What a snapshot's header promises: the document it was read from and the payload that follows.</summary>
    public readonly record struct Header(long DocumentLength, byte[] DocumentHash, long PayloadLength, byte[] PayloadHash);

    /// <summary>The header of the snapshot in <paramref name="directory"/>, when it is of this format and this build; else null.</summary>
    public static Header? Peek(string directory)
    {
        try
        {
            using var file = new FileStream(PathIn(directory), FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            Span<byte> head = stackalloc byte[HeaderBytes];
            if (file.ReadAtLeast(head, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes) return null;
            return Parse(head, file.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The database the snapshot holds, when its header names this document (length and SHA-256) and its
    /// payload is whole and unaltered and decodes; else null.
    /// </summary>
    public static Database? Load(string directory, long documentLength, ReadOnlySpan<byte> documentHash)
    {
        try
        {
            using var file = new FileStream(PathIn(directory), FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> head = stackalloc byte[HeaderBytes];
            if (file.ReadAtLeast(head, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes || Parse(head, file.Length) is not { } header) return null;
            if (header.DocumentLength != documentLength || !documentHash.SequenceEqual(header.DocumentHash)) return null;
            // The payload is smaller than its document; a header that promises far more is not believed.
            if (header.PayloadLength > Math.Max(4 * documentLength, 16L << 20)) return null;
            // Decoded as it is hashed (the decoder takes any bytes without harm); kept only if the hash holds.
            using var payload = new HashingStream(file, header.PayloadLength);
            var db = DatabaseSnapshot.Read(payload);
            return payload.Hash().AsSpan().SequenceEqual(header.PayloadHash) ? db : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The next <c>length</c> bytes of a stream, read in large pieces and hashed as they are read.</summary>
    private sealed class HashingStream(Stream inner, long length) : Stream
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private readonly byte[] _buffer = new byte[1 << 16];
        private int _at;
        private int _end;
        private long _filled;

        public byte[] Hash() => _hash.GetCurrentHash();

        private bool Fill()
        {
            var want = (int)Math.Min(_buffer.Length, length - _filled);
            if (want <= 0) return false;
            var n = inner.Read(_buffer, 0, want);
            if (n <= 0) return false;
            _hash.AppendData(_buffer, 0, n);
            _filled += n;
            _at = 0;
            _end = n;
            return true;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> destination)
        {
            if (destination.IsEmpty) return 0;
            if (_at == _end && !Fill()) return 0;
            var n = Math.Min(destination.Length, _end - _at);
            _buffer.AsSpan(_at, n).CopyTo(destination);
            _at += n;
            return n;
        }

        public override int ReadByte() => _at < _end || Fill() ? _buffer[_at++] : -1;

        protected override void Dispose(bool disposing)
        {
            if (disposing) _hash.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => _filled - (_end - _at); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Writes the snapshot of the document of that length and hash, its payload written straight to the file by
    /// <paramref name="writePayload"/>, replacing any other at once (a reader sees the old file or the new, never
    /// half of one). A folder that cannot be written is no error.
    /// </summary>
    public static bool Store(string directory, long documentLength, byte[] documentHash, Action<Stream> writePayload)
    {
        ArgumentNullException.ThrowIfNull(writePayload);
        string? temp = null;
        try
        {
            System.IO.Directory.CreateDirectory(directory);
            temp = Path.Combine(directory, FileName + "." + Guid.NewGuid().ToString("N") + ".tmp");
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                file.Write(new byte[HeaderBytes]);
                writePayload(file);
                var payloadLength = file.Length - HeaderBytes;
                file.Position = HeaderBytes;
                var payloadHash = SHA256.HashData(file);
                var head = new byte[HeaderBytes];
                var at = 0;
                BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(at), Magic); at += 4;
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at), FormatVersion); at += 4;
                CodeId(head.AsSpan(at, 32)); at += 32;
                BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(at), documentLength); at += 8;
                documentHash.CopyTo(head.AsSpan(at, 32)); at += 32;
                BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(at), payloadLength); at += 8;
                payloadHash.CopyTo(head.AsSpan(at, 32));
                file.Position = 0;
                file.Write(head);
            }
            File.Move(temp, PathIn(directory), overwrite: true);
            temp = null;
            SweepScratch(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
        finally
        {
            // Whatever stopped the write (the payload's writer may throw anything), its scratch file goes.
            if (temp != null)
                try { File.Delete(temp); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    // Scratch files a start that ended abruptly left behind (a live one is younger than its transfer's time-out).
    private static void SweepScratch(string directory)
    {
        try
        {
            foreach (var path in System.IO.Directory.EnumerateFiles(directory, "*.tmp"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > TimeSpan.FromHours(6)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static Header? Parse(ReadOnlySpan<byte> head, long fileLength)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != FormatVersion) return null;
        Span<byte> code = stackalloc byte[32];
        CodeId(code);
        if (!head.Slice(8, 32).SequenceEqual(code)) return null;
        var documentLength = BinaryPrimitives.ReadInt64LittleEndian(head[40..]);
        var payloadLength = BinaryPrimitives.ReadInt64LittleEndian(head[80..]);
        if (documentLength < 0 || payloadLength < 0 || HeaderBytes + payloadLength != fileLength) return null;
        return new Header(documentLength, head.Slice(48, 32).ToArray(), payloadLength, head.Slice(88, 32).ToArray());
    }

    // The builds whose types shaped the payload: the records, the engine's types they hold (a colour) and the
    // reader whose contracts walk them. A deterministic build of the records keeps its id when only the engine changed.
    private static void CodeId(Span<byte> into)
    {
        Span<byte> builds = stackalloc byte[48];
        typeof(Database).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(builds[..16]);
        typeof(Lumora.Engine.Rendering.Color).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(builds.Slice(16, 16));
        typeof(Newtonsoft.Json.JsonConvert).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(builds.Slice(32, 16));
        SHA256.HashData(builds, into);
    }
}
