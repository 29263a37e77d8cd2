using Moonfold.Engine.Inputs;
using Moonfold.Engine.Tweening;

namespace Moonfold.Engine.Core;

/// <summary>
/// The steps of one frame, in the order <see cref="World.RunFrame"/> runs them. Services attach their
/// work to a step when they are installed, so the order of a frame is written here and nowhere else,
/// whatever order the services were made in.
/// </summary>
public enum FrameStep
{
    /// <summary>Input is polled once; the frame's input state is fixed from here on.</summary>
    Input,

    /// <summary>Inside each fixed step: the fixed step of every enabled component.</summary>
    FixedUpdate,

    /// <summary>Inside each fixed step, after the components: contact detection and contact handlers.</summary>
    Contacts,

    /// <summary>The UI event system dispatches pointer events.</summary>
    Pointer,

    /// <summary>First-frame starts, then the update of every enabled component in creation order.</summary>
    Update,

    /// <summary>Frame-stepped routines resume.</summary>
    Routines,

    /// <summary>The tween service advances.</summary>
    Tweens,

    /// <summary>Animators advance and fire animation events and state notifications.</summary>
    Animators,

    /// <summary>Particle systems emit and move.</summary>
    Particles,

    /// <summary>The late update of every enabled component.</summary>
    LateUpdate,

    /// <summary>Sound: voices started this frame begin, finished ones are released.</summary>
    Audio,

    /// <summary>Cameras by depth, then UI canvases, then the software cursor.</summary>
    Drawing,

    /// <summary>Work that waits for the end of the frame (screen capture, routines waiting for it).</summary>
    EndOfFrame,

    /// <summary>Deferred destroys; until here a destroyed object is still whole.</summary>
    Destroys,

    /// <summary>Scene loads asked for during the frame.</summary>
    SceneLoads,
}
