/*
 * Fixes the order in which StateMachine calls its nodes, the names it reports as current and
 * previous, and how it refuses bad requests. Three small node classes write their callbacks to one
 * shared journal, and the tests compare that journal and the host's log with exact sequences.
 * MachineOf registers the nodes and empties the journal, so a test builds its machine first and
 * then sees what its own calls caused. Tests that check log lines also create a ShellHost to
 * record them.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests;

public class StateMachineTests
{
    /// <summary>A node that writes its callbacks to a journal and may change state from its OnEnter.</summary>
    public abstract class JournalNode : IStateNode
    {
        /// <summary>
        /// Static so that all nodes write to one list and the order between different nodes can be
        /// seen. Tests of one xUnit class do not run in parallel, so they do not mix their entries.
        /// </summary>
        public static readonly List<string> Journal = new();
        /// <summary>
        /// Stays null until OnCreate runs, which lets a test prove that a refused node was never
        /// created.
        /// </summary>
        public StateMachine? Machine;
        /// <summary>
        /// Full type name of the node to move to from OnEnter; null means stay.
        /// </summary>
        public string? EnterChangesTo;

        private string Name => GetType().Name;

        public void OnCreate(StateMachine machine)
        {
            Machine = machine;
            Journal.Add($"{Name}.OnCreate");
        }

        public void OnEnter()
        {
            // Written before the change, so the entries of a nested transition follow this one.
            Journal.Add($"{Name}.OnEnter");
            if (EnterChangesTo is not null) Machine!.ChangeState(EnterChangesTo);
        }

        public void OnUpdate() => Journal.Add($"{Name}.OnUpdate");

        public void OnExit() => Journal.Add($"{Name}.OnExit");
    }

    public sealed class NodeA : JournalNode;

    public sealed class NodeB : JournalNode;

    public sealed class NodeC : JournalNode;

    /// <summary>
    /// The machine knows nodes by full type name, which for a nested class contains a plus sign, as
    /// in Tarn.Shell.Tests.StateMachineTests+NodeA. The journal uses the short name, NodeA.
    /// </summary>
    private static readonly string s_nodeA = typeof(NodeA).FullName!, s_nodeB = typeof(NodeB).FullName!, s_nodeC = typeof(NodeC).FullName!;

    private static StateMachine MachineOf(params JournalNode[] nodes)
    {
        var machine = new StateMachine("owner");
        foreach (var node in nodes) machine.AddNode(node);
        // Drops the OnCreate entries that AddNode has just caused.
        JournalNode.Journal.Clear();
        return machine;
    }

    [Fact]
    public void A_machine_that_has_not_run_has_no_current_node_and_ignores_Update()
    {
        var machine = MachineOf(new NodeA());

        machine.Update();

        // Before Run the names are empty strings, not null.
        Assert.Equal("", machine.CurrentNode);
        Assert.Equal("", machine.PreviousNode);
        Assert.Equal("owner", machine.Owner);
        Assert.Empty(JournalNode.Journal);
    }

    [Fact]
    public void A_second_node_of_a_registered_class_is_refused_and_never_created()
    {
        using var shell = new ShellHost();
        var first = new NodeA();
        var second = new NodeA();
        var machine = MachineOf(first);

        machine.AddNode(second);

        Assert.Same(first, machine.TryGetNode(s_nodeA));
        // A duplicate is logged and ignored before OnCreate, whereas a null node throws.
        Assert.Null(second.Machine);
        Assert.Equal(["State node already existed : " + s_nodeA], shell.Messages(LogType.Error));
        Assert.Throws<ArgumentNullException>(() => machine.AddNode(null!));
    }

    [Fact]
    public void Run_enters_the_entry_node_and_names_it_current_and_previous_and_a_second_Run_reenters_it()
    {
        var machine = MachineOf(new NodeA(), new NodeB());

        machine.Run<NodeA>();
        machine.Update();
        machine.Run(typeof(NodeA));

        Assert.Equal((s_nodeA, s_nodeA), (machine.CurrentNode, machine.PreviousNode));
        // The second Run enters the node again without an OnExit, unlike ChangeState.
        Assert.Equal(["NodeA.OnEnter", "NodeA.OnUpdate", "NodeA.OnEnter"], JournalNode.Journal);
    }

    [Fact]
    public void Run_with_an_unknown_name_fails_and_leaves_no_current_or_previous_node()
    {
        var machine = MachineOf(new NodeA());
        machine.Run<NodeA>();

        var error = Assert.Throws<InvalidOperationException>(() => machine.Run("Game.Nowhere"));

        Assert.Equal("Not found entry node: Game.Nowhere", error.Message);
        // NodeA was current before the failed Run, so the names are cleared rather than kept; a
        // failed ChangeState keeps them.
        Assert.Equal(("", ""), (machine.CurrentNode, machine.PreviousNode));
    }

    [Fact]
    public void ChangeState_leaves_then_enters_and_logs_the_transition_even_to_the_current_node()
    {
        using var shell = new ShellHost();
        var machine = MachineOf(new NodeA(), new NodeB());
        machine.Run(s_nodeA);

        machine.ChangeState<NodeB>();
        // Changing to the current node is a full transition: NodeB is left and entered again, and
        // becomes its own previous node.
        machine.ChangeState(typeof(NodeB));

        Assert.Equal(["NodeA.OnEnter", "NodeA.OnExit", "NodeB.OnEnter", "NodeB.OnExit", "NodeB.OnEnter"], JournalNode.Journal);
        Assert.Equal((s_nodeB, s_nodeB), (machine.CurrentNode, machine.PreviousNode));
        Assert.Equal([$"{s_nodeA} --> {s_nodeB}", $"{s_nodeB} --> {s_nodeB}"], shell.Messages(LogType.Log));
    }

    [Fact]
    public void A_change_inside_OnEnter_runs_the_next_node_before_returning_and_logs_in_order()
    {
        using var shell = new ShellHost();
        var machine = MachineOf(new NodeA { EnterChangesTo = s_nodeB }, new NodeB { EnterChangesTo = s_nodeC }, new NodeC());

        // The calls nest: entering A changes to B, whose entry changes to C, all before Run
        // returns. Each transition has to be logged and made current before OnEnter is called;
        // otherwise the log would list B --> C first, or the unwinding calls would overwrite C as
        // the current node.
        machine.Run<NodeA>();

        Assert.Equal([$"{s_nodeA} --> {s_nodeB}", $"{s_nodeB} --> {s_nodeC}"], shell.Messages(LogType.Log));
        Assert.Equal(["NodeA.OnEnter", "NodeA.OnExit", "NodeB.OnEnter", "NodeB.OnExit", "NodeC.OnEnter"], JournalNode.Journal);
        Assert.Equal((s_nodeC, s_nodeB), (machine.CurrentNode, machine.PreviousNode));
    }

    [Fact]
    public void ChangeState_to_an_unknown_node_logs_an_error_and_keeps_the_current_node()
    {
        using var shell = new ShellHost();
        var machine = MachineOf(new NodeA());
        machine.Run<NodeA>();

        machine.ChangeState("Game.FsmNowhere");

        Assert.Equal(["Can not found state node : Game.FsmNowhere"], shell.Messages(LogType.Error));
        Assert.Equal(s_nodeA, machine.CurrentNode);
        // The unknown name is detected before OnExit, so NodeA is never left.
        Assert.Equal(["NodeA.OnEnter"], JournalNode.Journal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void ChangeState_without_a_name_is_an_argument_error(string? name)
    {
        var machine = MachineOf(new NodeA());
        machine.Run<NodeA>();

        // ThrowsAny also accepts derived types such as ArgumentNullException, so null and the
        // empty string may raise different ones.
        Assert.ThrowsAny<ArgumentException>(() => machine.ChangeState(name!));
    }

    [Fact]
    public void ChangeState_before_Run_is_refused_with_a_clear_error()
    {
        var machine = MachineOf(new NodeA(), new NodeB());

        var error = Assert.Throws<InvalidOperationException>(() => machine.ChangeState<NodeB>());

        Assert.Contains("Run", error.Message);
        // The refusal comes before any node is called, so nothing has been entered or left.
        Assert.Empty(JournalNode.Journal);
    }
}
