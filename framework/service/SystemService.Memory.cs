namespace Qelto.HyperCasual;

// The desktop has no low-memory signal from the system, so the service watches the memory load the garbage
// collector measures: when a collection finds the machine's memory load at or above the collector's own "high
// memory load" threshold, that counts as one low-memory event, until the load falls below it again.
// Memory figures are read only after a collection has happened, so a frame that allocates nothing costs nothing.
public sealed partial class SystemService
{
    int lastCollectionCount = -1;
    bool memoryLow;

    /// <summary>Raised (after the unused assets were released) on each low-memory event.</summary>
    public event Action? LowMemory;

    void WatchMemory()
    {
        int collections = GC.CollectionCount(0);
        if (collections == lastCollectionCount) return;
        lastCollectionCount = collections;
        var info = GC.GetGCMemoryInfo();
        bool low = info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
        if (low && !memoryLow) OnLowMemory();
        memoryLow = low;
    }
}
