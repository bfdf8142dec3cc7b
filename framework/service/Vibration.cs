using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>The device vibrator as the game sees it, with the player's setting.</summary>
public interface IVibrator
{
    bool HasVibrator { get; }
    bool VibrationEnabled { get; }
    void SetEnableVibration(bool enabled);
    void VibrateWeak();
    void VibrateStrong();
}

/// <summary>The platform's vibration motor.</summary>
public interface IVibrationDevice
{
    /// <summary>Whether the device has a motor at all; asked once, when the vibrator is created.</summary>
    bool HasVibrator { get; }
    void Vibrate(int milliseconds);
}

/// <summary>
/// A desktop machine has no vibration motor. Requests are still counted and the last one kept, so the debug menu and
/// tests can see what the game asked for.
/// </summary>
public sealed class DesktopVibrationDevice : IVibrationDevice
{
    public bool HasVibrator => false;
    public int PulseCount { get; private set; }
    public int LastPulseMilliseconds { get; private set; }

    public void Vibrate(int milliseconds)
    {
        PulseCount++;
        LastPulseMilliseconds = milliseconds;
    }
}

/// <summary>Turns weak and strong requests into pulses, dropping those that follow the previous pulse too closely.</summary>
public sealed class VibrationPulser
{
    public const int WeakMilliseconds = 16;
    public const int StrongMilliseconds = 125;
    /// <summary>Real seconds a pulse must follow the previous one by.</summary>
    public const double MinInterval = 0.125;

    readonly IVibrationDevice device;
    double lastPulseTime = double.NegativeInfinity;

    public VibrationPulser(IVibrationDevice device)
    {
        this.device = device;
        HasVibrator = device.HasVibrator;
    }

    /// <summary>Determined once, at creation.</summary>
    public bool HasVibrator { get; }
    public IVibrationDevice Device => device;

    /// <summary>Sends a pulse unless the previous one was less than <see cref="MinInterval"/> ago; true when sent.</summary>
    public bool Pulse(int milliseconds)
    {
        double now = Time.RealTime;
        if (now - lastPulseTime < MinInterval) return false;
        lastPulseTime = now;
        device.Vibrate(milliseconds);
        return true;
    }
}
