using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Miravex.Platform.Tests.Testing;

/// <summary>
/// The fixture helper skips a plain fact whose folder is missing, and fails it when the fixtures are required.
/// The facts run here through the test framework this assembly uses, not as tests of their own.
/// </summary>
public class FixtureSkipTests
{
    [Theory]
    [InlineData(nameof(HelperFacts.Missing_folder), "skipped")]
    [InlineData(nameof(HelperFacts.Missing_folder_when_required), "failed")]
    [InlineData(nameof(HelperFacts.Present_folder), "passed")]
    [InlineData(nameof(HelperFacts.Missing_folder_in_a_theory), "skipped")]
    public void A_plain_test_that_asks_for_a_missing_fixture_folder_is_skipped_unless_required(string method, string outcome)
    {
        var results = Run(typeof(HelperFacts), method);
        Assert.NotEmpty(results);
        Assert.All(results, r => Assert.Equal(outcome, r.Outcome));
        if (outcome == "skipped") Assert.All(results, r => Assert.Contains("(missing)", r.Reason));
    }

    private sealed record Result(string Outcome, string Reason);

    private static List<Result> Run(Type type, string method)
    {
        var sink = new Sink();
        var framework = new SkippingTestFramework(sink);
        var assembly = new ReflectionAssemblyInfo(type.Assembly);
        using var discoverer = framework.GetDiscoverer(assembly);
        discoverer.Find(type.FullName, false, sink, new Options());
        sink.Done.Wait();
        var cases = sink.Cases.Where(c => c.TestMethod.Method.Name == method).ToList();

        var run = new Sink();
        using var executor = framework.GetExecutor(type.Assembly.GetName());
        executor.RunTests(cases, run, new Options());
        run.Done.Wait();
        return run.Results.ToList();
    }

    private sealed class Options : ITestFrameworkDiscoveryOptions, ITestFrameworkExecutionOptions
    {
        private readonly Dictionary<string, object> _values = new();
        public TValue GetValue<TValue>(string name) => _values.TryGetValue(name, out var v) ? (TValue)v : default;
        public void SetValue<TValue>(string name, TValue value) => _values[name] = value;
    }

    private sealed class Sink : LongLivedMarshalByRefObject, IMessageSink
    {
        public readonly ConcurrentBag<ITestCase> Cases = new();
        public readonly ConcurrentBag<Result> Results = new();
        public readonly ManualResetEventSlim Done = new();

        public bool OnMessage(IMessageSinkMessage message)
        {
            switch (message)
            {
                case ITestCaseDiscoveryMessage d: Cases.Add(d.TestCase); break;
                case IDiscoveryCompleteMessage: Done.Set(); break;
                case ITestPassed: Results.Add(new Result("passed", "")); break;
                case ITestFailed f: Results.Add(new Result("failed", string.Join(" ", f.Messages))); break;
                case ITestSkipped s: Results.Add(new Result("skipped", s.Reason)); break;
                case ITestAssemblyFinished: Done.Set(); break;
            }
            return true;
        }
    }
}

// Not public, so the real run does not pick these up; the theory above runs them.
#pragma warning disable xUnit1000
internal class HelperFacts
{
    private static string Nowhere => Path.Combine(Path.GetTempPath(), "miravex-no-fixtures-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Missing_folder() => SharedFixtures.RequireFolder(Nowhere, required: false);

    [Fact]
    public void Missing_folder_when_required() => SharedFixtures.RequireFolder(Nowhere, required: true);

    [Fact]
    public void Present_folder() => SharedFixtures.RequireFolder(Path.GetTempPath(), required: false);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Missing_folder_in_a_theory(int _) => SharedFixtures.RequireFolder(Nowhere, required: false);
}
#pragma warning restore xUnit1000
