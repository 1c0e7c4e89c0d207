#nullable enable
namespace Miravex.Testing;

/// <summary>
/// The real third-party files the tests read, kept outside the repository in ../shared/fixtures. Without that
/// folder the tests that need it are skipped with one reason; with MIRAVEX_REQUIRE_FIXTURES=1 (as in CI) they
/// run, and fail on the missing folder.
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
    public static string? SkipReason =>
        Available || Required ? null : "needs the shared model fixtures at " + ModelsFolder + " (missing)";

    /// <summary>The full path of a file under the models folder ("OBJ/box.obj").</summary>
    public static string Model(string relative)
    {
        if (!Available)
            throw new InvalidOperationException(Required
                ? "The shared model fixtures are missing at " + ModelsFolder + ", and " + RequireVariable + " asks for them."
                : "The shared model fixtures are missing at " + ModelsFolder + "; mark the test [FixtureFact] or [FixtureTheory].");
        return Path.Combine(ModelsFolder, relative.Replace('/', Path.DirectorySeparatorChar));
    }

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
