using NeonVolley.Engine;

namespace NeonVolley.Engine.Tests.Core;

/// <summary>A fresh runtime per test, disposed at the end; frames at 60 Hz by default.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly EngineRuntime Runtime = new();
    protected void Frames(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) Runtime.Tick(dt); }
    public virtual void Dispose() => Runtime.Dispose();
}
