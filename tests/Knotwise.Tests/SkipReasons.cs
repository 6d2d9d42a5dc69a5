using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Knotwise.Tests.SkipReasons", "Knotwise.Tests")]

namespace Knotwise.Tests;

/// <summary>
/// xunit's own framework, saying why each skipped test was skipped. The runner shows a skip's
/// reason only at "normal" verbosity, which also lists every passed test; a diagnostic message
/// shows at the default one. Those are switched on in xunit.runner.json, and this framework lets
/// through none but its own, so the default output gains one line per skipped test and no more.
/// </summary>
public sealed class SkipReasons : XunitTestFramework
{
    private readonly IMessageSink _diagnostics;

    public SkipReasons(IMessageSink diagnostics)
        : base(new NoDiagnostics())
    {
        _diagnostics = diagnostics;
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink, _diagnostics);

    private sealed class Executor(AssemblyName assembly, ISourceInformationProvider sources, IMessageSink quiet, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assembly, sources, quiet)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases, new Reporter(executionMessageSink, diagnostics), executionOptions);
    }

    private sealed class Reporter(IMessageSink inner, IMessageSink diagnostics) : LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is ITestSkipped skipped)
            {
                diagnostics.OnMessage(new DiagnosticMessage($"{skipped.Test.DisplayName} skipped: {skipped.Reason}"));
            }
            return inner.OnMessage(message);
        }
    }

    // The discovery's notes (theory data it cannot serialise) stay as quiet as they were.
    private sealed class NoDiagnostics : LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message) => true;
    }
}
