using NeonVolley.Engine;

namespace NeonVolley.Game;

// The level's side of the kill cam: found and bound at start and fed every launched volley, advanced every frame
// after the player rig, and waited for by the clear test, so a clear comes after the chase and its hold.
public sealed partial class Level
{
    KillCam? killCam;

    public KillCam? KillCam => killCam != null && killCam ? killCam : null;

    void StartKillCam()
    {
        killCam = GetComponentInChildren<KillCam>();
        if (killCam == null) return;
        killCam.Init(this, levelCamera, Player);
        var spawner = Player?.Spawner;
        if (spawner != null) spawner.OnKnivesLaunched += killCam.TryEngage;
    }

    void UpdateKillCam(float deltaTime) => KillCam?.ManualUpdate(deltaTime);

    /// <summary>True while the kill cam is running its shot; the clear waits for it.</summary>
    bool KillCamBusy => KillCam is { IsActive: true };
}
