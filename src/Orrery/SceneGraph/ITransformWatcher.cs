namespace Orrery.SceneGraph;

/// <summary>Something that keeps a copy of a transform's world pose and must hear when it goes stale.</summary>
interface ITransformWatcher
{
    void TransformChanged(Transform transform);
}
