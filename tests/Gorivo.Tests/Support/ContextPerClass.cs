using System.Reflection;
using Gorivo.Engine;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Gorivo.Tests.Support;

/// <summary>
/// xunit as usual, but each test collection (a test class, unless it names a shared collection) runs in an engine
/// context of its own: its own runtime, clocks, application flags, settings store, listener and game session. So
/// classes that run side by side never see each other's engine, and the cases of one class share theirs one after
/// another, as every case of the assembly did when they all ran in one context. Named by each test assembly's
/// <c>TestFramework</c> attribute (its project file adds it).
/// </summary>
public sealed class ContextPerClassFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName)
        => new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        // not async: the context entered here is the one the collection's runner, and every class constructor,
        // test, fixture and task under it, starts from
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            EngineContext.Enter();
            return base.RunTestCollectionAsync(messageBus, testCollection, testCases, cancellationTokenSource);
        }
    }
}

/// <summary>
/// Test classes that change what the whole process shares (an environment variable, the console, the log's file, the
/// cache of made pictures and sounds) or measure the whole process (its memory, its allocations, its open files): they
/// run one after another once the classes that run side by side are done, so no other test sees their change.
/// </summary>
[CollectionDefinition(nameof(ProcessWide), DisableParallelization = true)]
public sealed class ProcessWide;
