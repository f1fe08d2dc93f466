/*
 * Drives the UI pointer with made-up positions and button states and checks which click actions
 * run. The screen has the canvas's design size, so one canvas unit is one pixel and At just moves
 * the origin and flips y. Click plays a whole gesture, while tests of interrupted presses feed the
 * pointer step by step. Actions write to lists, so both the number and the order of clicks can be
 * compared. The final test goes through the player's input instead of calling the pointer itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Window_Tests;

public sealed class PointerTests
{
    // 750x1334 screen: canvas units are pixels, y flipped.
    private const int W = 750, H = 1334;

    /// <summary>
    /// The returned list belongs to this button and fills as clicks happen. Tests that replace the
    /// action still use it as a shared log.
    /// </summary>
    private static (Button button, List<string> log) AddButton(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = Scene.Box(parent, name, position, size);
        o.Attach<Image>();
        var b = o.Attach<Button>();
        var log = new List<string>();
        b.AddClickAction(() => log.Add(name));
        return (b, log);
    }

    /// <summary>Canvas point (y up, centre-relative) to the screen point (y down).</summary>
    private static Vector2 At(float x, float y) => new(W / 2f + x, H / 2f - y);

    private static void Click(Scene scene, Vector2 at, Vector2? releaseAt = null)
    {
        var roots = scene.Player.Roots;
        var pointer = UIPointer.EnsureFor(scene.Player)!;
        // The pointer keeps state between calls, and a click is a change from up to down to up.
        // Starting with the button up at the target makes the next call a fresh press, whatever
        // the previous gesture left behind.
        pointer.Process(roots, at, false, W, H);
        pointer.Process(roots, at, true, W, H);
        pointer.Process(roots, releaseAt ?? at, false, W, H);
    }

    [Fact]
    public void AClickAtTheCentreRunsTheActionsInOrderAndABesideItDoesNot()
    {
        using var scene = new Scene(W, H);
        var canvas = Scene.Canvas();
        var (button, log) = AddButton(canvas, "ok", new Vector2(0, -126), new Vector2(280, 88));
        button.AddClickAction(() => log.Add("second"));
        scene.Player.Step();

        Click(scene, At(0, -126));
        Assert.Equal(["ok", "second"], log);

        log.Clear();
        // The button spans y from -170 to -82 and x from -140 to 140, so y = -81 and x = 141 each
        // miss by one unit.
        Click(scene, At(0, -126 + 44 + 1)); // just above the top edge
        Click(scene, At(141, -126));        // just right of the right edge
        Assert.Empty(log);
    }

    [Fact]
    public void TheFrontMostButtonGetsTheClickAndMovingToLastBringsAnotherToTheFront()
    {
        using var scene = new Scene(W, H);
        var canvas = Scene.Canvas();
        var (a, log) = AddButton(canvas, "a", Vector2.Zero, new Vector2(200, 200));
        var (b, logB) = AddButton(canvas, "b", new Vector2(50, 0), new Vector2(200, 200));
        // Replacing b's own action sends both buttons to one list, which shows the order of clicks
        // between them. That logB stays empty proves that the first action was really removed.
        b.RemoveAllClickActions();
        b.AddClickAction(() => log.Add("b"));
        scene.Player.Step();

        // Button a covers x from -100 to 100 and b from -50 to 150, so 0 lies on both and -90 on a
        // alone.
        Click(scene, At(0, 0));      // both overlap here: b is later, so in front
        Click(scene, At(-90, 0));    // only a
        a.Owner.MoveToLast();
        Click(scene, At(0, 0));      // now a is in front
        Assert.Equal(["b", "a", "a"], log);
        Assert.Empty(logB);
    }

    [Fact]
    public void APanelInFrontStopsTheClickWhileTheButtonsOwnPictureAndLabelDoNot()
    {
        using var scene = new Scene(W, H);
        var canvas = Scene.Canvas();
        var (button, log) = AddButton(canvas, "ok", Vector2.Zero, new Vector2(280, 88));
        var icon = Scene.Box(button.Owner, "icon", new Vector2(-100, 0), new Vector2(40, 40));
        icon.Attach<Image>();
        var text = Scene.Box(button.Owner, "Text", Vector2.Zero, new Vector2(280, 88));
        text.Attach<TextLabel>().Text = "OK";
        // Added to the canvas after the button, so it is in front. It covers x from 50 to 150 and
        // overlaps the button's right end, so a click at 100 lies within both. The icon and label
        // are children of the button and let it keep the click.
        var panel = Scene.Box(canvas, "panel", new Vector2(100, 0), new Vector2(100, 100));
        var panelImage = panel.Attach<Image>();
        scene.Player.Step();

        Click(scene, At(-100, 0)); // on the button's icon
        Click(scene, At(0, 0));    // on its label
        Click(scene, At(100, 0));  // on the panel in front
        Assert.Equal(["ok", "ok"], log);

        // With blocking turned off, the same point reaches the button behind the panel, which adds
        // a third entry.
        panelImage.BlocksClicks = false;
        Click(scene, At(100, 0));
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void OnlyAPressAndReleaseOverTheSameInteractableActiveButtonClicks()
    {
        using var scene = new Scene(W, H);
        var canvas = Scene.Canvas();
        var (a, log) = AddButton(canvas, "a", new Vector2(-200, 0), new Vector2(100, 100));
        var (b, logB) = AddButton(canvas, "b", new Vector2(200, 0), new Vector2(100, 100));
        scene.Player.Step();

        // Button a covers x from -250 to -150 and b from 150 to 250, so the release at 0 is over
        // neither.
        Click(scene, At(-200, 0), releaseAt: At(200, 0)); // press on a, release on b
        Click(scene, At(-200, 0), releaseAt: At(0, 0));   // release on nothing
        Assert.Empty(log);
        Assert.Empty(logB);

        a.Interactable = false;
        Click(scene, At(-200, 0));
        Assert.Equal(ButtonLook.Disabled, a.Look);
        a.Interactable = true;
        a.Owner.SetShown(false);
        Click(scene, At(-200, 0));
        Assert.Empty(log);

        // A button hidden while pressed does not click when shown again and released.
        a.Owner.SetShown(true);
        scene.Player.Step();
        var pointer = UIPointer.EnsureFor(scene.Player)!;
        // The gestures above ended with the button up, so this call starts a new press. The
        // pointer is then run once while a is hidden and still held, which is where it can notice
        // that the pressed button is gone. Showing a again before the release must not revive that
        // press.
        pointer.Process(scene.Player.Roots, At(-200, 0), true, W, H);
        Assert.Equal(ButtonLook.Pressed, a.Look);
        a.Owner.SetShown(false);
        pointer.Process(scene.Player.Roots, At(-200, 0), true, W, H);
        a.Owner.SetShown(true);
        pointer.Process(scene.Player.Roots, At(-200, 0), false, W, H);
        Assert.Empty(log);
    }

    [Fact]
    public void AFailingActionIsReportedAndTheNextOneStillRuns()
    {
        using var scene = new Scene(W, H);
        using var capture = ConsoleLogger.Capture();
        var canvas = Scene.Canvas();
        var (button, log) = AddButton(canvas, "ok", Vector2.Zero, new Vector2(100, 100));
        // Drops the action that logs "ok", so the list holds nothing but what runs after the
        // failing one.
        button.RemoveAllClickActions();
        button.AddClickAction(() => throw new InvalidOperationException("boom"));
        button.AddClickAction(() => log.Add("after"));
        scene.Player.Step();
        Click(scene, At(0, 0));
        Assert.Equal(["after"], log);
        Assert.Contains(capture.Texts(LogLevel.Error), t => t.Contains("boom"));
    }

    [Fact]
    public void TheMouseOfThePlayersInputDrivesTheButtons()
    {
        using var scene = new Scene(W, H);
        var canvas = Scene.Canvas();
        var (button, log) = AddButton(canvas, "ok", Vector2.Zero, new Vector2(100, 100));
        bool down = false;
        // The lambda captures the variable itself, so changing down before a step changes what the
        // player reads in that step.
        scene.Backend.InputSource = input =>
        {
            input.MousePosition = At(0, 0);
            input.SetMouseButton(MouseButton.Left, down);
        };
        // The three steps repeat the gesture of Click, one frame each: up over the button gives
        // Hover, down gives Pressed, and the release runs the action.
        scene.Player.Step();
        Assert.Equal(ButtonLook.Hover, button.Look);
        down = true;
        scene.Player.Step();
        Assert.Equal(ButtonLook.Pressed, button.Look);
        down = false;
        scene.Player.Step();
        Assert.Equal(["ok"], log);
    }
}
