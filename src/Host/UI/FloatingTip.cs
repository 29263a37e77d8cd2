using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Host.Actions;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.UI;

/// <summary>
/// A world-space marker over a unit showing a damage or healing number, an icon loaded by path, or the
/// dead icon. A change to a tip that already shows something, at the place it stood at its first change,
/// plays the "Change" state (trigger "tChange") and swaps the content in at that clip's hit event, through
/// the <see cref="AnimationEvent"/> relay on the same object: the change waits in the relay's hit action,
/// a later change before the hit replaces it, and one after the hit (still in "Change") applies at once.
/// </summary>
[LuaClass("FloatingTip", LuaClassForm.Component)]
public sealed class FloatingTip : Behaviour
{
    /// <summary>What the tip shows.</summary>
    public enum ShowState
    {
        None = 0,
        Damage = 1,
        Icon = 2,
        DeadIcon = 3,
    }

    private const string kChangeTrigger = "tChange";
    private const string kChangeState = "Change";
    private const string kHiddenDamage = "???";
    private const int kHealColor = 0;
    private const int kHiddenColor = 4;

#pragma warning disable IDE1006 // fields keep the names script authors know them by
    [LuaMember] public TextRenderer? tmp;
    [LuaMember] public SpriteRenderer? icon;
    [LuaMember] public SpriteRenderer? deadIcon;
    [LuaMember] public Vector3 angle;
    [LuaMember] public Color[] colors = [];
    [LuaMember] public Color[] outlineColors = [];
#pragma warning restore IDE1006

    private ShowState _showState = ShowState.None;
    private bool _isFstTime = true;
    private Vector3 _lastPosition;
    private Animator? _animator;
    private AnimationEvent? _animEvent;
    private string _curIconPath = "";

    /// <summary>What the tip shows now.</summary>
    public ShowState State => _showState;

    /// <summary>Whether a change waits for the hit moment of the change animation.</summary>
    public bool IsChangeWaiting => _animEvent?.hitAction is not null;

    protected override void Awake()
    {
        _isFstTime = true;
        _showState = ShowState.None;
        var rotation = MathUtil.Euler(angle.X, angle.Y, angle.Z);
        if (tmp is not null)
            tmp.Transform.Rotation = rotation;
        if (icon is not null)
            icon.Transform.Rotation = rotation;
        if (deadIcon is not null)
            deadIcon.Transform.Rotation = rotation;
        _animator = GameObject.GetComponent<Animator>();
        _animEvent = GameObject.GetComponent<AnimationEvent>();
        _curIconPath = "";
    }

    protected override void OnDisable() => ResetState();

    /// <summary>Shows a damage number, or healing ("+30" for -30) in the healing colour.</summary>
    [LuaMember]
    public void SetDamage(int damage)
    {
        int index = kHealColor;
        string text;
        if (damage < 0)
        {
            text = "+" + (-(long)damage).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            text = damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
            index = damage >= 500 ? 3 : damage >= 100 ? 2 : 1;
        }
        var color = colors[index];
        var outline = outlineColors[index];
        Change(ShowState.Damage, text != CurrentText, _ => ApplyDamage(text, color, outline));
    }

    /// <summary>Shows "???": damage whose amount is hidden.</summary>
    [LuaMember]
    public void SetDamageEmpty() =>
        Change(ShowState.Damage, kHiddenDamage != CurrentText, _ => ApplyDamage(kHiddenDamage, colors[kHiddenColor], outlineColors[kHiddenColor]));

    /// <summary>Shows the icon at the path; the path applied last is no change at all.</summary>
    [LuaMember]
    public void SetIcon(string iconPath)
    {
        LuaArguments.NotNil(iconPath, 1, "string", "FloatingTip.SetIcon");
        if (iconPath == _curIconPath)
            return;
        Change(ShowState.Icon, true, _ => ApplyIcon(iconPath));
    }

    /// <summary>Shows the dead icon.</summary>
    [LuaMember]
    public void SetDeadIcon() => Change(ShowState.DeadIcon, false, _ => ApplyDeadIcon());

