using System.Globalization;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.UI;

namespace Moonfold.Host.UI;

/// <summary>
/// Shows a signed change ("+5", "-3") beside a value for <see cref="showTime"/> seconds of game time after
/// its last update; quick changes of the same sign add up, a change of the other sign replaces the shown
/// one. Scripts reach it through Util.SetNumberChange and Util.StopNumberChange only.
/// </summary>
public sealed class NumberChange : Behaviour
{
#pragma warning disable IDE1006 // scene data sets the fields by these names
    public Color addColor = new(0.45f, 0.95f, 0.5f);
    public Color subColor = new(1f, 0.4f, 0.35f);
    public float showTime = 1f;
#pragma warning restore IDE1006

    private Text? _text;
    private bool _changed;
    private float _timer;
    private int _changeValue;

    /// <summary>The change shown (0 when none).</summary>
    public int ChangeValue => _changeValue;

    protected override void Awake() => _text = GameObject.GetComponent<Text>();

    protected override void OnDisable()
    {
        _changed = false;
        _timer = 0f;
        _changeValue = 0;
    }

    /// <summary>Shows <paramref name="newChange"/>, added to the shown change when both have the same sign; 0 changes nothing.</summary>
    public void SetChange(int newChange)
    {
        if (newChange == 0)
            return;
        _changed = true;
        _changeValue = CanAddValue(_changeValue, newChange) ? (int)Math.Clamp((long)_changeValue + newChange, int.MinValue, int.MaxValue) : newChange;
        _text ??= GameObject.GetComponent<Text>();
        if (_text is not null)
        {
            if (_changeValue != 0)
            {
                _text.Enabled = true;
                _text.Color = _changeValue > 0 ? addColor : subColor;
                var digits = _changeValue.ToString(CultureInfo.InvariantCulture);
                _text.Value = _changeValue > 0 ? "+" + digits : digits;
            }
            else
            {
                _text.Enabled = false;
            }
        }
        _timer = 0f;
    }

    /// <summary>Hides the change at once and forgets it.</summary>
    public void StopChange()
    {
        if (_text is not null)
            _text.Enabled = false;
        _changed = false;
        _timer = 0f;
        _changeValue = 0;
    }

    private static bool CanAddValue(int before, int after) => (before > 0 && after > 0) || (before < 0 && after < 0);

    protected override void Update()
    {
        if (!_changed)
            return;
        _timer += GameObject.World.Clock.FrameDeltaTime;
        if (_timer < showTime)
            return;
        StopChange();
    }
}
