namespace Moonfold.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (but the persistent objects) and loads the new one.</summary>
    Single,

    /// <summary>Loads the scene beside those already loaded.</summary>
    Additive,
}
