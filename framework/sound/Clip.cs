using NeonVolley.Engine;

namespace Qelto;

/// <summary>One cached audio clip: its asynchronous load, its loaded asset and the channels holding it.</summary>
public sealed class Clip
{
    internal int referenceCount;
    internal AssetRequest? loadRequest;
    /// <summary>Recorded for callers that ask for the platform's low-latency path; this platform has one path.</summary>
    internal bool useNativeAudio;

    public string Name { get; }
    /// <summary>Set when loading failed; the clip never plays.</summary>
    public Exception? Exception { get; private set; }
    /// <summary>Its node in the cache's recency list.</summary>
    public LinkedListNode<Clip> ListNode { get; }
    public AudioClip? AudioClip { get; private set; }

    public bool Loading => AudioClip == null && Exception == null;
    public bool Referenced => referenceCount > 0;
    public int ReferenceCount => referenceCount;
    /// <summary>Seconds; 0 while loading or after a failure.</summary>
    public float Length => AudioClip?.Length ?? 0f;

    readonly string path;

    internal Clip(string name, string path, AssetRequest? request, bool useNativeAudio)
    {
        Name = name;
        this.path = path;
        loadRequest = request;
        this.useNativeAudio = useNativeAudio;
        ListNode = new LinkedListNode<Clip>(this);
        if (request == null) Fail(new Exception("can't load asset name=" + name));
    }

    /// <summary>Takes the loaded asset once its request has completed.</summary>
    internal void Update()
    {
        if (!Loading || loadRequest == null || !loadRequest.IsDone) return;
        var request = loadRequest;
        loadRequest = null;
        switch (request.Asset)
        {
            case AudioClip audio:
                AudioClip = audio;
                break;
            case null:
                Fail(new Exception("can't load asset name=" + Name));
                break;
            case var other:
                Fail(new InvalidCastException($"asset name={Name} is not an audio clip but {other.GetType().Name}"));
                break;
        }
    }

    void Fail(Exception e)
    {
        Exception = e;
        Log.Error($"SoundManager: {e.Message} (asset path \"{path}\")");
    }

    internal void AddReference() => referenceCount++;

    internal void RemoveReference() { if (referenceCount > 0) referenceCount--; }

    /// <summary>Lets the engine free the samples.</summary>
    internal void Release()
    {
        var audio = AudioClip;
        AudioClip = null;
        loadRequest = null;
        if (audio != null) Assets.Unload(audio);
    }

    public override string ToString() => $"{Name} refs={referenceCount} {(Loading ? "loading" : Exception != null ? "failed" : "loaded")}";
}
