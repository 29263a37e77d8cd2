using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Host.Board;

/// <summary>
/// Swaps a character model between its normal look and its invisible look. Our character models are
/// rigid meshes of parts rather than one skinned mesh, so the invisible look goes on every renderer of
/// the model; the normal look gives <see cref="meshRenderer"/> <see cref="matNormal"/> (when set) and
/// every other part the material it had when the model was built. Scripts reach it through
/// <see cref="Block.ShowSelf"/> and <see cref="Block.HideSelf"/>.
/// </summary>
public sealed class Invisible : Behaviour
{
    public bool hideOnStart = true;
    public Renderer? meshRenderer;
    public Material? matNormal;
    public Material? matInvisible;

    private Renderer[] _renderers = [];
    private Material?[] _own = [];

    /// <summary>Whether the invisible look is on.</summary>
    public bool IsHidden { get; private set; }

    protected override void Awake()
    {
        _renderers = GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (_renderers.Length == 0 && meshRenderer is not null)
            _renderers = [meshRenderer];
        _own = new Material?[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++)
            _own[i] = _renderers[i].SharedMaterial;
    }

    protected override void Start()
    {
        if (hideOnStart)
            HideSelf();
    }

    public void HideSelf()
    {
        IsHidden = true;
        if (matInvisible is null)
            return;
        foreach (var r in _renderers)
        {
            if (!r.IsDestroyed)
                r.SharedMaterial = matInvisible;
        }
    }

    public void ShowSelf()
    {
        IsHidden = false;
        for (int i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            if (r.IsDestroyed)
                continue;
            r.SharedMaterial = ReferenceEquals(r, meshRenderer) && matNormal is not null ? matNormal : _own[i];
        }
    }
}
