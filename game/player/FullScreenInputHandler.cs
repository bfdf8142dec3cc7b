using System.Numerics;
using NeonVolley.Engine;
using Qelto;

namespace NeonVolley.Game;

/// <summary>
/// Makes the whole screen one pointer target and keeps a frame-stamped record of every pointer plus one aggregate
/// "main" pointer, which is all the game reads. As a ray-caster it claims every on-screen query for its own object,
/// so presses anywhere reach it (and the driver above it, which forwards them to <see cref="OnPointerDown"/> and
/// <see cref="OnPointerUp"/>); each query also refreshes the queried pointer's position.
/// </summary>
/// <remarks>
/// The handler answers no pointer role itself: the driver does and forwards, so a handler on the driver's own object
/// is not told twice.
/// </remarks>
public class FullScreenInputHandler : Raycaster, IInputStateSource
{
    public const int MainPointerId = int.MinValue;

    public interface IPointer
    {
        Vector2 ScreenPosition { get; }
        Vector2 NormalizedScreenPosition { get; }
        Vector2 DownScreenPosition { get; }
        Vector2 DownScreenPositionDelta { get; }
        Vector2 DownNormalizedScreenPosition { get; }
        Vector2 DownNormalizedScreenPositionDelta { get; }
        bool Down { get; }
        int Id { get; }
        DateTime DownTime { get; }
        void ResetDownPointer();
    }

    public sealed class Pointer : IPointer
    {
        public Vector2 ScreenPosition { get; internal set; }
        public Vector2 DownScreenPosition { get; internal set; }
        public bool Down { get; internal set; }
        public DateTime DownTime { get; internal set; }
        public int Id { get; }
        public int UpdateFrame { get; internal set; }

        public Pointer(int id) { Id = id; }

        public Vector2 NormalizedScreenPosition => NormalizePointer(ScreenPosition);
        public Vector2 DownNormalizedScreenPosition => NormalizePointer(DownScreenPosition);
        public Vector2 DownScreenPositionDelta => ScreenPosition - DownScreenPosition;
        public Vector2 DownNormalizedScreenPositionDelta => NormalizePointer(ScreenPosition) - NormalizePointer(DownScreenPosition);

        public void Refresh(Vector2 screenPosition, int frame)
        {
            ScreenPosition = screenPosition;
            UpdateFrame = frame;
        }

        public void OnDown(Vector2 screenPosition, int frame)
        {
            Down = true;
            UpdateFrame = frame;
            DownTime = DateTime.Now;
            ScreenPosition = DownScreenPosition = screenPosition;
        }

        public void OnUp() => Down = false;

        public void ResetDownPointer() => DownScreenPosition = ScreenPosition;

        public override string ToString() => $"pointer {Id} at {ScreenPosition} ({(Down ? "down" : "up")}, frame {UpdateFrame})";
    }

    public Camera? attachedCamera;
    public float distanceFromCamera;

    Dictionary<int, Pointer>? pointers;
    Pointer? mainPointer;
    int lastRaycastFrame;

    // The map's records in the order they were added, for indexed reads without enumerating the map.
    readonly List<Pointer> ordered = new();
    readonly List<int> stale = new();

    public IPointer MainPointer => mainPointer ??= new Pointer(MainPointerId);
    /// <summary>Frame number of the last ray-cast query.</summary>
    public int LastRaycastFrame => lastRaycastFrame;

    public override Camera? EventCamera => attachedCamera;

    /// <summary>Pixels divided by the shorter screen side; the origin stays bottom-left.</summary>
    public static Vector2 NormalizePointer(Vector2 screenPosition) => screenPosition / Screen.ShortSide;

    static int CurrentFrame => (int)Time.FrameCount;

    Pointer Main => mainPointer ??= new Pointer(MainPointerId);

    Pointer GetOrAdd(int id)
    {
        pointers ??= new Dictionary<int, Pointer>();
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new Pointer(id);
            pointers.Add(id, p);
            ordered.Add(p);
        }
        return p;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var record = GetOrAdd(eventData.PointerId);
        int frame = CurrentFrame;
        record.OnDown(eventData.Position, frame);
        Main.OnDown(eventData.Position, frame);
    }

    /// <summary>Any lifted finger releases the main pointer, even while another stays down.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        GetOrAdd(eventData.PointerId).OnUp();
        Main.OnUp();
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        int frame = CurrentFrame;
        lastRaycastFrame = frame;
        var p = eventData.Position;
        if (p.X < 0f || p.Y < 0f || p.X >= Screen.Width || p.Y >= Screen.Height) return;

        Vector3 origin = Vector3.Zero, forward = Vector3.UnitZ;
        if (attachedCamera != null && !attachedCamera.IsDestroyed)
        {
            origin = attachedCamera.Transform.Position;
            forward = attachedCamera.Transform.Forward;
        }
        results.Add(new RaycastResult
        {
            GameObject = GameObject,
            Module = this,
            Distance = distanceFromCamera,
            WorldPosition = origin + forward * distanceFromCamera,
            WorldNormal = -forward,
            ScreenPosition = p,
            Index = results.Count,
        });
        Main.Refresh(p, frame);
        GetOrAdd(eventData.PointerId).Refresh(p, frame);
    }

    /// <summary>The per-id pointers in the order they were first seen; the main pointer is not among them.</summary>
    public IEnumerable<IPointer> GetPointers()
    {
        for (int i = 0; i < ordered.Count; i++) yield return ordered[i];
    }

    public IPointer? GetPointer(int id) => pointers != null && pointers.TryGetValue(id, out var p) ? p : null;

    public bool AnyDown()
    {
        if (pointers == null) return false;
        for (int i = 0; i < ordered.Count; i++) if (ordered[i].Down) return true;
        return false;
    }

    /// <summary>Drops records that no event or query refreshed this frame; each one dropped also releases the main pointer.</summary>
    public void ManualLateUpdate()
    {
        pointers ??= new Dictionary<int, Pointer>();
        var main = Main;
        int frame = CurrentFrame;
        stale.Clear();
        for (int i = 0; i < ordered.Count; i++) if (ordered[i].UpdateFrame < frame) stale.Add(ordered[i].Id);
        for (int i = 0; i < stale.Count; i++)
        {
            if (!pointers.Remove(stale[i], out var gone)) continue;
            ordered.Remove(gone);
            main.OnUp();
        }
        stale.Clear();
    }

    // ---- the debug menu's view ----

    public int PointerCount => ordered.Count;

    public bool TryGetPointer(int index, out int id, out bool down, out Vector2 normalizedPosition)
    {
        if ((uint)index >= (uint)ordered.Count)
        {
            (id, down, normalizedPosition) = (0, false, Vector2.Zero);
            return false;
        }
        var p = ordered[index];
        (id, down, normalizedPosition) = (p.Id, p.Down, p.NormalizedScreenPosition);
        return true;
    }
}
