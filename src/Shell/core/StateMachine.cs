using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// A small state machine whose states are registered once, addressed by the full name of their class, and move it
/// on from inside themselves. Changes run synchronously: a node that changes state in its OnEnter has the next node
/// entered before its own OnEnter returns.
/// </summary>
[ScriptVisible]
public sealed class StateMachine
{
    private readonly OrderedDictionary<string, IStateNode> _nodes = new(100);
    private IStateNode? _curNode;
    private IStateNode? _preNode;

    [ScriptVisible]
    public StateMachine()
    {
    }

    [ScriptVisible]
    public StateMachine(object? owner)
    {
        Owner = owner;
    }

    [ScriptVisible]
    public object? Owner { get; }

    [ScriptVisible]
    public string CurrentNode => NameOf(_curNode);

    [ScriptVisible]
    public string PreviousNode => NameOf(_preNode);

    /// <summary>The full names of the nodes, in the order they were added.</summary>
    internal IEnumerable<string> NodeNames => _nodes.Keys;

    [ScriptVisible]
    public void Update() => _curNode?.OnUpdate();

    public void AddNode<TNode>() where TNode : IStateNode, new() => AddNode(new TNode());

    [ScriptVisible]
    public void AddNode(IStateNode stateNode)
    {
        ArgumentNullException.ThrowIfNull(stateNode);
        string name = NameOf(stateNode);
        if (_nodes.ContainsKey(name))
        {
            Debug.LogError("State node already existed : " + name);
            return;
        }
        stateNode.OnCreate(this);
        _nodes.Add(name, stateNode);
    }

    public void Run<TNode>() where TNode : IStateNode => Run(typeof(TNode));

    [ScriptVisible]
    public void Run(Type entryNode)
    {
        ArgumentNullException.ThrowIfNull(entryNode);
        Run(entryNode.FullName!);
    }

    /// <summary>Enters the entry node without leaving the current one, so a second Run re-enters the entry node.</summary>
    [ScriptVisible]
    public void Run(string entryNode)
    {
        var node = TryGetNode(entryNode);
        _curNode = node;
        _preNode = node;
        if (node is null) throw new InvalidOperationException("Not found entry node: " + entryNode);
        node.OnEnter();
    }

    public void ChangeState<TNode>() where TNode : IStateNode => ChangeState(typeof(TNode));

    [ScriptVisible]
    public void ChangeState(Type nodeType)
    {
        ArgumentNullException.ThrowIfNull(nodeType);
        ChangeState(nodeType.FullName!);
    }

    [ScriptVisible]
    public void ChangeState(string nodeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(nodeName);
        var node = TryGetNode(nodeName);
        if (node is null)
        {
            Debug.LogError("Can not found state node : " + nodeName);
            return;
        }
        var current = _curNode ?? throw new InvalidOperationException("The state machine has not been run: call Run before ChangeState.");
        Debug.Log(NameOf(current) + " --> " + NameOf(node));
        _preNode = current;
        current.OnExit();
        _curNode = node;
        node.OnEnter();
    }

    public IStateNode? TryGetNode(string nodeName)
    {
        if (string.IsNullOrEmpty(nodeName)) return null;
        return _nodes.TryGetValue(nodeName, out var node) ? node : null;
    }

    private static string NameOf(IStateNode? node) => node?.GetType().FullName ?? string.Empty;
}
