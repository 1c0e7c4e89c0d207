using Miravex.Platform.Importer;

namespace Miravex.Platform.Tests.Importer;

/// <summary>Reading the shared model fixtures, and temp folders for copies.</summary>
internal static class ModelFixtures
{
    public static string FixturePath(string relative) => SharedFixtures.Model(relative);

    /// <summary>Reads in file units with no root turn, so counts and coordinates compare with the files.</summary>
    public static ModelImportOptions Plain => new() { UseFileScale = false };

    public static ImportedModel ReadOk(string relative, ModelImportOptions options = null)
    {
        var r = ModelImporter.Read(FixturePath(relative), options ?? Plain);
        Assert.True(r.Success, $"{relative}: {r.Error}");
        return r.Model;
    }
}

/// <summary>A temp folder removed at the end of a test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "miravex-import-" + Guid.NewGuid().ToString("N"));
    public TempFolder() { Directory.CreateDirectory(Path); }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string Write(string name, byte[] data) { var p = File(name); Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)); System.IO.File.WriteAllBytes(p, data); return p; }
    public string Write(string name, string text) => Write(name, System.Text.Encoding.UTF8.GetBytes(text));
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
}
