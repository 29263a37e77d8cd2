using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Host.UI;

/// <summary>
/// Keeps a UI element over this object: every frame the object's position is projected to the screen by
/// the main camera and the element placed there in reference units (1920 x 1080, origin at the screen
/// centre); while the point is off screen the element is inactive. The depth is not tested. Bound through
/// Util.BindFollowUI; scripts never see the component. It runs in the late update, after scripts moved
/// the objects in their update, so the label never trails a frame behind.
/// </summary>
public sealed class UIFollow : Behaviour
{
    private bool _isFollowing;
    private readonly float _refWidth = 1920f;
    private readonly float _refHeight = 1080f;
    private RectTransform? _uiRT;

    /// <summary>The element that follows, once bound.</summary>
    public RectTransform? UI => _uiRT;

    /// <summary>Binds the element (replacing one bound before) and starts following.</summary>
    public void SetUI(RectTransform rectTrans)
    {
        ArgumentNullException.ThrowIfNull(rectTrans);
        _uiRT = rectTrans;
        _isFollowing = true;
    }

    protected override void LateUpdate()
    {
        if (!_isFollowing || _uiRT is null || _uiRT.IsDestroyed)
            return;
        var camera = Camera.Main;
        if (camera is null)
            return;
        var s = camera.WorldToScreenPoint(Transform.Position);
        var screen = GameObject.World.Screen;
        float w = screen.Width, h = screen.Height;
        if (s.X < 0f || s.X > w || s.Y < 0f || s.Y > h)
        {
            _uiRT.GameObject.SetActive(false);
            return;
        }
        _uiRT.GameObject.SetActive(true);
        _uiRT.AnchoredPosition = new Vector2(s.X * _refWidth / w - _refWidth * 0.5f, s.Y * _refHeight / h - _refHeight * 0.5f);
    }
}
