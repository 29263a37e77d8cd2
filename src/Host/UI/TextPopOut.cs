using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.UI;
using Moonfold.Scripting;

namespace Moonfold.Host.UI;

/// <summary>
/// Reveals the text of its UI text a few characters at a time, as dialogue boxes do, playing its audio
/// source (if any) from the start at each step. A reveal takes about <see cref="defaultUnitTime"/> in all
/// but never less than 0.1 s per step; at most one step is revealed per frame, the surplus time carried
/// over. Runs on game time. A text placed in scene data is revealed from the first frame.
/// </summary>
[LuaClass("TextPopOut", LuaClassForm.Component)]
public sealed class TextPopOut : Behaviour
{
    private const float kMinimumUnitTime = 0.1f;

#pragma warning disable IDE1006 // fields keep the names script authors know them by
    /// <summary>Characters (16-bit text units) per step; a value below 1 reveals one at a time.</summary>
    [LuaMember] public int unitCount = 3;
    [LuaMember] public float defaultUnitTime = 0.5f;
#pragma warning restore IDE1006

    private Text? _textField;
    private AudioSource? _audioSrc;
    private readonly Queue<string> _textList = new();
    private bool _isPopping;
    private float _timer;
    private float _unitTime;

    /// <summary>Whether a reveal is running.</summary>
    public bool IsPopping => _isPopping;

    /// <summary>The time per step of the current reveal.</summary>
    public float UnitTime => _unitTime;

    protected override void Start()
    {
        if (TextField() is null)
        {
            Enabled = false;
            return;
        }
        if (!_isPopping && !string.IsNullOrEmpty(_textField!.Value))
            StartPopOut(_textField.Value);
    }

    /// <summary>Starts revealing <paramref name="content"/> from nothing, replacing any running reveal.</summary>
    [LuaMember]
    public void StartPopOut(string content)
    {
        // A script may start a reveal on a box made this frame, before its first frame ran.
        var field = TextField();
        if (field is null)
            return;
        Split(content ?? "");
        _isPopping = true;
        _timer = 0f;
        field.Value = "";
    }

    /// <summary>Empties the text and stops revealing.</summary>
    [LuaMember]
    public void Clear()
    {
        if (TextField() is { } field)
            field.Value = "";
        _isPopping = false;
    }

    private Text? TextField()
    {
        _textField ??= GameObject.GetComponent<Text>();
        _audioSrc ??= GameObject.GetComponent<AudioSource>();
        return _textField;
    }

    private void Split(string content)
    {
        _textList.Clear();
        int count = Math.Max(1, unitCount);
        int length = content.Length;
        if (count < length)
        {
            for (int at = 0; at < length; at += count)
                _textList.Enqueue(content.Substring(at, Math.Min(count, length - at)));
            _unitTime = MathF.Max(defaultUnitTime / length * count, kMinimumUnitTime);
        }
        else
        {
            _textList.Enqueue(content);
            _unitTime = defaultUnitTime;
        }
    }

    protected override void Update()
    {
        float dt = GameObject.World.Clock.FrameDeltaTime;
        // Paused game time holds the reveal, even with time carried over from a long frame.
        if (!_isPopping || dt <= 0f)
            return;
        _timer += dt;
        if (_timer < _unitTime)
            return;
        _timer -= _unitTime;
        _textField!.Value += _textList.Dequeue();
        if (_audioSrc is { IsDestroyed: false } audio)
            audio.Play();
        if (_textList.Count == 0)
        {
            _isPopping = false;
            _timer = 0f;
        }
    }
}
