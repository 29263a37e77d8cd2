namespace Moonfold.Engine.Scenes;

/// <summary>A scene file of the content, as the scene service reads it.</summary>
public sealed class SceneAsset
{
    public SceneAsset(SceneText source) => Source = source;

    public SceneText Source { get; }

    public override string ToString() => Source.Path;
}
