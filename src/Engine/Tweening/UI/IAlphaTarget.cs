namespace Moonfold.Engine.Tweening;

/// <summary>
/// Something with an opacity that UI tweens can fade: the UI toolkit's graphics and canvas groups
/// implement it. Alpha is 0 (transparent) to 1 (opaque).
/// </summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
