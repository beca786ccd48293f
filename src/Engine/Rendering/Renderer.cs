using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Draws a mesh of its object with its materials: material i draws sub-mesh i (materials past the last sub-mesh
/// draw the last one again). The own-material accessors (<see cref="material"/>, <see cref="materials"/>) give
/// this renderer its private copies of the shared materials the first time they are read, later reads return the
/// same copies, and a material assigned through them counts as this renderer's own; the shared accessors never copy.
/// A slot without a material draws with the built-in <see cref="Material.defaultMaterial"/>.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private Material?[] m_Materials = Array.Empty<Material?>();
    private bool[] _owned = Array.Empty<bool>();
    private MaterialPropertyBlock? _propertyBlock;
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ChangedSceneContents();
        }
    }

    /// <summary>Sorting order among transparent draws of the same queue (lower first).</summary>
    public int sortingOrder { get; set; }

    /// <summary>True when a camera drew this renderer in the last frame.</summary>
    public bool isVisible { get; internal set; }

    public Material? sharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set => SetFirst(value, owned: false);
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set => SetAll(value, owned: false);
    }

    /// <summary>This renderer's own first material: a copy of the shared one, made on the first read; null without slots.</summary>
    public Material? material
    {
        get => m_Materials.Length > 0 ? Own(0) : null;
        set => SetFirst(value, owned: true);
    }

    /// <summary>A new array of this renderer's own materials, copying every shared one not copied yet.</summary>
    public Material?[] materials
    {
        get
        {
            var own = new Material?[m_Materials.Length];
            for (int i = 0; i < own.Length; i++) own[i] = Own(i);
            return own;
        }
        set => SetAll(value, owned: true);
    }

    internal IReadOnlyList<Material?> materialList => m_Materials;

    /// <summary>The values set with <see cref="SetPropertyBlock"/>, or null; read by the backend for every draw.</summary>
    public MaterialPropertyBlock? propertyOverrides => _propertyBlock;

    /// <summary>The world-space centre of what is drawn, used to sort draws by distance.</summary>
    public Vector3 boundsCenter
    {
        get
        {
            var mesh = GetMesh();
            var local = mesh is null ? Vector3.Zero : mesh.bounds.center;
            return transform.TransformPoint(local);
        }
    }

    public bool HasPropertyBlock() => _propertyBlock is not null && !_propertyBlock.isEmpty;

    /// <summary>Copies the block's values onto this renderer; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.isEmpty)
        {
            _propertyBlock = null;
            return;
        }
        _propertyBlock ??= new MaterialPropertyBlock();
        _propertyBlock.properties.CopyFrom(block.properties);
    }

    /// <summary>Fills the block with this renderer's override values (empties it when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        if (_propertyBlock is null) block.Clear();
        else block.properties.CopyFrom(_propertyBlock.properties);
    }

    /// <summary>The mesh this renderer draws, or null.</summary>
    public abstract Mesh? GetMesh();

    /// <summary>What this renderer draws for a camera: a mesh with something in it and its local-to-world matrix.</summary>
    internal virtual bool TryGetDraw(Camera camera, out Mesh mesh, out Matrix4x4 localToWorld)
    {
        mesh = GetMesh()!;
        localToWorld = default;
        if (mesh is null || mesh.isDestroyed || mesh.usedVertexCount == 0) return false;
        localToWorld = transform.localToWorldMatrix;
        return true;
    }

    private Material Own(int slot)
    {
        if (_owned.Length != m_Materials.Length) Array.Resize(ref _owned, m_Materials.Length);
        var current = m_Materials[slot];
        if (_owned[slot] && current is not null) return current;
        var source = current ?? Material.defaultMaterial;
        var own = new Material(source) { name = source.name + " (Instance)" };
        m_Materials[slot] = own;
        _owned[slot] = true;
        return own;
    }

    private void SetFirst(Material? value, bool owned)
    {
        if (m_Materials.Length == 0) SetAll([value], owned);
        else
        {
            m_Materials[0] = value;
            if (_owned.Length != m_Materials.Length) Array.Resize(ref _owned, m_Materials.Length);
            _owned[0] = owned && value is not null;
        }
    }

    private void SetAll(Material?[]? value, bool owned)
    {
        m_Materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
        _owned = new bool[m_Materials.Length];
        if (owned)
            for (int i = 0; i < _owned.Length; i++) _owned[i] = m_Materials[i] is not null;
    }
}
