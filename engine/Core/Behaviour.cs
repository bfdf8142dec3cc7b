using System.Collections;
using System.Reflection;

namespace NeonVolley.Engine;

/// <summary>A component with an enabled flag and lifecycle hooks. Only hooks a type overrides are called.</summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awakeCalled, startCalled, enabledInScene, startQueued;
    internal readonly Hooks hooks;

    protected Behaviour() { hooks = Hooks.For(GetType()); }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject.Scene?.RefreshBehaviour(this);
        }
    }

    public bool IsActiveAndEnabled => enabledInScene;

    /// <summary>Once, when first active. Components added at run time get it at once.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first update step after the behaviour became active.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A trigger involving one of this object's colliders was entered.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // Routines and delayed calls.
    public Routine StartRoutine(IEnumerator routine) => Scene.Current!.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Scene.Current?.Routines.Stop(routine); }
    public void StopAllRoutines() => Scene.Current?.Routines.StopAll(this);

    /// <summary>Calls the parameterless method of this name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => Scene.Current!.Invoker.Schedule(this, methodName, delaySeconds, 0f);
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) => Scene.Current!.Invoker.Schedule(this, methodName, delaySeconds, repeatSeconds);
    /// <summary>Binds a delayed call ahead (when the behaviour is built) so its first Invoke in play allocates nothing.</summary>
    public void PrepareInvoke(string methodName) => Scene.Current?.Invoker.Prepare(this, methodName);
    public void CancelInvoke(string methodName) => Scene.Current?.Invoker.Cancel(this, methodName);
    public void CancelInvoke() => Scene.Current?.Invoker.Cancel(this, null);
    public bool IsInvoking(string methodName) => Scene.Current?.Invoker.IsPending(this, methodName) ?? false;

    /// <summary>Which lifecycle hooks a behaviour type overrides, found once per type.</summary>
    internal sealed class Hooks
    {
        public bool Update, FixedUpdate, LateUpdate, Trigger, Collision;
        static readonly Dictionary<Type, Hooks> Cache = new();

        public static Hooks For(Type type)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var h)) return h;
                h = new Hooks
                {
                    Update = Overrides(type, nameof(Behaviour.Update)),
                    FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
                    LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
                    Trigger = Overrides(type, nameof(OnTriggerEnter), typeof(Collider)) || Overrides(type, nameof(OnTriggerExit), typeof(Collider)),
                    Collision = Overrides(type, nameof(OnCollisionEnter), typeof(Collision)),
                };
                Cache[type] = h;
                return h;
            }
        }

        static bool Overrides(Type type, string name, params Type[] parameters)
        {
            // Match the hook's exact signature: an overload such as Animator.Update(float) is no lifecycle hook
            // and must not make the lookup ambiguous.
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
