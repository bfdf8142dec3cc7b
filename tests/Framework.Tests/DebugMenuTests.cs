/*
 * Tests the debug menu and the frame rate view through a running system service supplied by a
 * fixture. The service creates both views; the tests then operate toggles and buttons as a user
 * would and compare the displayed text or the service's state. Live figures change only when the
 * fixture steps frames, so the number of steps matters. Expected texts are built from the
 * service's current record wherever the values are drawn at random.
 */
using System.Globalization;
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace Qelto.HyperCasual.Tests;

public class DebugMenuTests
{
    /// <summary>
    /// Input source with a fixed list of pointers. It always reports success, so the caller has to
    /// keep the index below PointerCount.
    /// </summary>
    sealed class Pointers(params (int id, bool down, Vector2 p)[] list) : IInputStateSource
    {
        public int PointerCount => list.Length;
        public bool TryGetPointer(int index, out int id, out bool down, out Vector2 normalizedPosition)
        {
            (id, down, normalizedPosition) = list[index];
            return true;
        }
    }

    [Fact]
    public void TheMenuShowsVersionsResolutionPhysicsGroupsAndTheLastError()
    {
        using var f = new SystemServiceFixture();
        // Logged before the menu opens, so the text must be filled in on opening and not only by
        // the periodic refresh.
        Log.Error("something broke");
        f.Service.ShowDebugMenu();
        var menu = f.Service.DebugMenu!;
        Assert.True(menu.Visible);
        Assert.Equal($"app: {Application.Version}\nbuild: {f.Service.BuildVersion}\nengine: {DebugMenuBase.EngineVersion}", menu.versionsText!.Value);
        Assert.Equal("676 x 1200 250dpi", menu.resolutionText!.Value); // a new record starts at 250 dpi
        Assert.Equal("PhysicsFps: 50.0", menu.physicsFpsText!.Value);
        Assert.Equal("something broke", menu.errorText!.Value);
        var groups = f.Service.Record.testGroupValues!;
        // The menu has six slots but only the first two hold a group here; the rest keep their
        // number and stay blank.
        Assert.Equal($"0: {groups[0]}\n1: {groups[1]}\n2: \n3: \n4: \n5: \n", menu.testGroupText!.Value);
        Assert.False(menu.fpsToggle!.IsOn);
        Assert.False(menu.lvMoveToggle!.IsOn);

        // The live figures refresh on frames that are multiples of 64.
        Log.Error("a later error");
        // The rate is one divided by the fixed step, so 0.01 s must read 100.0 after the next
        // refresh.
        Time.FixedDeltaTime = 0.01f;
        while (Time.FrameCount % 64 != 63) f.Step();
        // The loop stops one frame short of a multiple of 64, so the old text must still be there;
        // the next step triggers the refresh.
        Assert.Equal("something broke", menu.errorText.Value);
        f.Step();
        Assert.Equal("a later error", menu.errorText.Value);
        Assert.Equal("PhysicsFps: 100.0", menu.physicsFpsText.Value);

        menu.UpdateInputState(new Pointers((0, true, new Vector2(0.25f, 0.5f)), (3, false, new Vector2(1f, 0.104f))));
        // Each line shows the pointer's id, not its place in the list, then D or U, then the
        // position to two decimals: 0.104 becomes 0.10.
        Assert.Equal("0:D 0.25 0.50\n3:U 1.00 0.10\n", menu.inputText!.Value);
    }

    [Fact]
    public void TogglesAndButtonsReachTheService()
    {
        using var f = new SystemServiceFixture();
        f.Service.ShowDebugMenu();
        var menu = f.Service.DebugMenu!;
        // Assigning IsOn from code runs the handler just as a press would, unlike the restart at
        // the end of this test.
        menu.fpsToggle!.IsOn = true;
        Assert.True(f.Service.FpsView!.Visible);
        menu.fpsToggle.IsOn = false;
        Assert.False(f.Service.FpsView.Visible);
        menu.lvMoveToggle!.IsOn = true;
        Assert.True(f.Service.levelButtonsRoot!.ActiveSelf);

        menu.mediationDebuggerButton!.OnClick.Invoke();
        Assert.Contains(f.Logged, l => l.Message == "Show MediationDebugger");
        menu.creativeDebuggerButton!.OnClick.Invoke();
        Assert.Contains(f.Logged, l => l.Message == "Show CreativeDebugger");

        menu.inAppReviewButton!.OnClick.Invoke();
        // The review dialog is checked after one frame has run, then closed before the test goes
        // on.
        f.Step();
        Assert.True(f.Service.StoreReview.Showing);
        f.Service.StoreReview.Dialog!.Close(3);

        menu.closeButton!.OnClick.Invoke();
        Assert.False(menu.Visible);

        // A second start puts the toggles back off without calling their handlers.
        menu.ManualStart(f.Service);
        Assert.False(menu.lvMoveToggle.IsOn);
        Assert.True(f.Service.levelButtonsRoot.ActiveSelf);
    }

    [Fact]
    public void AfterAResetTheMenuShowsTheNewlyDrawnGroups()
    {
        using var f = new SystemServiceFixture();
        f.Service.ShowDebugMenu();
        var menu = f.Service.DebugMenu!;
        string before = menu.testGroupText!.Value;
        // A fixed seed makes the draws repeatable from run to run.
        Rand.Reseed(12345);
        // A reset may draw the same groups again, so it is repeated until the text changes, at
        // most ten times.
        for (int i = 0; i < 10 && menu.testGroupText.Value == before; i++) menu.resetSaveDataButton!.OnClick.Invoke();
        // Read after the last reset, so the expected text matches the final draw.
        var groups = f.Service.GetAbTestValueList();
        Assert.Equal($"0: {groups.GetTestGroupRawValue(0)}\n1: {groups.GetTestGroupRawValue(1)}\n2: \n3: \n4: \n5: \n", menu.testGroupText.Value);
        Assert.NotEqual(before, menu.testGroupText.Value);
    }

    [Fact]
    public void TheFpsViewShowsSmoothedRatesAndTheQualitySetting()
    {
        using var f = new SystemServiceFixture();
        f.Service.SetEnableFpsView(true);
        var view = f.Service.FpsView!;
        // One second of even frames, after which both smoothed rates read 60.
        f.Run(1f);
        string expected = string.Format(CultureInfo.InvariantCulture, "AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0}({4})\nadT: {5:F1}\naa{6} cs{7} pFPS:{8}",
            60f, 60f, 676f, 1200f, 250f, f.Service.InterstitialTimer, 1, "0", 50);
        Assert.Equal(expected, view.text!.Value);

        // One long frame pulls the spike-weighted rate down far more than the average.
        f.Step(0.25f);
        // The smoothed time goes from 0.0167 s to 0.0167 + 0.05 × 0.2333 = 0.0283 s, about 35
        // frames per second, so the spike rate must be below about 18.
        Assert.InRange(view.AverageFps, 30f, 40f); // the smoothed time moved 5 % of the way to 0.25 s
        Assert.True(view.SpikeFps < view.AverageFps * 0.5f);

        f.Service.SetEnableFpsView(false);
        Assert.False(view.text.Enabled);
        Assert.False(view.background!.Enabled);
        string frozen = view.text.Value;
        // The averages would still be recovering from the long frame, so a view that kept
        // refreshing would show different text.
        f.Run(0.5f);
        Assert.Equal(frozen, view.text.Value); // hidden: no refresh
    }
}
