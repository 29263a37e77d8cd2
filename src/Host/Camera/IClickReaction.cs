namespace Moonfold.Host.Cameras;

/// <summary>
/// What a character on the title screen does when it is clicked: the title camera finds it on the object
/// its click ray hits and runs <see cref="OnClick"/> when the component is enabled.
/// </summary>
public interface IClickReaction
{
    bool IsActiveAndEnabled { get; }

    void OnClick();
}
