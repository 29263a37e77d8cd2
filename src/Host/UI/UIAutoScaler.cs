using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Host.UI;

/// <summary>
/// Shrinks its UI element the farther its anchored position lies horizontally from its anchor: full size
/// at x = 0, half at half of <see cref="unitWidth"/>, nothing from <see cref="unitWidth"/> on. Scene data
/// places it; scripts never see it.
/// </summary>
public sealed class UIAutoScaler : Behaviour
{
#pragma warning disable IDE1006 // scene data sets the field by this name
    public float unitWidth = 1000f;
#pragma warning restore IDE1006

    protected override void Update()
    {
        if (Transform is not RectTransform rect)
            return;
        float k = MathF.Min(MathF.Abs(rect.AnchoredPosition.X / unitWidth), 1f);
        rect.LocalScale = new Vector3(1f - k, 1f - k, 1f);
    }
}
