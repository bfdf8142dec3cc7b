using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The player rig at the near end of the arena. Each frame it feeds the pointer to the bullet-time manager, turns slow
/// motion on and off with bullet time (and throws the volley when it ends), pans and widens the level camera while the
/// finger draws, and passes the effective pointer to the knife spawner. The camera eases on real time, so it moves at
/// the same pace in slow motion.
/// </summary>
public sealed class Player : Behaviour
{
    public KnifeSpawner? spawner;
    public VignetteOverlay? vignetteOverlay;
    public DrawEffects? drawEffects;
    public BulletTimeManager? bulletTime;
    public float slowScale = 0.15f;
    public Vector2 slowPanRange = new(2.5f, 1.2f);
    public float slowPanSmooth = 10f;
    public float slowFovOffset = 8f;
    public float fovSmooth = 6f;
    /// <summary>The rig's pan parent: it takes the level camera's resting pose, and the camera pans below it.</summary>
    public Transform? cameraPan;
    /// <summary>Where the level camera hangs under the pan parent (the shake node).</summary>
    public Transform? cameraMount;

    readonly List<Action> startedHandlers = new();
    readonly List<Action> endedHandlers = new();
    readonly Action<Vector2> onBulletTimeStarted;
    readonly Action<Vector2> onBulletTimeEnded;
    readonly Action onKnifeSpawned;

    bool prevPointerDown;
    Camera? slowCam;
    float restFov;
    Transform? slowCamT;
    Vector3 camRestLocalPos;
    Vector2 slowStartPointer;

    public Player()
    {
        onBulletTimeStarted = HandleBulletTimeStarted;
        onBulletTimeEnded = HandleBulletTimeEnded;
        onKnifeSpawned = HandleKnifeSpawned;
    }

    public bool CameraControlEnabled { get; set; } = true;
    public bool InputEnabled { get; set; } = true;
    public KnifeSpawner? Spawner => spawner;
    public DrawEffects? DrawEffects => drawEffects;
    public VignetteOverlay? VignetteOverlay => vignetteOverlay;
    public BulletTimeManager? BulletTime => bulletTime;
    public Camera? SlowCam => slowCam;
    public float RestFov => restFov;
    public Vector3 CamRestLocalPosition => camRestLocalPos;
    public Level? Level { get; private set; }
    public HitStopController? HitStop { get; private set; }

    /// <summary>Fired after the rig has entered bullet time.</summary>
    public event Action OnBulletTimeStarted
    {
        add { if (value == null) return; startedHandlers.Remove(value); startedHandlers.Add(value); }
        remove { startedHandlers.Remove(value); }
    }

    /// <summary>Fired after the rig has left bullet time and thrown the volley.</summary>
    public event Action OnBulletTimeEnded
    {
        add { if (value == null) return; endedHandlers.Remove(value); endedHandlers.Add(value); }
        remove { endedHandlers.Remove(value); }
    }

    public void ManualStart(Camera? cam, HitStopController? hitStop, Level? level)
    {
        Level = level;
        HitStop = hitStop;
        if (bulletTime == null) bulletTime = GetComponent<BulletTimeManager>();
        if (cam != null) MountCamera(cam);
        if (spawner != null)
        {
            spawner.Init(cam, hitStop, level);
            spawner.OnKnifeSpawned -= onKnifeSpawned;
            spawner.OnKnifeSpawned += onKnifeSpawned;
        }
        prevPointerDown = false;
        TimeController.SetNormal();
        if (cam != null)
        {
            slowCamT = cam.Transform;
            camRestLocalPos = slowCamT.LocalPosition;
            slowCam = cam;
            restFov = cam.FieldOfView;
            if (vignetteOverlay != null) vignetteOverlay.Init(cam);
            if (drawEffects != null) drawEffects.Init(cam);
        }
        else Log.Warning($"Player '{Name}': no level camera was given; the rig will not pan or zoom");
        if (bulletTime != null)
        {
            bulletTime.ManualReset();
            bulletTime.OnBulletTimeStarted -= onBulletTimeStarted;
            bulletTime.OnBulletTimeStarted += onBulletTimeStarted;
            bulletTime.OnBulletTimeEnded -= onBulletTimeEnded;
            bulletTime.OnBulletTimeEnded += onBulletTimeEnded;
        }
        else Log.Error($"Player '{Name}': no BulletTimeManager on the rig; touches will not start bullet time");
    }

    int slowRequest = -1;

