using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Draws a mesh of its object with its materials, one draw per material. <see cref="material"/> gives this renderer
/// its own copy of the first shared material the first time it is read; <see cref="sharedMaterial"/> never copies.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _sharedMaterials = Array.Empty<Material?>();
    private bool _ownsFirstMaterial;
    private MaterialPropertyBlock? _propertyBlock;

    public bool enabled { get; set; } = true;

    /// <summary>Sorting order among transparent draws of the same queue (lower first).</summary>
    public int sortingOrder { get; set; }

    /// <summary>True when a camera drew this renderer in the last frame.</summary>
    public bool isVisible { get; internal set; }

    public Material? sharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            _sharedMaterials[0] = value;
            _ownsFirstMaterial = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _ownsFirstMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on the first read.</summary>
    public Material? material
    {
        get
        {
            var shared = sharedMaterial;
            if (shared is null || _ownsFirstMaterial) return shared;
            var own = new Material(shared) { name = shared.name + " (Instance)" };
            _sharedMaterials[0] = own;
            _ownsFirstMaterial = true;
            return own;
        }
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get
        {
            _ = material;
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    internal IReadOnlyList<Material?> materialList => _sharedMaterials;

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
}
