namespace Moonfold.Engine.Scenes;

/// <summary>
/// A scene or template file that cannot be loaded. The message names the file, the object path and
/// the field; nothing of the file is left in the world.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string objectPath, string field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string ObjectPath { get; }
    public string Field { get; }
    public string Problem { get; }

    private static string Format(string file, string objectPath, string field, string problem)
    {
        var where = file;
        if (objectPath.Length > 0)
            where += $": object '{objectPath}'";
        if (field.Length > 0)
            where += $": field '{field}'";
        return $"{where}: {problem}";
    }
}
