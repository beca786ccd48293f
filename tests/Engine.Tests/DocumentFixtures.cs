/*
 * Supplies the types that the document tests name in their JSON, and an asset table to resolve
 * against. `Sample` has stored fields of many kinds and writes its lifecycle calls to one static
 * log, which its instances share, so a test must clear it before comparing. `Unbuildable` throws
 * from its constructor to make a build fail halfway, and `TableResolver` serves assets from a
 * dictionary.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public enum Mood
{
    Calm,
    Angry,
}

[Serializable]
public class Stats
{
    public int hp = 10;
    public List<string> tags = new();
}

[Serializable]
public struct Range
{
    public float min;
    public float max;
}

/// <summary>A component with a field of every kind a document can hold, and a log of its lifecycle.</summary>
public class Sample : Behaviour
{
    public static readonly List<string> Log = new();

    public string id = "";
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public int[] numbers = [];
    public List<Vector3> points = new();
    public Stats? stats = new();
    public Range range;
    public Range[] ranges = [];
    [SerializeField] private string secret = "";
    public GameObject? other;
    public Transform? otherTransform;
    public Sample? peer;
    public List<Transform> targets = new();
    public TextAsset? data;
    public Shader? look;
    public Action? callback;
    [NonSerialized] public int notStored;
    public readonly int fixedValue = 1;

    public string Secret => secret;

    /// <summary>
    /// Records what the references hold at the moment Awake runs, so a test can tell whether fields
    /// were set first. A null reference prints as nothing: "c.Awake peer= peerCount= other=".
    /// </summary>
    protected override void Awake() => Log.Add($"{id}.Awake peer={peer?.id} peerCount={peer?.count} other={other?.name}");

    protected override void OnEnable() => Log.Add($"{id}.OnEnable");

    protected override void OnDestroy() => Log.Add($"{id}.OnDestroy");
}

/// <summary>A component that cannot be built.</summary>
public sealed class Unbuildable : Behaviour
{
    public Unbuildable() => throw new InvalidOperationException("no parts");
}

/// <summary>An asset resolver over a fixed table of locations.</summary>
public sealed class TableResolver : IAssetResolver
{
    private readonly Dictionary<string, object> _assets;

    public TableResolver(Dictionary<string, object> assets) => _assets = assets;

    /// <summary>
    /// An asset of another type than asked for gives null, just like an unknown location.
    /// </summary>
    public object? Load(string location, Type type) => _assets.TryGetValue(location, out var asset) && type.IsInstanceOfType(asset) ? asset : null;

    /// <summary>
    /// Finds the asset by reference, not equality; with no match the default pair has a null key.
    /// </summary>
    public string? LocationOf(object asset) => _assets.FirstOrDefault(p => p.Value == asset).Key;
}
