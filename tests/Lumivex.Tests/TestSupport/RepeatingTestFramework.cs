/*
 * Slots into xunit's chain of factories: the framework makes an Executor, the Executor makes a
 * Runner for each request to run test cases, and the Runner overrides three steps of xunit's
 * assembly runner while the base class still does the running. Repeating wraps the whole set of
 * collections, and leak probing wraps a single collection inside each repeat. Shuffling is set up
 * once, before the first repeat, by replacing xunit's two orderers. The switches come from
 * environment variables, so they need no change to the tests.
 */
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Lumivex.Tests.TestSupport.RepeatingTestFramework", "Lumivex.Tests")]

namespace Lumivex.Tests.TestSupport;

/// <summary>
/// The standard framework, with two switches for finding tests that depend on each other:
/// LUMIVEX_TEST_REPEAT=N runs the whole suite N times in this one process, and
/// LUMIVEX_TEST_SHUFFLE=seed (a number, or "random") runs the collections and the tests in each in a shuffled order,
/// and LUMIVEX_TEST_LEAKS=file lists the static fields each collection changed (see <see cref="LeakProbe"/>).
/// Without them it runs as xunit always does.
/// </summary>
public sealed class RepeatingTestFramework : XunitTestFramework
{
    public RepeatingTestFramework(IMessageSink messageSink)
        : base(messageSink)
    {
    }

    /// <summary>
    /// Unset, unparsable, zero, negative and 1 all give 1, so a mistyped value still runs the suite
    /// once.
    /// </summary>
    internal static int Repeat =>
        int.TryParse(Environment.GetEnvironmentVariable("LUMIVEX_TEST_REPEAT"), out var n) && n > 1 ? n : 1;

    /// <summary>The shuffle seed, or null when the order is left alone.</summary>
    internal static int? ShuffleSeed
    {
        get
        {
            var text = Environment.GetEnvironmentVariable("LUMIVEX_TEST_SHUFFLE");
            if (string.IsNullOrEmpty(text))
                return null;
            // Any text that is not an int draws a new seed at each read, so a caller must read
            // once and keep the value.
            return int.TryParse(text, out var seed) ? seed : Random.Shared.Next();
        }
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            // The override has to return void, so awaiting here is what keeps the runner from
            // being disposed while tests still run.
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class Runner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        private Random? _shuffle;

        protected override async Task AfterTestAssemblyStartingAsync()
        {
            // The base call comes first because it sets up the orderers named by assembly
            // attributes; run later, it could replace the shuffled ones.
            await base.AfterTestAssemblyStartingAsync();
            if (ShuffleSeed is { } seed)
            {
                _shuffle = new Random(seed);
                // Both orderers draw from one Random, which carries on across repeats, so a second
                // repeat gets a new order, not the first one again.
                TestCaseOrderer = new ShuffledOrderer(_shuffle);
                TestCollectionOrderer = new ShuffledOrderer(_shuffle);
                // shown with "-- xUnit.DiagnosticMessages=true", so that a failing random order can be run again
                DiagnosticMessageSink.OnMessage(new DiagnosticMessage($"Lumivex tests shuffled with seed {seed}"));
            }
        }

        protected override async Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            if (LeakProbe.OutputPath == null)
                return await base.RunTestCollectionAsync(messageBus, testCollection, testCases, cancellationTokenSource);
            // The snapshots must enclose the base call directly, so that the difference covers the
            // time in which this collection ran.
            var before = LeakProbe.Snapshot();
            var summary = await base.RunTestCollectionAsync(messageBus, testCollection, testCases, cancellationTokenSource);
            LeakProbe.Compare(testCollection.DisplayName, before, LeakProbe.Snapshot());
            return summary;
        }

        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            var summary = new RunSummary();
            // Cancellation is checked before each repeat, and the summaries add up: 10 tests with
            // a repeat of 3 report a total of 30.
            for (var run = 0; run < Repeat && !cancellationTokenSource.IsCancellationRequested; run++)
                summary.Aggregate(await base.RunTestCollectionsAsync(messageBus, cancellationTokenSource));
            return summary;
        }
    }

    private sealed class ShuffledOrderer(Random random) : ITestCaseOrderer, ITestCollectionOrderer
    {
        public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) => Shuffled(testCollections);

        public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase => Shuffled(testCases);

        private T[] Shuffled<T>(IEnumerable<T> items)
        {
            var list = items.ToArray();
            // Random is not thread-safe, and collections running in parallel may order their tests
            // at the same time.
            lock (random)
                random.Shuffle(list);
            return list;
        }
    }
}
