namespace Siegefire.Engine.Core;

/// <summary>
/// What a load makes (a level's thousands of objects) lives as long as the level. Left young, it
/// is carried from generation to generation by the first collections of play, pauses of 20 to 50
/// ms in the middle of a collapse on a 2,000-block level. Settled right after the load, that work
/// is done once, in the frame that already waits for the load, and the collections during play
/// only go through what play made. Nothing of the simulation depends on it. (The collector's own
/// settings did not help: without background collection the pauses grew, and the sustained
/// low-latency mode leaves these younger collections as they are.)
/// </summary>
public static class LoadedMemory
{
    public static void Settle()
    {
        // Each collection moves what survives it one generation up: twice takes the load to the oldest.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }
}
