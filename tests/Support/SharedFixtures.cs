#nullable enable
namespace Miravex.Testing;

/// <summary>
/// The real third-party files the tests read, kept outside the repository in ../shared/fixtures. Without that
/// folder the tests that read it are skipped with one reason (at run time, by the helper itself); with
/// MIRAVEX_REQUIRE_FIXTURES=1 (as in CI) they run, and fail on the missing folder.
/// </summary>
internal static class SharedFixtures
{
    public const string RequireVariable = "MIRAVEX_REQUIRE_FIXTURES";

    private static readonly Lazy<string> Root = new(FindRepositoryRoot);

    /// <summary>The folder holding Miravex.sln, found upward from the test binaries.</summary>
    public static string RepositoryRoot => Root.Value;

    public static string ModelsFolder => Path.GetFullPath(Path.Combine(RepositoryRoot, "..", "shared", "fixtures", "models"));

    public static bool Available => Directory.Exists(ModelsFolder);

    public static bool Required =>
        Environment.GetEnvironmentVariable(RequireVariable) is { Length: > 0 } v && v != "0";

    /// <summary>Why a test that needs the fixtures does not run; null when it runs.</summary>
    public static string? SkipReason => Available || Required ? null : MissingReason;

    /// <summary>
    /// The full path of a file under the models folder ("OBJ/box.obj"). Without the folder the calling test is
    /// skipped (or fails, when the fixtures are required), whatever attribute it carries.
    /// </summary>
    public static string Model(string relative)
    {
        RequireAvailable();
        return Path.Combine(ModelsFolder, relative.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>Skips the calling test when the fixtures are missing; fails it instead when they are required.</summary>
    public static void RequireAvailable() => RequireFolder(ModelsFolder, Required);

    internal static void RequireFolder(string folder, bool required)
    {
        if (Directory.Exists(folder)) return;
        if (required)
            throw new InvalidOperationException("The shared model fixtures are missing at " + folder + ", and " +
                                                RequireVariable + " asks for them.");
        throw new SkipException(ReasonFor(folder));
    }

    private static string ReasonFor(string folder) => "needs the shared model fixtures at " + folder + " (missing)";

    private static string MissingReason => ReasonFor(ModelsFolder);

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Miravex.sln"))) return dir.FullName;
        throw new InvalidOperationException("Repository root (Miravex.sln) not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A fact that reads the shared model fixtures.</summary>
internal sealed class FixtureFactAttribute : FactAttribute
{
    public FixtureFactAttribute() => Skip = SharedFixtures.SkipReason;
}

/// <summary>A theory that reads the shared model fixtures (its data too).</summary>
internal sealed class FixtureTheoryAttribute : TheoryAttribute
{
    public FixtureTheoryAttribute() => Skip = SharedFixtures.SkipReason;
}
