using Moonfold.Engine.Core;
using Moonfold.Engine.Tweening;
using Moonfold.Engine.UI;
using Moonfold.Scripting;

namespace Moonfold.Host.UI;

/// <summary>
/// Shows short notices one after another: the notice at the head of the queue plays through the alpha and
/// position tweens of the same object, the others wait; a notice equal to one on screen or waiting is
/// dropped. The end of a notice comes from outside (the tween's finish binding or a script) through
/// <see cref="FinishTween"/>.
/// </summary>
[LuaClass("TellMe", LuaClassForm.Component)]
public sealed class TellMe : Behaviour
{
    private readonly Queue<string> _queue = new();
    private TweenAlpha? _alpha;
    private TweenPosition? _pos;
    private Text? _text;

    /// <summary>The notices, the one on screen first.</summary>
    public IReadOnlyCollection<string> Queue => _queue;

    protected override void Awake() => FindParts();

    private void FindParts()
    {
        _alpha ??= GameObject.GetComponent<TweenAlpha>();
        _pos ??= GameObject.GetComponent<TweenPosition>();
        _text ??= GameObject.GetComponent<Text>();
    }

    /// <summary>Queues a notice unless an equal one is on screen or waiting; the first one shows at once.</summary>
    [LuaMember]
    public void AddTellMe(string str)
    {
        LuaArguments.NotNil(str, 1, "string", "TellMe.AddTellMe");
        if (_queue.Contains(str))
            return;
        _queue.Enqueue(str);
        if (_queue.Count == 1)
            StartTween(str);
    }

    /// <summary>Ends the notice on screen and shows the next one, if any.</summary>
    [LuaMember]
    public void FinishTween()
    {
        if (_queue.Count == 0)
            return;
        _queue.Dequeue();
        if (_queue.Count > 0)
            StartTween(_queue.Peek());
    }

    private void StartTween(string str)
    {
        FindParts();
        if (_text is not null)
            _text.Value = str;
        Restart(_alpha);
        Restart(_pos);
    }

    private static void Restart(UITweener? tween)
    {
        if (tween is null)
            return;
        tween.PlayForward();
        tween.ResetToBeginning();
    }
}
