namespace Laneshift.Game.Tests;

/// <summary>
/// The test collections that use something the whole test process shares. Every other test class
/// runs beside the others (each host is its own); these run one class at a time, after the rest.
/// </summary>
public static class SharedResources
{
    /// <summary>The real display: the window tests and the game processes that open a window.</summary>
    public const string Display = "the display";

    /// <summary>Child processes of the test run (killed on purpose, or the game itself).</summary>
    public const string ChildProcesses = "child processes";

    /// <summary>The process's standard streams (a test that takes over Console.Error).</summary>
    public const string Terminal = "the terminal";
}

[CollectionDefinition(SharedResources.Display, DisableParallelization = true)]
public sealed class DisplayCollection;

[CollectionDefinition(SharedResources.ChildProcesses, DisableParallelization = true)]
public sealed class ChildProcessCollection;

[CollectionDefinition(SharedResources.Terminal, DisableParallelization = true)]
public sealed class TerminalCollection;
