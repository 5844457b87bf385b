namespace Siegefire.Engine.Core;

/// <summary>
/// What a load makes (a level's thousands of objects) lives as long as the level. Left young, it
/// is carried from generation to generation by the first collections of play, pauses of 20 to 50
/// ms in the middle of a collapse on a 2,000-block level. Settled right after the load, that work
/// is done once, in the frame that already waits for the load, and the collections during play
/// only go through what play made. Nothing of the simulation depends on it. (The collector's own
/// settings did not help: without background collection the pauses grew, and the sustained
/// low-latency mode leaves these younger collections as they are. Holding collections off for
/// the whole load made it worse: the one collection after it then moved all of the level at once.)
/// </summary>
public static class LoadedMemory
{
    /// <summary>Whether loads settle (benchmarks turn it off to measure play without it).</summary>
    public static bool SettleAfterLoads { get; set; } = true;

    /// <summary>Settles what the load made so far, once it is all made (the level built, its bodies too).</summary>
    public static void Settle()
    {
        if (!SettleAfterLoads)
        {
            return;
        }

        // Each collection moves what survives it one generation up: twice takes the load to the oldest.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }
}
