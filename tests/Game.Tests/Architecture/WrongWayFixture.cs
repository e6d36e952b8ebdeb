// Two folders of a stand-in game for the architecture rule's own test: the frame at the bottom reaches up into the
// spawn menu, which the rule must refuse; the spawn menu reaching down is fine.

namespace Sandbox.Game.Tests.Architecture.WrongWay.Frame
{
    public sealed class PhaseThatOpensTheMenu
    {
        public Spawn.MenuThatReadsThePhase? Menu;
    }

    public sealed class Phase
    {
        public bool Started;
    }
}

namespace Sandbox.Game.Tests.Architecture.WrongWay.Spawn
{
    public sealed class MenuThatReadsThePhase
    {
        public Frame.Phase? Phase;
    }
}
