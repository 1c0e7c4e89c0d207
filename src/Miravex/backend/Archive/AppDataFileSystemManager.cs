using System.Buffers.Binary;
using System.IO.Compression;
using Miravex.Platform;
using Miravex.Platform.Files;

namespace Miravex.Backend;

/// <summary>
/// Process-wide archive utility: zip archives for asset uploads and downloaded model packages, and the gzip
/// record container. Archive input is untrusted, so every entry path is checked against the target folder and
/// entry count and unpacked size are capped. Failures are thrown to the caller (this utility does not guard).
/// </summary>
public class AppDataFileSystemManager
{
    public delegate void ProgressDelegate(string sMessage);
    public delegate void OnCompletedDelegate(string str);

    /// <summary>Longest record name accepted when reading a container, in UTF-16 code units.</summary>
    public const int MaxRecordNameLength = 32767;

    private static AppDataFileSystemManager _instance;

    public static AppDataFileSystemManager getInstance() => _instance ??= new AppDataFileSystemManager();

    internal static void ResetInstance() => _instance = null;

    internal AppDataFileSystemManager()
    {
    }

    /// <summary>Most entries (zip) or records (container) one archive may unpack.</summary>
    public int MaxArchiveEntries { get; set; } = 4096;

    /// <summary>Most bytes one archive may unpack in total.</summary>
    public long MaxArchiveUnpackedBytes { get; set; } = 1L << 30;

    // ---------------------------------------------------------------- zip

    public void CompressFilesToZip(List<string> sFiles, string sOutFile, ProgressDelegate progress, OnCompletedDelegate OnOutputDestinationFile)
    {
        ArgumentNullException.ThrowIfNull(OnOutputDestinationFile);
        WriteZip(sFiles, sOutFile, progress);
        OnOutputDestinationFile(sOutFile);
    }

    public string SyncCompressFilesToZip(List<string> sFiles, string sOutFile)
    {
        WriteZip(sFiles, sOutFile, null);
        return sOutFile;
    }