    public void ManualUpdate(float deltaTime, bool pointerDown, Vector2 pointer)
    {
        if (!InputEnabled)
        {
            // The manager sees the finger lifted, so a drawing in progress ends as a release and is thrown.
            prevPointerDown = pointerDown;
            bulletTime?.ManualUpdate(deltaTime, false, pointer);
            // Kept up without input too: the red override of a defeat is requested as the input goes off, and
            // flashes of the last stroke would otherwise freeze on screen through the defeat or a kill-cam shot.
            UpdateVignette();
            if (drawEffects != null) drawEffects.ManualUpdate(false, pointer, false);
            spawner?.ManualUpdate();
            return;
        }
        bulletTime?.ManualUpdate(deltaTime, pointerDown, pointer);
        bool inBulletTime = bulletTime != null && bulletTime.CurrentState == BulletTimeManager.State.Active;
        bool down = pointerDown && inBulletTime;
        UpdateSlowPan(down, pointer);
        UpdateSlowFov(down);
        UpdateVignette();
        if (drawEffects != null) drawEffects.ManualUpdate(down, pointer, inBulletTime);
        if (spawner != null)
        {
            spawner.Tick(down, pointer);
            spawner.ManualUpdate();
        }
        prevPointerDown = pointerDown;
    }

    /// <summary>Each physics step from the level; the rig has nothing to do there.</summary>
    public void ManualFixedUpdate(float deltaTime, bool pointerDown, Vector2 pointer) { }

    void HandleBulletTimeStarted(Vector2 pointer)
    {
        slowStartPointer = pointer;
        TimeController.SetSlow(slowScale);
        slowRequest = TimeController.RequestCount;
        Sfx.Instance.PlaySlowEnter();
        Fire(startedHandlers);
    }

    void HandleBulletTimeEnded(Vector2 pointer)
    {
        Sfx.Instance.StopSlowEnter();
        // Normal speed first: the volley leaves at full speed and its first physics step is a normal one. Only the
        // rig's own slow motion is ended: a defeat that came during the drawing keeps the slow motion it set.
        if (TimeController.RequestCount == slowRequest) TimeController.SetNormal();
        spawner?.LaunchAll();
        Sfx.Instance.PlayLaunch();
        Fire(endedHandlers);
    }

    void HandleKnifeSpawned() => bulletTime?.ConsumeStep();

    void UpdateVignette()
    {
        if (vignetteOverlay != null && bulletTime != null) vignetteOverlay.ManualUpdate(bulletTime.CurrentState, bulletTime.Gauge);
    }

    void UpdateSlowPan(bool pointerDown, Vector2 pointer)
    {
        if (slowCamT == null || !slowCamT || !CameraControlEnabled) return;
        var target = new Vector2(camRestLocalPos.X, camRestLocalPos.Y);
        if (pointerDown) target += (pointer - slowStartPointer) * slowPanRange;
        float k = Math.Clamp(1f - MathF.Exp(-slowPanSmooth * Time.UnscaledDeltaTime), 0f, 1f);
        var p = slowCamT.LocalPosition;
        var goal = new Vector3(target.X, target.Y, camRestLocalPos.Z);
        slowCamT.LocalPosition = p + (goal - p) * k;
    }

    void UpdateSlowFov(bool pointerDown)
    {
        if (slowCam == null || !slowCam || !CameraControlEnabled) return;
        float target = restFov + (pointerDown ? slowFovOffset : 0f);
        float k = Math.Clamp(1f - MathF.Exp(-fovSmooth * Time.UnscaledDeltaTime), 0f, 1f);
        slowCam.FieldOfView += (target - slowCam.FieldOfView) * k;
    }

    /// <summary>
    /// Hangs a camera that is not yet part of the rig under its pan parent: the pan parent takes the camera's world pose,
    /// so the camera rests at local zero and pans in its own screen axes, with the shake node between the two.
    /// </summary>
    void MountCamera(Camera cam)
    {
        if (cameraPan == null || !cameraPan) return;
        var ct = cam.Transform;
        if (ct.IsChildOf(Transform)) return;
        var mount = cameraMount != null && cameraMount ? cameraMount : cameraPan;
        cameraPan.SetPositionAndRotation(ct.Position, ct.Rotation);
        ct.SetParent(mount, worldPositionStays: false);
        ct.SetLocalPose(Vector3.Zero, Quaternion.Identity);
    }

    void Fire(List<Action> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, "Player event handler"); }
        }
    }
}
