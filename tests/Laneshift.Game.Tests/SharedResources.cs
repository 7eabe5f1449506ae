namespace Laneshift.Game.Tests;

/// <summary>
/// The test collections that use something the whole test process shares. Every other test class
/// runs beside the others (each host is its own); these run one class at a time, after the rest.
/// </summary>
public static class SharedResources
{
    /// <summary>Child processes of the test run (killed on purpose).</summary>
    public const string ChildProcesses = "child processes";
}

[CollectionDefinition(SharedResources.ChildProcesses, DisableParallelization = true)]
public sealed class ChildProcessCollection;
