namespace Tarn.Engine;

/// <summary>What a ray query does with each collider whose bounds the ray meets; a struct, so queries do not allocate.</summary>
internal interface IColliderVisitor
{
    void Visit(Collider collider);
}
