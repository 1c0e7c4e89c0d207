/*
 * Finds the shared model folder by climbing from the test binaries to the folder that holds
 * Miravex.sln, then builds model paths from it.
 */
namespace Miravex.Desktop.Tests;

/// <summary>The shared real-model fixtures (../shared/fixtures/models next to the repository); tests that read
/// them need that folder.</summary>
internal static class SharedFixtures
{
    private static string _models;

    public static string Models
    {
        get
        {
            // Only a successful search is cached, so a failed one throws again on the next call.
            if (_models != null) return _models;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Miravex.sln"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("Repository root not found.");
            // A root of /work/app gives /work/shared/fixtures/models; whether that folder exists
            // is not checked here.
            return _models = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "fixtures", "models"));
        }
    }

    public static string Model(string relative) => Path.Combine(Models, relative.Replace('/', Path.DirectorySeparatorChar));
}
