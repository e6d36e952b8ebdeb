/*
 * Pins down how GameEvent behaves when its listeners change the list or raise the event again
 * while it is being raised.
 */
namespace Sandbox.Game.Tests.Frame;

public class GameEventTests
{
    [Fact]
    public void ListenersChangedDuringARaise_TakeEffectFromTheNextRaise_AndARaiseMayRaiseAgain()
    {
        var e = new GameEvent();
        var heard = new List<string>();
        Action late = () => heard.Add("late");
        Action once = null!;
        // The variable is set to null first because the lambda refers to itself to be removed.
        once = () =>
        {
            heard.Add("once");
            e.RemoveListener(once);
            e.AddListener(late);
        };
        e.AddListener(once);
        e.AddListener(() => heard.Add("stays"));

        e.Raise();
        Assert.Equal(new[] { "once", "stays" }, heard);
        heard.Clear();
        e.Raise();
        Assert.Equal(new[] { "stays", "late" }, heard);

        var nested = new GameEvent<int>();
        var values = new List<int>();
        nested.AddListener(v =>
        {
            values.Add(v);
            if (v < 3) nested.Raise(v + 1);
        });
        nested.AddListener(v => values.Add(-v));
        nested.Raise(1);
        // Each raise nests inside the first listener, giving 1, 2, 3; the second listener then
        // runs as the raises return, innermost first: -3, -2, -1.
        Assert.Equal(new[] { 1, 2, 3, -3, -2, -1 }, values);
    }
}
