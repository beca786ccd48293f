namespace Tarn.Engine.Tests;

/// <summary>A behaviour that records each lifecycle call with its id and frame into a shared log.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Log = new();

    public string id = "";
    public Action<Probe>? onAwake;
    public Action<Probe>? onUpdate;

    protected override void Awake()
    {
        Record("Awake");
        onAwake?.Invoke(this);
    }

    protected override void OnEnable() => Record("OnEnable");
    protected override void Start() => Record("Start");

    protected override void Update()
    {
        Record("Update");
        onUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Record("OnDisable");
    protected override void OnDestroy() => Record("OnDestroy");

    private void Record(string callback) => Log.Add($"{id}.{callback}@{Time.frameCount}");

    /// <summary>Adds a probe with that id; under deferred activation so the id is set before Awake.</summary>
    public static Probe On(GameObject go, string id)
    {
        using (EngineHost.current!.DeferActivation())
        {
            var probe = go.AddComponent<Probe>();
            probe.id = id;
            return probe;
        }
    }
}
