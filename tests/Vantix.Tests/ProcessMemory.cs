namespace Vantix.Tests;

/// <summary>
/// Tests that measure the whole process's managed memory: run after the others and alone, as the
/// rest of the suite allocating beside them would read as their growth.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMemory
{
    public const string Name = "Process memory";
}
