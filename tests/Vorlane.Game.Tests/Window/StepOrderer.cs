using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vorlane.Game.Tests.Window;

/// <summary>Runs the tests of a class in the order of their method names (Step01_…, Step02_…): the steps of one session.</summary>
public sealed class StepOrderer : ITestCaseOrderer
{
    public const string Name = "Vorlane.Game.Tests.Window.StepOrderer";
    // The shard these steps are compiled into (tests/Vorlane.Game.Tests.Window).
    public const string Assembly = "Vorlane.Game.Tests.Window";

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases.OrderBy(t => t.TestMethod.Method.Name, StringComparer.Ordinal);
}
