using System.Buffers;
using System.IO.Compression;
using Miravex.Platform.Files;

namespace Miravex.Platform.Importer;

/// <summary>
/// Where a model and the files it refers to come from: a folder on disk or a zip archive. References are
/// resolved relative to the model file and accepted only when they stay inside the folder or the archive.
/// </summary>
internal abstract class ModelSource : IDisposable
{
    /// <summary>The model's own path inside the source, '/'-separated.</summary>
    public abstract string MainPath { get; }

    /// <summary>The model file's bytes; null when it is missing.</summary>
    public byte[]? ReadMain(ImportLimits limits) => OpenMain(limits) is Opened file ? ReadAll(file, rent: false).Array : null;

    /// <summary>
    /// Reads a file named by the model relative to the file at fromPath (a path inside the source).
    /// Null when it is missing; throws RefusedReferenceException, before touching anything, when the reference
    /// leaves the source.
    /// </summary>
    public byte[]? ReadReferenced(string? fromPath, string reference, ImportLimits limits, out string resolvedPath) =>
        OpenReferenced(fromPath, reference, limits, out resolvedPath) is Opened file ? ReadAll(file, rent: false).Array : null;

    /// <summary>
    /// As <see cref="ReadReferenced"/>, into an array rented from the shared pool, for data that is only needed
    /// while the model is read: big files then reuse memory the process already has instead of new pages.
    /// </summary>
    public PooledBytes? RentReferenced(string? fromPath, string reference, ImportLimits limits)
    {
        if (OpenReferenced(fromPath, reference, limits, out _) is not Opened file) return null;
        var (array, length) = ReadAll(file, rent: true);
        return new PooledBytes(array, length);
    }

    /// <summary>A file opened for reading: the length it declares, the most it may hold and its name for messages.</summary>
    protected readonly record struct Opened(Stream Stream, long Declared, long Cap, string What);

    /// <summary>The model file; null when it is missing.</summary>
    protected abstract Opened? OpenMain(ImportLimits limits);

    /// <summary>A file named by the model, resolved as <see cref="ReadReferenced"/> describes; null when it is missing.</summary>
    protected abstract Opened? OpenReferenced(string? fromPath, string reference, ImportLimits limits, out string resolvedPath);

    /// <summary>Told how many bytes each read took, for sources that budget them.</summary>
    protected virtual void Consumed(long bytes) { }

    public virtual void Dispose() { }

    private (byte[] Array, int Length) ReadAll(Opened file, bool rent)
    {
        (byte[] Array, int Length) data;
        using (var s = file.Stream)
        {
            try { data = ReadCapped(s, file.Declared, file.Cap, file.What, rent); }
            catch (InvalidDataException ex) { throw new ImportException($"{file.What} is damaged: {ex.Message}"); }
        }
        Consumed(data.Length);
        return data;
    }

