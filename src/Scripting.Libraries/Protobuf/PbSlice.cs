namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// What a pb.slice reads: a copy of the data, a cursor and the view it is in (0-based, end exclusive), with
/// the views entered before kept on a stack.
/// </summary>
internal sealed class PbSlice
{
    private readonly Stack<(int Pos, int Start, int End)> _saved = new();

    public byte[] Data { get; private set; } = [];

    public int Pos { get; set; }

    public int Start { get; private set; }

    public int End { get; private set; }

    public int Level => _saved.Count + 1;

    public ReadOnlySpan<byte> Remaining => Data.AsSpan(Pos, End - Pos);

    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        _saved.Clear();
        Start = Pos = start;
        End = end;
    }

    /// <summary>Position, start and end (1-based, end inclusive) of level n (1 is the outermost).</summary>
    public (int Pos, int Start, int End)? LevelInfo(int n)
    {
        if (n < 1 || n > Level) return null;
        if (n == Level) return (Pos + 1, Start + 1, End);
        var levels = _saved.Reverse().ToArray();
        var (p, s, e) = levels[n - 1];
        return (p + 1, s + 1, e);
    }

    /// <summary>Enters the view [start, end); leaving it goes back to the cursor <paramref name="resume"/>.</summary>
    public void Enter(int start, int end, int resume)
    {
        _saved.Push((resume, Start, End));
        Start = Pos = start;
        End = end;
    }

    public void Leave(int count)
    {
        for (var i = 0; i < count && _saved.Count > 0; i++)
        {
            var (p, s, e) = _saved.Pop();
            Pos = p;
            Start = s;
            End = e;
        }
    }
}
