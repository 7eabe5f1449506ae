namespace Laneshift.Engine.Tests;

/// <summary>
/// The test collections that use something the whole test process shares. Every other test class
/// runs beside the others (each host is its own); these run one class at a time, after the rest.
/// </summary>
public static class SharedResources
{
    /// <summary>Child processes of the test run (killed on purpose).</summary>
    public const string ChildProcesses = "child processes";

    /// <summary>
    /// The physics library's state of the whole process (the counter its bodies take their ids
    /// from): what re-adding a body allocates varies while other hosts add theirs, so the test that
    /// counts those bytes runs alone.
    /// </summary>
    public const string PhysicsLibrary = "the physics library";
}

[CollectionDefinition(SharedResources.ChildProcesses, DisableParallelization = true)]
public sealed class ChildProcessCollection;

[CollectionDefinition(SharedResources.PhysicsLibrary, DisableParallelization = true)]
public sealed class PhysicsLibraryCollection;
