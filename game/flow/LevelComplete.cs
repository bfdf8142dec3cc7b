/*
 * Both images carry their own animation state: Show sets the starting scale and alpha, and
 * ManualUpdate eases them on from whatever values they hold, so no timer is kept. Main hides the
 * panel at each level load and shows it on a clear. While autoUpdate is on the component steps
 * itself, so a caller that also runs ManualUpdate advances the animation twice per frame.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>
/// The panel shown after a clear: the level-complete image pops in while a burst behind it grows and fades.
/// </summary>
public sealed class LevelComplete : Behaviour
{
    public bool autoUpdate = true;
    public bool animationEnabled = true;
    public float mainScaleSpeed = 16f;
    public float backScaleSpeed = 12f;
    public float backMaxScale = 1.2f;
    public float backAlphaDecaySpeed = 4f;
    public Image? back;
    public Image? main;

    public bool Visible => main != null && main.Enabled;

    protected override void Start() => Hide();

    protected override void Update()
    {
        if (autoUpdate) ManualUpdate(Time.DeltaTime);
    }

    public void Show()
    {
        if (main == null) { Log.Warning("LevelComplete.Show: no main image is set"); return; }
        main.Enabled = true;
        main.Color = Color.White;
        if (back != null) back.Color = Color.White;
        if (animationEnabled)
        {
            main.Transform.LocalScale = Vector3.Zero;
            if (back != null)
            {
                back.Transform.LocalScale = Vector3.Zero;
                back.Enabled = true;
            }
        }
        else
        {
            // ManualUpdate returns early without animation, so a burst shown here would never
            // fade.
            if (back != null) back.Enabled = false;
            main.Transform.LocalScale = Vector3.One;
        }
    }

    public void Hide()
    {
        if (main != null) main.Enabled = false;
        if (back != null) back.Enabled = false;
    }

    public void SetEnableAnimation(bool enabled) => animationEnabled = enabled;

    public void ManualUpdate(float deltaTime)
    {
        if (main == null || !main.Enabled || !animationEnabled) return;
        float s = main.Transform.LocalScale.X;
        // k is the share of the remaining distance left after this step, which keeps the ease
        // independent of frame rate: at speed 16 and 1/60 s, k is about 0.77 and the scale goes
        // from 0 to 0.23.
        float k = MathF.Exp(-mainScaleSpeed * deltaTime);
        main.Transform.LocalScale = new Vector3(s + (1f - s) * (1f - k));
        if (back == null) return;
        s = back.Transform.LocalScale.X;
        k = MathF.Exp(-backScaleSpeed * deltaTime);
        back.Transform.LocalScale = new Vector3(s + (backMaxScale - s) * (1f - k));
        float a = back.Color.A;
        back.Color = new Color(1f, 1f, 1f, a - a * (1f - MathF.Exp(-backAlphaDecaySpeed * deltaTime)));
    }
}
