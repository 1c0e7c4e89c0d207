using System.Security.Cryptography;

namespace Miravex.Services.Security;

/// <summary>Signing keys made on first run and kept in files that only the user can read.</summary>
internal static class KeyStore
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static byte[] LoadOrCreate(string folder, string name, int bytes = 32)
    {
        EnsurePrivateFolder(folder);
        var path = Path.Combine(folder, name);
        if (File.Exists(path))
        {
            var existing = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (existing.Length >= 32)
            {
                TightenFile(path);
                return existing;
            }
            throw new InvalidDataException("Signing key file " + name + " is too short.");
        }
        var key = RandomNumberGenerator.GetBytes(bytes);
        // Write with owner-only mode from the start, then rename into place, so the key is never readable by others.
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        using (var fs = new FileStream(temp, options))
        using (var w = new StreamWriter(fs))
        {
            w.Write(Convert.ToBase64String(key));
            w.Flush();
            fs.Flush(true);
        }
        File.Move(temp, path, overwrite: false);
        return key;
    }

    public static void EnsurePrivateFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, OwnerOnlyFolder);
    }

    public static void TightenFile(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnlyFile);
    }

    /// <summary>Makes an empty owner-only file unless it exists; an existing one is tightened.</summary>
    public static void CreatePrivateFile(string path)
    {
        if (File.Exists(path)) { TightenFile(path); return; }
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        try { using var _ = new FileStream(path, options); }
        catch (IOException) when (File.Exists(path)) { TightenFile(path); }
    }

    /// <summary>Writes a text file that only the user can read (outbox mails).</summary>
    public static void WritePrivateText(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        using var fs = new FileStream(path, options);
        using var w = new StreamWriter(fs);
        w.Write(text);
    }
}
