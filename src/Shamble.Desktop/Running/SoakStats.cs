namespace Shamble.Desktop.Running;

/// <summary>What a soak counted and measured.</summary>
public sealed class SoakStats
{
    public long Frames { get; set; }

    /// <summary>Rounds through every scene, each from no progress.</summary>
    public int Rounds { get; set; }

    public int SceneLoads { get; set; }

    public int Deaths { get; set; }

    public int Pauses { get; set; }

    public int Exceptions { get; set; }

    public int MaxLiveObjects { get; set; }

    public long MaxFrameTicks { get; set; }

    /// <summary>The most live objects at the end of an episode, and what they were (<see cref="Peak"/>).</summary>
    public int PeakLiveObjects { get; set; }

    public string? Peak { get; set; }

    public Dictionary<string, int> Played { get; } = new(StringComparer.Ordinal);

    /// <summary>The heap after a full collection: at the start, each minute, at the end.</summary>
    public List<(double Seconds, long Bytes)> HeapSamples { get; } = new();

    /// <summary>Each second: the heap as it stands, the mean and the longest frame time of that second (ms).</summary>
    public List<(double Seconds, long Heap, double MeanFrameMs, double MaxFrameMs)> Seconds { get; } = new();
}
