namespace Orvex.Desktop.Tests;

/// <summary>
/// Tests that set the process's environment variables, which belong to the whole process and are read
/// by code on every thread: they run one at a time, after the others and beside none of them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}