    /// <summary>Places the tip; before its first change this is also the place where changes animate.</summary>
    [LuaMember]
    public void SetPosition(Vector3 position)
    {
        Transform.Position = position;
        if (_isFstTime)
            _lastPosition = position;
    }

    /// <summary>Applies a waiting change at once (only while the change animation plays).</summary>
    [LuaMember]
    public void StopAnimation()
    {
        if (!IsAnimating())
            return;
        _animator!.ResetTrigger(kChangeTrigger);
        _animEvent?.OnAnimHitAction();
    }

    /// <summary>Hides everything and forgets the history; a waiting change is dropped.</summary>
    [LuaMember]
    public void ResetState()
    {
        _showState = ShowState.None;
        _isFstTime = true;
        _curIconPath = "";
        SetVisualActive(deadIcon, false);
        SetVisualActive(icon, false);
        SetVisualActive(tmp, false);
        if (_animator is { IsDestroyed: false } animator)
            animator.ResetTrigger(kChangeTrigger);
        if (_animEvent is { IsDestroyed: false } relay)
            relay.hitAction = null;
    }

    private string? CurrentText => tmp?.Text;

    private void Change(ShowState target, bool valueChanged, Util.VoidDelegateXArgs apply)
    {
        bool play = CheckPlayAnimation(_showState != target, valueChanged);
        _isFstTime = false;
        if (play)
            PlayChangeAnimation(apply);
        else
            apply([]);
    }

    private bool CheckPlayAnimation(bool stateChanged, bool valueChanged) =>
        !_isFstTime && (stateChanged || valueChanged) && Vector3.DistanceSquared(Transform.Position, _lastPosition) < 1e-10f;

    private bool IsAnimating() =>
        _animator is { IsDestroyed: false, LayerCount: > 0 } animator && animator.GetCurrentAnimatorStateInfo(0).IsName(kChangeState);

    private void PlayChangeAnimation(Util.VoidDelegateXArgs apply)
    {
        var relay = _animEvent!;
        if (IsAnimating())
        {
            // Before the hit moment the waiting change gives way to this one; after it, this one applies now.
            if (relay.hitAction is not null)
                relay.hitAction = apply;
            else
                apply([]);
            return;
        }
        _animator!.SetTrigger(kChangeTrigger);
        relay.hitAction = apply;
    }

    private void ClearWaiting()
    {
        if (_animEvent is not null)
            _animEvent.hitAction = null;
    }

    private void ApplyDamage(string text, Color color, Color outline)
    {
        ClearWaiting();
        UpdateShowState(ShowState.Damage);
        SetText(text);
        SetColor(color, outline);
    }

    private void ApplyIcon(string path)
    {
        ClearWaiting();
        UpdateShowState(ShowState.Icon);
        _curIconPath = path;
        SetSprite(Util.LoadSprite(path));
    }

    private void ApplyDeadIcon()
    {
        ClearWaiting();
        UpdateShowState(ShowState.DeadIcon);
    }

    private void UpdateShowState(ShowState state)
    {
        _showState = state;
        SetVisualActive(deadIcon, state == ShowState.DeadIcon);
        SetVisualActive(icon, state == ShowState.Icon);
        SetVisualActive(tmp, state == ShowState.Damage);
    }

    private static void SetVisualActive(Component? visual, bool active)
    {
        if (visual is { IsDestroyed: false })
            visual.GameObject.SetActive(active);
    }

    private void SetText(string text)
    {
        if (tmp is not null)
            tmp.Text = text;
    }

    private void SetColor(Color color, Color outline)
    {
        if (tmp is null)
            return;
        tmp.Color = color;
        // The outline colour is kept at 8 bits per channel.
        tmp.OutlineColor = new Color(Byte(outline.R), Byte(outline.G), Byte(outline.B), Byte(outline.A));
    }

    private static float Byte(float channel) => MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f) / 255f;

    private void SetSprite(Sprite? sprite)
    {
        if (icon is not null)
            icon.Sprite = sprite;
    }
}
