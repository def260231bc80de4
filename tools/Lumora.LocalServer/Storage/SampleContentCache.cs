using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Lumora.Engine.Navigation;

namespace Lumora.LocalServer.Storage;

/// <summary>
/// The built sample content kept on disk between starts, so that a start reads it in milliseconds
/// instead of building it. An entry is keyed by the hash of the code that builds it (the content
/// builder and every assembly of ours it runs on): the same code makes the same content, and a new
/// build of any of them makes a new key. Each file also carries the SHA-256 of its own payload; a file
/// that is short, damaged, of another format or of another key is never used, and the content is
/// built afresh and written over it. Files are written to a temporary name and renamed into place,
/// so a crash leaves the old file or the new one, never half of one.
/// </summary>
public sealed class SampleContentCache
{
    private const string Prefix = "sample-content-";
    private const string Extension = ".bin";
    private const int FormatVersion = 1;
    private const int HeaderBytes = 4 + 4 + 32 + 8 + 32;
    private static ReadOnlySpan<byte> Magic => "LSCC"u8;

    /// <summary>Files past this are not ours (the content is a few megabytes).</summary>
    public const long MaxFileBytes = 512L << 20;

    private readonly byte[] _key;

    /// <param name="folder">Where entries live; by default <see cref="DefaultFolder"/>.</param>
    /// <param name="key">The builder's identity; by default <see cref="BuilderKey"/>.</param>
    public SampleContentCache(string? folder = null, byte[]? key = null)
    {
        Folder = Path.GetFullPath(folder ?? DefaultFolder());
        _key = key ?? BuilderKey();
        if (_key.Length != 32) throw new ArgumentException("The key is a SHA-256.", nameof(key));
    }

    public string Folder { get; }

    /// <summary>The file this build's content lives in.</summary>
    public string FilePath => Path.Combine(Folder, Prefix + Convert.ToHexStringLower(_key.AsSpan(0, 16)) + Extension);

    /// <summary>What the last <see cref="GetOrBuild"/> did: read the file, or built (and why).</summary>
    public string LastOutcome { get; private set; } = "";

    /// <summary>$XDG_CACHE_HOME/lumora/local-server, or ~/.cache/lumora/local-server.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // The base-directory rules say a relative value is to be ignored.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "lumora", "local-server");
    }

    /// <summary>
    /// The SHA-256 of the identities (module version ids, which the compiler derives from the code) of
    /// the content builder and of every assembly it references that is not the runtime's own, with the
    /// runtime's version: whatever can change what the builder makes.
    /// </summary>
    public static byte[] BuilderKey()
    {
        var text = new StringBuilder(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription).Append('\n');
        var seen = new SortedDictionary<string, Guid>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        pending.Push(typeof(Lumora.ContentBuilder.DatabaseDocument).Assembly);
        pending.Push(typeof(SampleContentCache).Assembly);
        while (pending.Count > 0)
        {
            var asm = pending.Pop();
            var name = asm.GetName().Name ?? "";
            if (seen.ContainsKey(name)) continue;
            seen[name] = asm.ManifestModule.ModuleVersionId;
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                if (IsRuntimes(reference.Name) || seen.ContainsKey(reference.Name ?? "")) continue;
                try { pending.Push(Assembly.Load(reference)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Not there to run, so not part of what builds the content.
                }
            }
        }
        foreach (var (name, mvid) in seen) text.Append(name).Append(' ').Append(mvid.ToString("N")).Append('\n');
        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static bool IsRuntimes(string? name) => name == null || name is "mscorlib" or "netstandard"
        || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    /// <summary>The cached content when its file is sound; else <paramref name="build"/>'s, written to the cache for the next start.</summary>
    public SampleContent GetOrBuild(Func<SampleContent> build)
    {
        string why;
        try
        {
            var content = Read(out why);
            if (content != null)
            {
                LastOutcome = "read " + FilePath;
                return content;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        var built = build();
        string saved;
        try
        {
            Write(built);
            saved = "written to " + FilePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs the next start its time.
            saved = "not kept: " + e.Message;
        }
        LastOutcome = "built (" + why + "), " + saved;
        return built;
    }

    /// <summary>The content of this key's file, or null with the reason it cannot be used.</summary>
    public SampleContent? Read(out string why)
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            why = "no cached copy";
            return null;
        }
        byte[] file;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            if (stream.Length > MaxFileBytes || stream.Length < HeaderBytes)
            {
                why = "the cached copy has a wrong size";
                return null;
            }
            file = new byte[stream.Length];
            stream.ReadExactly(file);
        }
        var span = file.AsSpan();
        if (!span[..4].SequenceEqual(Magic) || BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion)
        {
            why = "the cached copy is of another format";
            return null;
        }
        if (!span.Slice(8, 32).SequenceEqual(_key))
        {
            why = "the cached copy is of another build";
            return null;
        }
        var length = BinaryPrimitives.ReadInt64LittleEndian(span[40..]);
        var payload = span[HeaderBytes..];
        if (length != payload.Length || !SHA256.HashData(payload).AsSpan().SequenceEqual(span.Slice(48, 32)))
        {
            why = "the cached copy is damaged";
            return null;
        }
        try
        {
            why = "";
            return Decode(file, HeaderBytes);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or ArgumentException or OverflowException or DecoderFallbackException)
        {
            // Sound bytes that still do not read: written by a faulty build. Never trusted.
            why = "the cached copy does not read: " + e.Message;
            return null;
        }
    }

    /// <summary>Writes the content under this key, atomically, and removes the entries of other builds.</summary>
    public void Write(SampleContent content)
    {
        var payload = Encode(content);
        var header = new byte[HeaderBytes];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
        _key.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(40), payload.Length);
        SHA256.HashData(payload, header.AsSpan(48, 32));

        Directory.CreateDirectory(Folder);
        var path = FilePath;
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(header);
                stream.Write(payload);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        foreach (var old in Directory.EnumerateFiles(Folder, Prefix + "*" + Extension))
        {
            if (old == path) continue;
            try { File.Delete(old); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static byte[] Encode(SampleContent content)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, new UTF8Encoding(false, true), leaveOpen: true))
        {
            w.Write(content.Document);
            w.Write(content.Bundles.Count);
            foreach (var (name, data) in content.Bundles)
            {
                w.Write(name);
                w.Write(data.Length);
                w.Write(data);
            }
            w.Write(content.Meshes.Count);
            foreach (var (path, mesh) in content.Meshes)
            {
                var bytes = mesh.ToBytes();
                w.Write(path);
                w.Write(bytes.Length);
                w.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    private static SampleContent Decode(byte[] file, int start)
    {
        using var r = new BinaryReader(new MemoryStream(file, start, file.Length - start, writable: false), new UTF8Encoding(false, true));
        var document = r.ReadString();
        var bundles = new List<(string, byte[])>();
        for (int i = 0, n = Count(r); i < n; i++) bundles.Add((r.ReadString(), Bytes(r)));
        var meshes = new Dictionary<string, NavMeshData>(StringComparer.Ordinal);
        for (int i = 0, n = Count(r); i < n; i++)
        {
            var path = r.ReadString();
            meshes[path] = NavMeshData.Read(Bytes(r));
        }
        if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes after the content");
        return new SampleContent { Document = document, Bundles = bundles, Meshes = meshes };
    }

    private static int Count(BinaryReader r)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("a count past the end");
        return n;
    }

    private static byte[] Bytes(BinaryReader r)
    {
        var bytes = r.ReadBytes(Count(r));
        return bytes;
    }
}