    /// <summary>Normalises a reference relative to a folder inside the source; null when it climbs out.</summary>
    internal static string? Combine(string? fromPath, string? reference)
    {
        if (string.IsNullOrWhiteSpace(reference) || reference.IndexOf('\0') >= 0) return null;
        string r = reference.Trim().Replace('\\', '/');
        if (r.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) r = r.Substring(7);
        // Absolute paths and drive letters never name something inside the source.
        if (r.StartsWith("/") || (r.Length >= 2 && r[1] == ':')) return null;
        if (r.Contains(':')) return null;
        string dir = fromPath == null ? "" : (fromPath.Contains('/') ? fromPath.Substring(0, fromPath.LastIndexOf('/')) : "");
        var parts = new List<string>();
        foreach (var p in (dir.Length > 0 ? dir + "/" + r : r).Split('/'))
        {
            if (p.Length == 0 || p == ".") continue;
            if (p == "..")
            {
                if (parts.Count == 0) return null;
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(p);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    /// <summary>
    /// The stream's bytes, at most cap of them. Not rented, the array is exactly as long as the data; rented, it
    /// comes from the shared pool and the data is its first Length bytes.
    /// </summary>
    private static (byte[] Array, int Length) ReadCapped(Stream s, long declared, long cap, string what, bool rent)
    {
        if (declared > cap) throw new ImportException($"{what} is too large ({declared} bytes, limit {cap}).");
        byte[] Allocate(int n) => rent ? ArrayPool<byte>.Shared.Rent(n) : GC.AllocateUninitializedArray<byte>(n);
        var ms = new MemoryStream();
        long total = 0;
        if (declared > 0)
        {
            // The usual case reads straight into an array of the declared size, with no second copy.
            int size = (int)declared;
            var first = Allocate(size);
            int got = s.ReadAtLeast(first.AsSpan(0, size), size, throwOnEndOfStream: false);
            if (got < size) return rent ? (first, got) : (first.AsSpan(0, got).ToArray(), got);
            int next = s.ReadByte();
            if (next < 0) return (first, size);
            ms.Write(first, 0, size);
            if (rent) ArrayPool<byte>.Shared.Return(first);
            ms.WriteByte((byte)next);
            total = ms.Length;
            if (total > cap) throw new ImportException($"{what} is too large (limit {cap} bytes).");
        }
        var buf = new byte[81920];
        int n;
        while ((n = s.Read(buf, 0, buf.Length)) > 0)
        {
            total += n;
            if (total > cap) throw new ImportException($"{what} is too large (limit {cap} bytes).");
            ms.Write(buf, 0, n);
        }
        int length = (int)ms.Length;
        if (!rent) return (ms.ToArray(), length);
        var rented = Allocate(length);
        ms.GetBuffer().AsSpan(0, length).CopyTo(rented);
        return (rented, length);
    }
}

/// <summary>A file's bytes in an array rented from the shared pool; disposing gives the array back.</summary>
internal sealed class PooledBytes : IDisposable
{
    private byte[]? _array;

    /// <summary>How many bytes of the array are the file's.</summary>
    public int Length { get; }

    public PooledBytes(byte[] array, int length) { _array = array; Length = length; }

    /// <summary>The rented array, longer than the file as a rule; not to be kept past disposal.</summary>
    public byte[] Array => _array ?? throw new ObjectDisposedException(nameof(PooledBytes));

    public void Dispose()
    {
        var a = _array;
        _array = null;
        if (a != null) ArrayPool<byte>.Shared.Return(a);
    }
}

internal sealed class FolderModelSource : ModelSource
{
    private readonly string _folder;

    public override string MainPath { get; }

    public FolderModelSource(string modelFile)
    {
        string full = Path.GetFullPath(modelFile);
        _folder = Path.GetDirectoryName(full) ?? throw new ImportException("The model path names no file.");
        MainPath = Path.GetFileName(full);
    }

    protected override Opened? OpenMain(ImportLimits limits) => OpenFile(Path.Combine(_folder, MainPath), limits);

    private static Opened? OpenFile(string path, ImportLimits limits)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (info.Length > limits.MaxFileBytes)
            throw new ImportException($"File '{info.Name}' is too large ({info.Length} bytes, limit {limits.MaxFileBytes}).");
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return new Opened(fs, info.Length, limits.MaxFileBytes, $"File '{info.Name}'");
    }

    protected override Opened? OpenReferenced(string? fromPath, string reference, ImportLimits limits, out string resolvedPath)
    {
        resolvedPath = Combine(fromPath, reference) ?? throw new RefusedReferenceException(reference, "folder");
        string full = SafePath.JoinInside(_folder, resolvedPath) ?? throw new RefusedReferenceException(reference, "folder");
        if (Directory.Exists(full)) return null;
        // Symbolic links could still lead out of the folder.
        var fi = new FileInfo(full);
        if (fi.Exists && fi.LinkTarget != null)
        {
            var target = fi.ResolveLinkTarget(true);
            if (target == null || !SafePath.IsInside(_folder, target.FullName))
                throw new RefusedReferenceException(reference, "folder");
        }
        return OpenFile(full, limits);
    }
}

internal sealed class ZipModelSource : ModelSource
{
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.OrdinalIgnoreCase);
    private long _bytesRead;

    public override string MainPath { get; }

    public ZipModelSource(Stream stream, ImportLimits limits, Func<string, bool> isModelFile)
    {
        try { _zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false); }
        catch (InvalidDataException ex) { throw new ImportException("The archive cannot be read: " + ex.Message); }
        if (_zip.Entries.Count > limits.MaxArchiveEntries)
            throw new ImportException($"The archive holds too many entries ({_zip.Entries.Count}, limit {limits.MaxArchiveEntries}).");
        long declaredTotal = 0;
        foreach (var e in _zip.Entries)
        {
            if (e.FullName.EndsWith("/") || e.FullName.EndsWith("\\")) continue;
            string? name = Combine(null, e.FullName);
            if (name == null || !IsSafeEntryName(e.FullName))
                throw new ImportException($"The archive holds an entry with an unsafe path: '{e.FullName}'.");
            declaredTotal += e.Length;
            if (declaredTotal > limits.MaxArchiveBytes)
                throw new ImportException($"The archive unpacks to more than {limits.MaxArchiveBytes} bytes.");
            _entries.TryAdd(name, e);
        }
        // Archive order decides which model is the main one; helper folders of some zip tools are skipped.
        MainPath = _zip.Entries.Select(e => Combine(null, e.FullName))
            .FirstOrDefault(n => n != null && _entries.ContainsKey(n) && isModelFile(n) && !n.StartsWith("__MACOSX/"))
            ?? throw new ImportException("The archive holds no model file.");
    }

    private static bool IsSafeEntryName(string raw)
    {
        // "./a/b.obj" and "a//b.obj" are harmless spellings; anything that climbs or is rooted is not.
        string r = raw.Replace('\\', '/');
        return !r.StartsWith("/") && !r.Split('/').Contains("..") && !r.Contains(':');
    }

    protected override Opened? OpenMain(ImportLimits limits) => OpenEntry(MainPath, limits);

    private Opened? OpenEntry(string name, ImportLimits limits)
    {
        if (!_entries.TryGetValue(name, out var e)) return null;
        long cap = Math.Min(limits.MaxFileBytes, limits.MaxArchiveBytes - _bytesRead);
        return new Opened(e.Open(), e.Length, cap, $"Archive entry '{name}'");
    }

    protected override void Consumed(long bytes) => _bytesRead += bytes;

    protected override Opened? OpenReferenced(string? fromPath, string reference, ImportLimits limits, out string resolvedPath)
    {
        resolvedPath = Combine(fromPath, reference) ?? throw new RefusedReferenceException(reference, "archive");
        return OpenEntry(resolvedPath, limits);
    }

    public bool HasEntry(string? path) => path != null && _entries.ContainsKey(path);

    public override void Dispose() => _zip.Dispose();
}
