/*
 * Checks a hidden command that turns presses on a three by three screen grid into digits and fires
 * when the latest ones equal its password. Pointer events are queued on the static Input and take
 * effect at the next engine tick, so a tap is spread over two frames. The nested fixture owns the
 * engine and counts the matches, and the tests read that count and the command's Word.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace Qelto.HyperCasual.Tests;

public class HiddenCommandTests
{
    // 540 × 960: a cell is 180 × 320 pixels; digit = 1 + column + 3 × row, rows counted from the bottom.
    static Vector2 Cell(char digit)
    {
        // For '7', d is 6, so column 0 and row 2 give the cell centre (90, 800).
        int d = digit - '1';
        return new Vector2((d % 3) * 180f + 90f, (d / 3) * 320f + 160f);
    }

    sealed class Fixture : IDisposable
    {
        public readonly EngineRuntime Runtime = new();
        public readonly HiddenCommand Command;
        public int Matches;

        public Fixture(string password)
        {
            Screen.SetSize(540, 960);
            Runtime.AddSystem(new EventSystem());
            var go = new GameObject("Framework");
            Command = go.AddComponent<HiddenCommand>();
            Command.password = password;
            Command.onMatch = () => Matches++;
            Runtime.Tick(0.016f);
        }

        /// <summary>A press and a release at a screen point, on two frames.</summary>
        public void Tap(Vector2 at)
        {
            Input.Enqueue(new PointerEvent(0, PointerPhase.Down, at));
            Runtime.Tick(0.016f);
            Input.Enqueue(new PointerEvent(0, PointerPhase.Up, at));
            Runtime.Tick(0.016f);
        }

        public void Type(string digits) { foreach (var c in digits) Tap(Cell(c)); }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void TheLastDigitsMatchingThePasswordFireOnMatch()
    {
        using var f = new Fixture("7193");
        f.Type("71");
        Assert.Equal(0, f.Matches);
        f.Type("93");
        Assert.Equal(1, f.Matches);
        Assert.Equal("7193", f.Command.Word);
        // The four-digit window slides through 1935, 9355, 3555, 5557, 5571 and 5719 before
        // reaching 7193, so this adds exactly one match.
        f.Type("5557193"); // wrong digits first, then the password again
        Assert.Equal(2, f.Matches);
    }

    [Fact]
    public void PressesOutsideTheScreenGridChangeNothing()
    {
        using var f = new Fixture("12");
        f.Type("1");
        f.Tap(new Vector2(-5f, 100f));
        // The height itself is already outside: valid y values stop below 960.
        f.Tap(new Vector2(100f, 960f));
        // Word is as long as the password, with spaces for digits not yet entered. The two outside
        // taps neither shifted nor cleared it.
        Assert.Equal(" 1", f.Command.Word);
        f.Type("2");
        Assert.Equal(1, f.Matches);
    }

    [Fact]
    public void HeldPointerAndMovesCountOnlyTheFirstPress()
    {
        using var f = new Fixture("123");
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, Cell('1')));
        f.Runtime.Tick(0.016f);
        Input.Enqueue(new PointerEvent(0, PointerPhase.Move, Cell('5')));
        f.Runtime.Tick(0.016f);
        f.Runtime.Tick(0.016f);
        Input.Enqueue(new PointerEvent(0, PointerPhase.Up, Cell('5')));
        f.Runtime.Tick(0.016f);
        Assert.Equal("  1", f.Command.Word);
    }

    [Fact]
    public void AnEmptyPasswordNeverFiresAndTheCommandNeverReportsAHit()
    {
        using var f = new Fixture("");
        f.Type("123456789123456789");
        Assert.Equal(0, f.Matches);
        // The empty password has been replaced by nine characters, which the eighteen digits above
        // did not match.
        Assert.Equal(9, f.Command.password.Length);
        var hits = new List<RaycastResult>();
        // The command sees presses without being a raycast target, so it can't block buttons
        // beneath it.
        EventSystem.Current!.RaycastAll(Cell('5'), hits);
        Assert.Empty(hits);
    }
}
