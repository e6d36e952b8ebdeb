/*
 * Checks how actions bound to keys, mouse buttons and key combinations answer queries, and how
 * keys are named, parsed and listened for. Most tests work on the table owned by a live Input:
 * they bind actions, feed a scripted source, run a frame, and read the edges before the next frame
 * wipes them. Keys stay held across frames until released, and several tests depend on a modifier
 * left down by an earlier step. The naming tests, and the one on conflicts, need no input at all.
 */
using Raylib_cs;

namespace Sandbox.Engine.Tests.Input;

using Input = Sandbox.Engine.Input;

public class KeyBindingsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so host, script and bindings start
    /// fresh although they are fields.
    /// </summary>
    private readonly Host _host = new();
    private readonly ScriptedInputSource _script = new();
    private readonly Input _input;

    public KeyBindingsTests() => _input = _host.AddSystem(new Input(_host, _script));

    private KeyBindings B => _input.Bindings;

    private void Frame() => _host.RunFrame(1 / 60f);

    /// <summary>
    /// All the keys go down before a single frame, so they share one press edge. Call it twice when
    /// one key must already be held as the next goes down. The keys remain down until Release.
    /// </summary>
    private void Press(params KeyboardKey[] keys)
    {
        foreach (var k in keys) _script.PressKey(k);
        Frame();
    }

    private void Release(params KeyboardKey[] keys)
    {
        foreach (var k in keys) _script.ReleaseKey(k);
        Frame();
    }

    [Fact]
    public void MouseButtons_BindLikeKeys_AndAQueryMayLeaveTheMouseOut()
    {
        B.Bind("Fire", MouseButton.Left, KeyboardKey.F);
        _script.PressMouseButton(MouseButton.Left);
        Frame();
        Assert.True(B.WasPressed("Fire"));
        // Only the mouse button holds the action here, so a query limited to the keyboard finds
        // nothing.
        Assert.False(B.IsDown("Fire", InputDevices.Keyboard));
        Frame();
        Assert.True(B.IsDown("Fire"));
        Assert.False(B.WasPressed("Fire"));
        _script.ReleaseMouseButton(MouseButton.Left);
        Frame();
        Assert.True(B.WasReleased("Fire"));
        Press(KeyboardKey.F);
        Assert.True(B.WasPressed("Fire", InputDevices.Keyboard));
    }

    [Fact]
    public void ACombination_TakesThePress_FromThePlainKeyAndShorterCombinations_WhereTheyShareAContext()
    {
        // Undo answers to Z and Ctrl+Z, Redo to Ctrl+Y and Ctrl+Shift+Z, so one press of Z can
        // match up to three of these and only the longest match may act.
        B.Bind("Undo", InputKey.Of(KeyboardKey.Z), InputKey.Of(KeyboardKey.Z, KeyModifiers.Ctrl));
        B.Bind("Redo", InputKey.Of(KeyboardKey.Y, KeyModifiers.Ctrl), InputKey.Of(KeyboardKey.Z, KeyModifiers.Ctrl | KeyModifiers.Shift));
        // In another context: D still walks while Ctrl is held.
        B.Bind("Star", InputKey.Of(KeyboardKey.D, KeyModifiers.Ctrl));
        // Contexts are bit masks, and two actions meet only where their masks share a bit: 1 and 2
        // do not, while 1 | 2 meets both.
        B.SetContexts("Undo", 1);
        B.SetContexts("Redo", 1);
        B.SetContexts("Star", 2);
        B.SetContexts(KeyBindings.MoveRight, 1);

        Press(KeyboardKey.Z);
        Assert.Equal((true, false), (B.WasPressed("Undo"), B.WasPressed("Redo")));
        Release(KeyboardKey.Z);

        // This Ctrl is never released, so Z, Y and D in the steps below are all pressed with Ctrl
        // held.
        Press(KeyboardKey.LeftControl);
        Press(KeyboardKey.Z);
        Assert.Equal((true, false), (B.WasPressed("Undo"), B.WasPressed("Redo")));
        Release(KeyboardKey.Z);

        Press(KeyboardKey.RightShift);
        Press(KeyboardKey.Z);
        // Ctrl+Shift+Z wins over the shorter Ctrl+Z, so Undo stays quiet. Left Ctrl and right
        // Shift satisfy the combination, which names no side.
        Assert.Equal((false, true), (B.WasPressed("Undo"), B.WasPressed("Redo")));
        Release(KeyboardKey.Z, KeyboardKey.RightShift);

        Press(KeyboardKey.Y);
        // With Shift let go and Ctrl still down, this is Ctrl+Y.
        Assert.True(B.WasPressed("Redo"));
        Press(KeyboardKey.D);
        Assert.True(B.IsDown(KeyBindings.MoveRight));
        Assert.True(B.WasPressed("Star"));
    }

    [Fact]
    public void Conflicts_AreKeysAnotherActionHas_WhereBothAct()
    {
        var b = new KeyBindings();
        b.Bind("Turn", KeyboardKey.R);
        b.Bind("Rematch", KeyboardKey.R);
        b.Bind("Jump", KeyboardKey.Space);
        b.Bind("Undo", KeyboardKey.Z);
        b.SetContexts("Turn", 1);
        b.SetContexts("Rematch", 2);
        b.SetContexts("Jump", 1);
        b.SetContexts("Undo", 1 | 2);

        // Both actions have R, but 1 & 2 is 0, so they never act together and do not conflict.
        Assert.Null(b.ConflictOf("Turn", KeyboardKey.R));
        // Undo's mask of 3 overlaps both owners of R, and either one is an acceptable answer.
        Assert.Contains(b.ConflictOf("Undo", KeyboardKey.R), new[] { "Turn", "Rematch" });
        Assert.Equal("Jump", b.ConflictOf("Undo", KeyboardKey.Space));
        // An action's own key is no conflict with itself.
        Assert.Null(b.ConflictOf("Jump", KeyboardKey.Space));
        // A combination is another key than its plain key; an action that acts everywhere meets every other.
        Assert.Null(b.ConflictOf("Jump", InputKey.Of(KeyboardKey.Z, KeyModifiers.Ctrl)));
        Assert.Equal("Undo", b.ConflictOf(KeyBindings.Back, KeyboardKey.Z));
        // A table read by no input has nothing held.
        Assert.False(b.IsDown("Jump"));
    }

    [Fact]
    public void WhileAFieldTakesTheKeyboard_TypingKeysPressNothing_ButCombinationsAndOtherKeysDo()
    {
        B.Bind("Spawn", KeyboardKey.Q, KeyboardKey.Tab);
        B.Bind("Star", InputKey.Of(KeyboardKey.D, KeyModifiers.Ctrl));
        B.Typing = true;
        Press(KeyboardKey.Q);
        Assert.False(B.WasPressed("Spawn"));
        Assert.True(B.WasTyped("Spawn"));
        // Q is still physically down, yet Tab counts as a fresh press of Spawn because the typed Q
        // never held the action.
        Press(KeyboardKey.Tab);
        Assert.True(B.WasPressed("Spawn"));
        Assert.False(B.WasTyped("Spawn"));
        Press(KeyboardKey.LeftControl, KeyboardKey.D);
        Assert.True(B.WasPressed("Star"));
    }

    /// <summary>
    /// Each row gives a key, the name written for storage and the name shown to a player. Plain
    /// keys and mouse buttons convert to InputKey implicitly.
    /// </summary>
    public static TheoryData<InputKey, string, string> Names() => new()
    {
        { KeyboardKey.Space, "Space", "Space" },
        { KeyboardKey.One, "One", "1" },
        { KeyboardKey.Escape, "Escape", "Esc" },
        { KeyboardKey.PageUp, "PageUp", "Page Up" },
        { KeyboardKey.Kp7, "Kp7", "Num 7" },
        { KeyboardKey.KpAdd, "KpAdd", "Num +" },
        { KeyboardKey.LeftBracket, "LeftBracket", "[" },
        { KeyboardKey.LeftControl, "LeftControl", "Left Ctrl" },
        { MouseButton.Right, "MouseRight", "RMB" },
        { MouseButton.Side, "MouseSide", "Mouse 4" },
        { InputKey.Of(KeyboardKey.Z, KeyModifiers.Ctrl | KeyModifiers.Shift), "Ctrl+Shift+Z", "Ctrl+Shift+Z" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_AreWrittenAndShown_AndBothReadBack(InputKey key, string written, string shown)
    {
        Assert.Equal(written, key.ToString());
        Assert.Equal(shown, key.DisplayName);
        Assert.True(InputKey.TryParse(written, out var a));
        // The shown name must parse in lower case too. "num +" is the hard row: its plus sign
        // belongs to the key and does not join a modifier.
        Assert.True(InputKey.TryParse(shown.ToLowerInvariant(), out var b));
        Assert.Equal((key, key), (a, b));
    }

    /// <summary>
    /// Among the refused texts are a bare number, a modifier without a key, a modifier given twice,
    /// an unknown modifier and a modifier on a mouse button.
    /// </summary>
    [Theory]
    [InlineData("Banana")]
    [InlineData("32")]
    [InlineData("Ctrl+")]
    [InlineData("Ctrl+Ctrl+Z")]
    [InlineData("Hyper+Z")]
    [InlineData("Ctrl+MouseLeft")]
    [InlineData("Back")]
    [InlineData("Mouse9")]
    [InlineData("")]
    public void Nonsense_IsNoKey(string text) => Assert.False(InputKey.TryParse(text, out _));

    [Fact]
    public void Lists_ReadBackWhatTheyWrite_AndOneBadNameSpoilsTheList()
    {
        var keys = new InputKey[] { MouseButton.Right, KeyboardKey.X, InputKey.Of(KeyboardKey.Y, KeyModifiers.Ctrl) };
        Assert.Equal("MouseRight, X, Ctrl+Y", InputKey.FormatList(keys));
        // Spacing and letter case vary, and X appears twice. Four names give three keys, each kept
        // at its first place.
        Assert.True(InputKey.TryParseList("MouseRight,x , ctrl+y, X", out var read));
        Assert.Equal(keys, read);
        Assert.False(InputKey.TryParseList("X, Banana", out _));
        Assert.True(InputKey.TryParseList("", out var none));
        Assert.Empty(none);
    }

    [Fact]
    public void Listening_HearsTheNextKeyWithItsModifiers_AndNoActionActsMeanwhile()
    {
        B.Bind("Jump", KeyboardKey.Space);
        Press(KeyboardKey.Space);
        B.Listen();
        // Held from before: no new press.
        Frame();
        Assert.Equal(KeyListening.Listening, B.Listening);
        // A modifier going down does not end the listening, since it may be the start of a
        // combination; J then completes Ctrl+J.
        Press(KeyboardKey.LeftControl);
        Press(KeyboardKey.J);
        Assert.Equal((KeyListening.Heard, InputKey.Of(KeyboardKey.J, KeyModifiers.Ctrl)), (B.Listening, B.Heard));
        // Space is still held, but its action is silenced while the table listens and comes back
        // as soon as listening stops, with no frame in between.
        Assert.False(B.IsDown("Jump"));
        // Bound at once, the key heard still presses nothing until it is let go and pressed again.
        B.Bind("Overlay", InputKey.Of(KeyboardKey.J, KeyModifiers.Ctrl));
        B.StopListening();
        Assert.True(B.IsDown("Jump"));
        Assert.False(B.WasPressed("Overlay") || B.IsDown("Overlay"));
        Frame();
        Assert.False(B.IsDown("Overlay"));
        Release(KeyboardKey.J);
        Press(KeyboardKey.J);
        Assert.True(B.WasPressed("Overlay"));
        // Everything is let go first, so that no key held over from this part can colour what the
        // next round hears.
        Release(KeyboardKey.J, KeyboardKey.LeftControl, KeyboardKey.Space);

        // A modifier alone is heard when it is let go; a mouse button at once; Esc cancels.
        B.Listen();
        Press(KeyboardKey.RightShift);
        Assert.Equal(KeyListening.Listening, B.Listening);
        Release(KeyboardKey.RightShift);
        Assert.Equal((KeyListening.Heard, (InputKey)KeyboardKey.RightShift), (B.Listening, B.Heard));

        B.Listen();
        _script.PressMouseButton(MouseButton.Middle);
        Frame();
        Assert.Equal((KeyListening.Heard, (InputKey)MouseButton.Middle), (B.Listening, B.Heard));

        B.Listen();
        Press(KeyboardKey.Escape);
        Assert.Equal(KeyListening.Cancelled, B.Listening);
        // The Escape that cancels is used up by the listening and must not also trigger Back.
        Assert.False(B.WasPressed(KeyBindings.Back));
    }

    [Fact]
    public void ChangingBindings_CountsUpTheVersion()
    {
        int v = B.Version;
        B.Bind("Jump", KeyboardKey.Space);
        B.Add("Jump", KeyboardKey.J);
        B.Add("Jump", KeyboardKey.J);
        B.Unbind("Jump");
        // Four calls but three changes: J is already bound at the second Add, so that one leaves
        // the version alone.
        Assert.Equal(v + 3, B.Version);
    }
}
