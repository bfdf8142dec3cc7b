using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>Removes its object a fixed time of game time after it was enabled; sits on one-shot effect objects.</summary>
public sealed class SelfDestroyer : Behaviour
{
    public float lifetime = 1f;
    float timer;

    protected override void OnEnable() => timer = lifetime;

    protected override void Update()
    {
        timer -= Time.DeltaTime;
        if (timer <= 0f) Destroy(GameObject);
    }
}