    private static void WriteZip(List<string> sFiles, string sOutFile, ProgressDelegate progress)
    {
        ArgumentNullException.ThrowIfNull(sFiles);
        // CreateNew: an archive already at the output path is an error, never silently extended.
        using var fs = new FileStream(sOutFile, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (string file in sFiles)
        {
            progress?.Invoke(Path.GetFullPath(file));
            zip.CreateEntryFromFile(file, Path.GetFileName(file), CompressionLevel.Optimal);
        }
    }

    public void DecompressZipToDirectory(string sCompressedFile, string sDir, ProgressDelegate progress, OnCompletedDelegate OnCompleted)
    {
        ArgumentException.ThrowIfNullOrEmpty(sDir);
        string root = Path.GetFullPath(sDir);
        string firstEntryName;

        using (var zip = ZipFile.OpenRead(sCompressedFile))
        {
            var entries = zip.Entries;
            if (entries.Count > MaxArchiveEntries)
                throw new InvalidDataException($"Zip archive refused: {entries.Count} entries, more than the limit of {MaxArchiveEntries}.");

            // Check every entry before writing anything, so a hostile archive leaves the target untouched.
            var targets = new string[entries.Count];
            long declared = 0;
            for (int i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                targets[i] = SafePath.JoinInside(root, entry.FullName)
                    ?? (IsFolderEntry(entry) && NamesTargetItself(root, entry.FullName) ? root : null)
                    ?? throw new InvalidDataException($"Zip archive refused: entry \"{entry.FullName}\" would be written outside \"{sDir}\".");
                declared += Math.Max(0, entry.Length);
                if (entry.Length < 0 || declared > MaxArchiveUnpackedBytes)
                    throw new InvalidDataException($"Zip archive refused: it unpacks to more than {MaxArchiveUnpackedBytes} bytes.");
            }

            Directory.CreateDirectory(root);
            long remaining = MaxArchiveUnpackedBytes;
            for (int i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                string target = targets[i];
                if (IsFolderEntry(entry))
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                remaining -= ExtractEntry(entry, target, Math.Min(entry.Length, remaining));
            }
            firstEntryName = entries.Count > 0 ? entries[0].FullName : null;
        }

        if (firstEntryName == null)
            throw new InvalidDataException($"Zip archive \"{sCompressedFile}\" has no entries.");
        progress?.Invoke(firstEntryName);
        OnCompleted?.Invoke(sDir);
    }

    private static bool IsFolderEntry(ZipArchiveEntry entry) =>
        entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    // A folder entry for the packed folder itself ("./") places nothing outside the target; some packers write one.
    private static bool NamesTargetItself(string root, string folderEntryName)
    {
        string trimmed = folderEntryName.TrimEnd('/', '\\');
        if (trimmed.Length == 0) return false;
        string probe = SafePath.JoinInside(root, trimmed + "/x");
        return probe != null && string.Equals(Path.GetDirectoryName(probe), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal);
    }

    // Copies at most `limit` bytes; an entry that unpacks to more than it declared is refused and its partial
    // file removed.
    private static long ExtractEntry(ZipArchiveEntry entry, string target, long limit)
    {
        long written = 0;
        bool ok = false;
        try
        {
            using (var input = entry.Open())
            using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += n;
                    if (written > limit)
                        throw new InvalidDataException($"Zip archive refused: entry \"{entry.FullName}\" unpacks to more than its declared size or the size limit.");
                    output.Write(buffer, 0, n);
                }
            }
            ok = true;
            return written;
        }
        finally
        {
            if (!ok)
            {
                try { File.Delete(target); } catch { /* the extraction error is the one to report */ }
            }
        }
    }

    // ---------------------------------------------------------------- gzip record container

    public void CompressFilesToStream(List<string> sFiles, string sOutFile, ProgressDelegate progress, OnCompletedDelegate OnOutputDestinationFile)
    {
        ArgumentNullException.ThrowIfNull(sFiles);
        ArgumentNullException.ThrowIfNull(OnOutputDestinationFile);
        using (var fs = new FileStream(sOutFile, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var gz = new GZipStream(fs, CompressionLevel.Optimal))
        {
            foreach (string file in sFiles)
            {
                string name = Path.GetFileName(file);
                progress?.Invoke(name);
                CompressFile(Path.GetDirectoryName(Path.GetFullPath(file)), name, gz);
            }
        }
        EnsureGzipMember(sOutFile);
        OnOutputDestinationFile(sOutFile);
    }

    public void CompressDirectory(string sInDir, string sOutFile, ProgressDelegate progress, OnCompletedDelegate OnCompleted)
    {
        ArgumentException.ThrowIfNullOrEmpty(sInDir);
        ArgumentNullException.ThrowIfNull(OnCompleted);
        string outFull = Path.GetFullPath(sOutFile);
        // Listed before the output is created, and never including the output itself when it lies inside.
        var files = Directory.GetFiles(sInDir, "*", SearchOption.AllDirectories)
            .Where(f => !string.Equals(Path.GetFullPath(f), outFull, StringComparison.Ordinal))
            .ToList();

        using (var fs = new FileStream(sOutFile, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var gz = new GZipStream(fs, CompressionLevel.Optimal))
        {
            foreach (string file in files)
            {
                string relative = Path.GetRelativePath(sInDir, file);
                progress?.Invoke(relative);
                CompressFile(sInDir, relative, gz);
            }
        }
        EnsureGzipMember(sOutFile);
        OnCompleted(sOutFile);
    }

    // The framework's compressor writes nothing at all for empty input; an empty container is still one
    // complete gzip stream (header, an empty final block, CRC and size), so that a cut-off file is told apart.
    private static readonly byte[] EmptyGzipMember =
    {
        0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xFF,
        0x03, 0x00,
        0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
    };

    private static void EnsureGzipMember(string sOutFile)
    {
        if (new FileInfo(sOutFile).Length == 0) File.WriteAllBytes(sOutFile, EmptyGzipMember);
    }

    /// <summary>Writes one record: the name, then the content of the file sDir/sRelativePath.</summary>
    public void CompressFile(string sDir, string sRelativePath, GZipStream zipStream)
    {
        ArgumentNullException.ThrowIfNull(sRelativePath);
        ArgumentNullException.ThrowIfNull(zipStream);
        using var input = new FileStream(Path.Combine(sDir, sRelativePath), FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        long length = input.Length;
        if (length > int.MaxValue)
            throw new InvalidDataException($"\"{sRelativePath}\" is too large for a record ({length} bytes).");

        var header = new byte[4 + sRelativePath.Length * 2];
        BinaryPrimitives.WriteInt32LittleEndian(header, sRelativePath.Length);
        for (int i = 0; i < sRelativePath.Length; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4 + 2 * i), sRelativePath[i]);
        zipStream.Write(header, 0, header.Length);

        var lengthBytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(lengthBytes, (int)length);
        zipStream.Write(lengthBytes, 0, 4);
        // The length is already written, so a file that shrinks meanwhile cannot be packed.
        CopyExactly(input, zipStream, length, () => new IOException($"\"{sRelativePath}\" became shorter while it was packed."));
    }

    public void DecompressToDirectory(string sCompressedFile, string sDir, ProgressDelegate progress, OnCompletedDelegate OnCompleted)
    {
        ArgumentNullException.ThrowIfNull(OnCompleted);
        ReadContainer(sCompressedFile, sDir, progress);
        OnCompleted(sDir);
    }

    public string SyncDecompressToDirectory(string sCompressedFile, string sDir, ProgressDelegate progress)
    {
        ReadContainer(sCompressedFile, sDir, progress);
        return sDir;
    }

    private void ReadContainer(string sCompressedFile, string sDir, ProgressDelegate progress)
    {
        ArgumentException.ThrowIfNullOrEmpty(sDir);
        using var fs = new FileStream(sCompressedFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var input = new WholeGzipReadStream(fs, sCompressedFile);
        var budget = new ContainerBudget(MaxArchiveEntries, MaxArchiveUnpackedBytes);
        while (ReadRecord(sDir, input, progress, budget))
        {
        }
    }

    /// <summary>Reads one record and writes its file below sDir; false at the end of the container.</summary>
    public bool DecompressFile(string sDir, GZipStream zipStream, ProgressDelegate progress)
    {
        ArgumentNullException.ThrowIfNull(zipStream);
        return ReadRecord(sDir, zipStream, progress, new ContainerBudget(MaxArchiveEntries, MaxArchiveUnpackedBytes));
    }

    private static bool ReadRecord(string sDir, Stream input, ProgressDelegate progress, ContainerBudget budget)
    {
        var four = new byte[4];
        int got = ReadUpTo(input, four, 0, 4);
        if (got == 0) return false;
        if (got < 4)
        {
            // Too short for a name length: the end of the container, as the format defines it.
            Log.Warning($"Record container: {got} byte(s) after the last record were ignored.");
            return false;
        }

        int nameLength = BinaryPrimitives.ReadInt32LittleEndian(four);
        if (nameLength < 0 || nameLength > MaxRecordNameLength)
            throw new InvalidDataException($"Record container refused: name length {nameLength} is out of range.");
        if (++budget.Records > budget.MaxRecords)
            throw new InvalidDataException($"Record container refused: more than {budget.MaxRecords} records.");

        var nameBytes = new byte[nameLength * 2];
        if (ReadUpTo(input, nameBytes, 0, nameBytes.Length) < nameBytes.Length) throw Truncated("a name");
        var chars = new char[nameLength];
        for (int i = 0; i < nameLength; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(nameBytes.AsSpan(2 * i));
        string name = new string(chars);

        progress?.Invoke(name);

        if (ReadUpTo(input, four, 0, 4) < 4) throw Truncated("a data length");
        int dataLength = BinaryPrimitives.ReadInt32LittleEndian(four);
        if (dataLength < 0)
            throw new InvalidDataException($"Record container refused: record \"{name}\" has a negative data length.");
        if (dataLength > budget.RemainingBytes)
            throw new InvalidDataException($"Record container refused: it unpacks to more than {budget.MaxBytes} bytes.");

        string target = SafePath.JoinInside(sDir, name)
            ?? throw new InvalidDataException($"Record container refused: record \"{name}\" would be written outside \"{sDir}\".");

        WriteRecordData(input, dataLength, target, name);
        budget.RemainingBytes -= dataLength;
        return true;
    }

    // The data goes through a bounded buffer into a temporary file beside the target, which replaces the target
    // only once the whole record has arrived: a cut-off record leaves an existing file as it was.
    private static void WriteRecordData(Stream input, int dataLength, string target, string name)
    {
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + ".part");
        bool done = false;
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
                CopyExactly(input, output, dataLength, () => Truncated($"the data of \"{name}\""));
            File.Move(temp, target, overwrite: true);
            done = true;
        }
        finally
        {
            if (!done)
            {
                try { File.Delete(temp); } catch { /* the read error is the one to report */ }
            }
        }
    }

    private static void CopyExactly(Stream input, Stream output, long length, Func<Exception> endedEarly)
    {
        var buffer = new byte[(int)Math.Min(81920, Math.Max(1, length))];
        long left = length;
        while (left > 0)
        {
            int n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n <= 0) throw endedEarly();
            output.Write(buffer, 0, n);
            left -= n;
        }
    }

    private static InvalidDataException Truncated(string what) =>
        new($"Record container is truncated: it ends inside {what}.");

    private static int ReadUpTo(Stream s, byte[] buffer, int offset, int count)
    {
        int total = 0;
        while (total < count)
        {
            int n = s.Read(buffer, offset + total, count - total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    private sealed class ContainerBudget
    {
        public readonly int MaxRecords;
        public readonly long MaxBytes;
        public int Records;
        public long RemainingBytes;

        public ContainerBudget(int maxRecords, long maxBytes)
        {
            MaxRecords = maxRecords;
            MaxBytes = maxBytes;
            RemainingBytes = maxBytes;
        }
    }

    // ---------------------------------------------------------------- folders

    /// <summary>Deletes a folder with everything below it; read-only files are made writable first.</summary>
    public void DeleteDirectory(string target_dir)
    {
        foreach (string file in Directory.GetFiles(target_dir))
        {
            if (new FileInfo(file).LinkTarget == null) File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (string dir in Directory.GetDirectories(target_dir))
        {
            // A linked folder is removed as a link; following it would delete files outside target_dir.
            if (new DirectoryInfo(dir).LinkTarget != null) Directory.Delete(dir);
            else DeleteDirectory(dir);
        }
        Directory.Delete(target_dir, false);
    }

    /// <summary>The application's private files folder: the persistent data folder, made canonical.</summary>
    public string GetAndroidFriendlyFilesPath() => Path.GetFullPath(App.PersistentDataPath);
}
