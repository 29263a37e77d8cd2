using System.Collections;
using Moonfold.Engine.Core;

namespace Moonfold.Scripting;

/// <summary>
/// Steps the scripts' frame-stepped coroutines (coroutine.start, wait, step, waitforendofframe) through two
/// routines of the component given at registration: one after each frame's updates, with the frame's game
/// time, and one at the end of the frame. A script error is logged and stepping goes on.
/// </summary>
public static class LuaCoroutineRunner
{
    /// <summary>Makes <paramref name="stepper"/> step the coroutines of <paramref name="state"/> from now on.</summary>
    public static void Register(LuaState state, Behaviour stepper)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(stepper);
        stepper.StartCoroutine(EveryFrame(state));
        stepper.StartCoroutine(EveryEndOfFrame(state));
    }

    private static IEnumerator EveryFrame(LuaState state)
    {
        while (!state.IsDisposed)
        {
            yield return null;
            if (state.IsDisposed || !state.IsStarted)
                continue;
            try
            {
                state.StepCoroutines(Time.DeltaTime);
            }
            catch (LuaScriptException e)
            {
                state.Log.Error(e.LogText);
            }
        }
    }

    private static IEnumerator EveryEndOfFrame(LuaState state)
    {
        while (!state.IsDisposed)
        {
            yield return WaitForEndOfFrame.Instance;
            if (state.IsDisposed || !state.IsStarted)
                continue;
            try
            {
                state.EndOfFrameCoroutines();
            }
            catch (LuaScriptException e)
            {
                state.Log.Error(e.LogText);
            }
        }
    }
}
