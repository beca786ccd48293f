namespace Tarn.Assets;

/// <summary>
/// A counted hold on one loaded asset. Two handles on the same location share one asset object; releasing a handle
/// only lowers the count, and <see cref="ResourcePackage.UnloadUnusedAssets"/> unloads what no handle holds.
/// </summary>
public sealed class AssetHandle : PackageOperation
{
    private readonly Type _requestedType;
    private AssetProvider? _provider;
    private Action<AssetHandle>? _completed;

    internal AssetHandle(ResourcePackage package, string location, Type requestedType, AssetProvider? provider, string? error)
    {
        Package = package;
        Location = location;
        _requestedType = requestedType;
        _provider = provider;
        base.Completed += _ => _completed?.Invoke(this);
        if (provider is null) StartFailed(error ?? "The asset could not be loaded.");
        else provider.RefCount++;
    }

    public ResourcePackage Package { get; }

    public string Location { get; }

    /// <summary>Loaded, of the requested type, and not released.</summary>
    public bool IsValid => _provider is not null && Status == OperationStatus.Succeed;

    /// <summary>The loaded asset, or null while loading, after a failure or after release.</summary>
    public object? AssetObject => IsValid ? _provider!.Asset : null;

    public string LastError => Error;

    public new event Action<AssetHandle> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    /// <summary>Gives the hold back; safe to call more than once.</summary>
    public void Release()
    {
        if (_provider is null) return;
        _provider.RefCount--;
        _provider = null;
        if (!IsDone) Fail("The handle was released before the asset loaded.");
    }

    protected override void OnStart() => OnUpdate();

    protected internal override void OnUpdate()
    {
        if (IsDone || _provider is null || !_provider.TryComplete()) return;
        if (_provider.Asset is null)
        {
            FailAndRelease(string.IsNullOrEmpty(_provider.Error) ? $"{Location} loaded as nothing." : _provider.Error);
            return;
        }
        if (!_requestedType.IsInstanceOfType(_provider.Asset))
        {
            FailAndRelease($"{Location} is a {_provider.Info.AssetType}, not a {_requestedType.Name}.");
            return;
        }
        Succeed();
    }

    private void StartFailed(string error)
    {
        Start();
        Fail(error);
    }

    private void FailAndRelease(string error)
    {
        var provider = _provider;
        _provider = null;
        if (provider is not null) provider.RefCount--;
        Fail(error);
    }
}
