namespace Moonfold.Engine.Animation;

/// <summary>A bad animator controller or animation clip file, naming the file and the field.</summary>
public sealed class AnimationAssetException : Exception
{
    public AnimationAssetException(string file, string field, string problem, Exception? inner = null)
        : base(field.Length > 0 ? $"{file}: {field}: {problem}" : $"{file}: {problem}", inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    public string Field { get; }

    public string Problem { get; }
}
