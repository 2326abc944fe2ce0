namespace Crumbleworks.Engine.Physics;

/// <summary>The component whose transform a body follows; told when that transform changed outside physics.</summary>
internal interface ITransformSource
{
    void TransformChanged();
}
