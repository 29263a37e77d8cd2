namespace Moonfold.Engine.Core;

/// <summary>
/// The work attached to each <see cref="FrameStep"/>. Within a step, work runs in the order it was
/// attached; a throwing piece is logged and the rest of the frame goes on.
/// </summary>
public sealed class FrameSchedule
{
    private readonly List<Action>[] _steps;
    private readonly Logger _log;

    internal FrameSchedule(Logger log)
    {
        _log = log;
        _steps = new List<Action>[Enum.GetValues<FrameStep>().Length];
        for (int i = 0; i < _steps.Length; i++)
            _steps[i] = new List<Action>();
    }

    public void Add(FrameStep step, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _steps[(int)step].Add(work);
    }

    public void Remove(FrameStep step, Action work) => _steps[(int)step].Remove(work);

    internal void Run(FrameStep step)
    {
        var list = _steps[(int)step];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                _log.Exception(e, $"frame step {step}");
            }
        }
    }
}
