namespace Tubeshift.Engine.Tests;

/// <summary>
/// Tests that count the bytes a frame allocates run on their own, after the parallel ones: a collection caused
/// by another test's garbage retires this thread's allocation buffer and shows up as a few bytes "allocated".
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurements
{
    public const string Name = "Allocation measurements";
}
