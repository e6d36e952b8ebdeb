namespace Sandbox.Engine.Tests;

/// <summary>Bytes a piece of steady-state work allocates on this thread.</summary>
public static class SteadyGarbage
{
    /// <summary>
    /// The fewest bytes one round allocated, over a few rounds in a row. The runtime itself may allocate once while it
    /// settles its compiled code in a fresh process; garbage the code makes shows in every round.
    /// </summary>
    public static long Bytes(Action round, int rounds = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < rounds && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
