// One test at a time: these share the display, the terminal and the game's child processes.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
