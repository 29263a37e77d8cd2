using Moonfold.Engine.Inputs;

namespace Moonfold.Engine.Core;

/// <summary>Points in a frame where engine services step (see the frame order in the design notes).</summary>
public enum FramePhase
{
    /// <summary>Start of the frame: input state is fixed for the frame.</summary>
    Input,

    /// <summary>Inside each fixed step, after every component's fixed step: contact detection.</summary>
    FixedStep,

    /// <summary>After the fixed steps: the UI event system dispatches pointer events.</summary>
    Pointer,

    /// <summary>After every update and the frame-stepped routines: tweens, then animators.</summary>
    AfterUpdate,

    /// <summary>After every late update, before drawing.</summary>
    AfterLateUpdate,

    /// <summary>End of the frame, after drawing: screen capture and other end-of-frame work.</summary>
    EndOfFrame,
}
