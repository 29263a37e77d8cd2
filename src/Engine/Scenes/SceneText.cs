namespace Moonfold.Engine.Scenes;

/// <summary>The text of a scene or template file and the name it is reported under.</summary>
public readonly record struct SceneText(string Path, string Json);
