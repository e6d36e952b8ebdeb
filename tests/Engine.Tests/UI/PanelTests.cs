/*
 * Checks which open panel Escape or CloseTopmostPanel closes, and who decides how it closes. The
 * Panel helper makes closable panels, and PressEsc sends one full key stroke and reports whether
 * the interface used it. The topmost candidate is chosen by canvas sort order and then by sibling
 * order, and one stroke deals with one panel at most.
 */
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class PanelTests
{
    private static Panel Panel(UiKit k, string name, SceneObject? parent = null)
    {
        var p = (parent ?? k.Canvas.SceneObject).CreateChild(name).AddComponent<Panel>();
        // The panels of a test share one rectangle, so their order and not their position decides
        // which is on top.
        p.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300));
        p.CloseOnEscape = true;
        return p;
    }

    // Returns whether the interface used the key (read in the frame it went down).
    private static bool PressEsc(UiKit k)
    {
        k.Script.PressKey(KeyboardKey.Escape);
        k.Frame();
        // Has to be read before the next frame. The release and second frame after it make the
        // next call a new key press rather than a held key.
        bool consumed = k.Ui.EscapeConsumed;
        k.Script.ReleaseKey(KeyboardKey.Escape);
        k.Frame();
        return consumed;
    }

    [Fact]
    public void Esc_ClosesTheTopmostOpenPanel_ThenTheNext_ThenIsLeftToTheGame()
    {
        var k = new UiKit();
        var settings = Panel(k, "Settings");
        var confirm = Panel(k, "Confirm");
        var consumed = new List<bool>();

        consumed.Add(PressEsc(k));
        Assert.False(confirm.SceneObject.ActiveSelf);
        Assert.True(settings.SceneObject.ActiveSelf);

        consumed.Add(PressEsc(k));
        Assert.False(settings.SceneObject.ActiveSelf);

        consumed.Add(PressEsc(k));
        // The third stroke finds nothing open and is reported as unused, so the game can act on
        // it.
        Assert.Equal(new[] { true, true, false }, consumed);
    }

    [Fact]
    public void HiddenOrNonClosablePanels_AreNotClosed()
    {
        var k = new UiKit();
        var below = Panel(k, "Below");
        var hidden = Panel(k, "Hidden");
        hidden.SceneObject.SetActive(false);
        var plain = Panel(k, "Plain");
        // Plain is on top but opts out, and Hidden is inactive, so the stroke passes both and
        // closes Below.
        plain.CloseOnEscape = false;
        PressEsc(k);
        Assert.False(below.SceneObject.ActiveSelf);
        Assert.True(plain.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PanelOnAHigherCanvas_IsTopmost_AndAListenerDecidesHowItCloses()
    {
        var k = new UiKit();
        var top = k.NewCanvas("Menus", sortOrder: 3);
        var menu = Panel(k, "Menu", top.SceneObject);
        var inGame = Panel(k, "InGame");
        int closing = 0;
        // A listener takes over the closing: the panel raises the event and stays active unless
        // the listener hides it. The stroke still counts as spent, so InGame stays open too.
        menu.Closing += () => closing++;
        PressEsc(k);
        Assert.Equal(1, closing);
        Assert.True(menu.SceneObject.ActiveSelf); // the listener chose not to hide it
        Assert.True(inGame.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RegisteredObject_ClosesByItsAction_AndKeepsThePointerShownWhileOpen()
    {
        var k = new UiKit();
        var window = k.Canvas.SceneObject.CreateChild("Window");
        // A plain object without a Panel takes part in closing once registered, and its action
        // does the hiding.
        k.Ui.RegisterClosable(window, () => window.SetActive(false));
        k.Input.CursorVisible = false;
        k.Frame();
        Assert.True(k.Input.CursorForcedVisible);
        Assert.True(k.Ui.CloseTopmostPanel());
        // The forced pointer is worked out in a frame, so one has to run after the window closes
        // before it is let go.
        k.Frame();
        Assert.False(window.ActiveSelf);
        Assert.False(k.Input.CursorForcedVisible);
        Assert.False(k.Ui.CloseTopmostPanel());
    }
}
