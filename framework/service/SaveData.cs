namespace Qelto.HyperCasual;

public partial class SystemService
{
    /// <summary>
    /// The service record: the framework's settings and statistics and, as JSON text, the game's progress record.
    /// Stored as JSON under <see cref="SaveDataKey"/> with exactly these members in this order.
    /// </summary>
    public sealed class SaveData
    {
        /// <summary>Seconds of play (real time, advertisements excluded) over all runs.</summary>
        public double totalPlayTime;
        public bool vibrationEnabled = true;
        /// <summary>False while the player has muted the sound (the mute key, the pause screen).</summary>
        public bool soundEnabled = true;
        public bool testGroupAssigned;
        public bool reviewRequested;
        /// <summary>One entry per AB-test index: prefix + "_" + drawn value, or empty.</summary>
        public List<string>? testGroupValues = new();
        public float urpDpi;
        public int msaa = 1;
        public bool shadowCascadeEnabled;
        /// <summary>UTC date and time of the first start, as text.</summary>
        public string? firstOpenTime;
        /// <summary>JSON text of the game's progress record; null or empty when none was saved.</summary>
        public string? userData;
        public float prevFps;
        public float prevUrpDpi;
        public int prevMsaa;
        public bool prevShadowCascadeEnabled;
        public float dFpsPerReso;
        /// <summary>The player's music and effects volumes, 0..1 of the control's travel (see AudioMixer).</summary>
        public float musicVolume = 1f;
        public float effectsVolume = 1f;

        public SaveData() { }

        public SaveData(float urpDpi, bool shadowCascadeEnabled) : this()
        {
            Verify(urpDpi);
            this.shadowCascadeEnabled = shadowCascadeEnabled;
        }

        /// <summary>
        /// Repairs a record: sample count 0 becomes 1, dpi 0 becomes <paramref name="urpDpi"/>. Numbers that are not
        /// finite (a hand-edited "Infinity" or "NaN") are repaired too, so they never reach an event or a decision:
        /// play time and the resolution statistics become 0, the dpi the given one. Returns the repaired members.
        /// </summary>
        public List<string> Verify(float urpDpi)
        {
            var repaired = new List<string>();
            if (!double.IsFinite(totalPlayTime) || totalPlayTime < 0) { totalPlayTime = 0; repaired.Add(nameof(totalPlayTime)); }
            if (!float.IsFinite(this.urpDpi)) { this.urpDpi = 0; repaired.Add(nameof(this.urpDpi)); }
            if (!float.IsFinite(prevFps)) { prevFps = 0; repaired.Add(nameof(prevFps)); }
            if (!float.IsFinite(prevUrpDpi)) { prevUrpDpi = 0; repaired.Add(nameof(prevUrpDpi)); }
            if (!float.IsFinite(dFpsPerReso)) { dFpsPerReso = 0; repaired.Add(nameof(dFpsPerReso)); }
            if (msaa == 0) msaa = 1;
            if (this.urpDpi == 0) this.urpDpi = urpDpi;
            return repaired;
        }
    }
}
