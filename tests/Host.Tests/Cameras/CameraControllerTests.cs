using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests.Cameras;

/// <summary>
/// The camera controller as scripts drive it: focus transitions joined into one callback, restore and
/// reset, the argument-count forms, following, and the post-processing profiles by stage name.
/// </summary>
public sealed class CameraControllerTests
{
    private static readonly Vector3 s_focus = new(2f, 3f, -4f);

    public static TheoryData<string, int, bool> Transitions()
    {
        var data = new TheoryData<string, int, bool>();
        (string Call, int Frames)[] rows =
        [
            ("cam:Move(1, Vector3.New(2, 3, -4))", 4),
            ("cam:BattleFocus(1, Vector3.New(2, 3, -4), Vector3.New(30, 45, 0), 0.5)", 6),
            ("cam:BattleFocus(1, Vector3.New(2, 3, -4), Vector3.New(30, 45, 0))", 4),
            ("cam:TalkFocus(1, Vector3.New(2, 3, -4), 30, 0.5)", 6),
            ("cam:TalkFocus(1, Vector3.New(2, 3, -4), 30)", 4),
            ("cam:CommonFocus(1, Vector3.New(2, 3, -4), 30, 0.5)", 6),
            ("cam:CommonFocus(1, Vector3.New(2, 3, -4), 30)", 4),
        ];
        foreach (var (call, frames) in rows)
        {
            data.Add(call, frames, false);
            data.Add(call, frames, true);
        }
        return data;
    }

    // Both controllers end their shares in the same frame; which reports first follows their order on the object.
    [Theory]
    [MemberData(nameof(Transitions))]
    public void EveryTransitionCallsBackOnceWithNoArgumentsWhenItsSharesHaveEnded(string call, int frames, bool viewCtrlFirst)
    {
        using var rig = new CameraRig(viewCtrlFirst);
        rig.H.Run(call);
        rig.Frames(frames - 1);
        Assert.Equal(0, rig.Calls);
        rig.Frames(1);
        Assert.Equal(1, rig.Calls);
        Assert.Equal(0.0, rig.H.Eval<double>("nargs"));
        Assert.False(rig.Controller.IsFocusMoveOver || rig.Controller.IsFocusViewOver);
        rig.Frames(8);
        Assert.Equal(1, rig.Calls);

        // Each ends exactly where it aims.
        var (pos, fov) = call.StartsWith("cam:CommonFocus", StringComparison.Ordinal)
            ? (CameraRig.StartPos, CameraRig.StartFieldOfView)
            : (s_focus, call.StartsWith("cam:TalkFocus", StringComparison.Ordinal) ? 30f : CameraRig.StartFieldOfView);
        Assert.Equal(pos, rig.Position);
        Assert.Equal(fov, rig.Camera.FieldOfView);
        var angles = call.StartsWith("cam:BattleFocus", StringComparison.Ordinal) ? new Vector3(30f, 45f, 0f) : CameraRig.StartAngle;
        Assert.True(Vector3.Distance(angles, rig.Angles) < 1e-3f, $"angles {rig.Angles}");
    }

    [Fact]
    public void TheHooksJoinInEitherOrderAndClearTheFlagsOnlyAfterTheCallbackHasReturned()
    {
        using var rig = new CameraRig();
        var seen = new List<string>();
        rig.Controller.SetFocusCallback(args =>
            seen.Add($"{args!.Length} {rig.Controller.IsFocusMoveOver} {rig.Controller.IsFocusViewOver}"));
        rig.H.Run("cam:FocusMoveOver() cam:FocusViewOver() cam:FocusViewOver() cam:FocusMoveOver() cam:FocusMoveOver()");
        Assert.Equal(["0 True True", "0 True True"], seen);
        // The third report is left over for the next transition.
        Assert.True(rig.Controller.IsFocusMoveOver);
        Assert.False(rig.Controller.IsFocusViewOver);

        // Without a callback the joins still complete and clear.
        rig.H.Run("cam:SetFocusCallback(nil) cam:FocusViewOver()");
        Assert.False(rig.Controller.IsFocusMoveOver || rig.Controller.IsFocusViewOver);
        rig.H.Run("cam:TalkFocus(1, Vector3.New(2, 3, -4), 30)");
        rig.Frames(4);
        Assert.False(rig.Controller.IsFocusMoveOver || rig.Controller.IsFocusViewOver);
        Assert.Equal(30f, rig.Camera.FieldOfView);
    }

    [Fact]
    public void AnErrorInTheCallbackReachesTheControllerThatReportedAndLeavesTheFlagsSet()
    {
        using var rig = new CameraRig();
        rig.H.Run("cam:SetFocusCallback(function() error('focus handler broke') end)");
        var e = Assert.Throws<LuaScriptException>(() => rig.H.Run("cam:FocusMoveOver() cam:FocusViewOver()"));
        Assert.Contains("focus handler broke", e.Message);
        Assert.True(rig.Controller.IsFocusMoveOver && rig.Controller.IsFocusViewOver);
    }

    [Theory]
    [InlineData("cam:Restore()")] // at the scene's start
    [InlineData("cam:TalkFocus(1, Vector3.New(2, 3, -4), 30) cam:Reset() cam:Restore(2)")]
    public void RestoreWithNothingToDoCallsBackBeforeItReturns(string code)
    {
        using var rig = new CameraRig();
        rig.H.Run(code + " during = calls");
        Assert.Equal(1.0, rig.H.Eval<double>("during"));
        Assert.Equal(CameraRig.StartPos, rig.Position);
        Assert.Equal(CameraRig.StartFieldOfView, rig.Camera.FieldOfView);
    }

    [Theory]
    [InlineData("-1", 10)] // waits 0.5 s, travels 2 s
    [InlineData("", 10)] // no argument reuses the travel time too
    [InlineData("1", 6)] // waits 0.5 s, travels 1 s
    [InlineData("0", 2)] // waits 0.5 s, then is there
    public void RestoreWaitsThePreviousWaitAndTravelsItsOwnTimeOrThePreviousOne(string time, int frames)
    {
        using var rig = new CameraRig();
        rig.H.Run("cam:TalkFocus(2, Vector3.New(2, 3, -4), 30, 0.5)");
        rig.Frames(10);
        Assert.Equal(1, rig.Calls);

        rig.H.Run($"cam:Restore({time})");
        rig.Frames(1);
        Assert.Equal((s_focus, 30f), (rig.Position, rig.Camera.FieldOfView)); // still waiting
        rig.Frames(frames - 2);
        Assert.Equal(1, rig.Calls);
        rig.Frames(1);
        Assert.Equal(2, rig.Calls);
        Assert.Equal(CameraRig.StartPos, rig.Position);
        Assert.Equal(CameraRig.StartFieldOfView, rig.Camera.FieldOfView);

        // Back at the start, a further restore has nothing to do.
        rig.H.Run("cam:Restore(3)");
        Assert.Equal(3, rig.Calls);
    }

    [Fact]
    public void RestoreLooksAtTheLastTargetNotAtWhereTheCameraWasPutDirectly()
    {
        using var rig = new CameraRig();
        rig.H.Run("cam:SetPosition(Vector3.New(9, 9, 9)) cam:SetFieldOfView(50.005) cam:Restore(1)");
        Assert.Equal(1, rig.Calls);
        rig.Frames(8);
        Assert.Equal(new Vector3(9f, 9f, 9f), rig.Position);
        Assert.False(rig.Move!.IsMoving);
        // A field of view further off than 0.01 is changed back.
        rig.H.Run("cam:SetFieldOfView(50.02) cam:Restore(1)");
        Assert.Equal(1, rig.Calls);
        Assert.True(rig.View!.IsChanging);
    }

    [Theory]
    [InlineData("cam:BattleFocus(1, Vector3.New(2, 3, -4))", "BattleFocus")]
    [InlineData("cam:BattleFocus(1, Vector3.New(2, 3, -4), Vector3.New(0, 0, 0), 0, 1)", "BattleFocus")]
    [InlineData("cam:TalkFocus(1, Vector3.New(2, 3, -4))", "TalkFocus")]
    [InlineData("cam:TalkFocus(1, Vector3.New(2, 3, -4), 30, 0, 0)", "TalkFocus")]
    [InlineData("cam:CommonFocus()", "CommonFocus")]
    [InlineData("cam:CommonFocus(1, Vector3.New(2, 3, -4), 30, 0, 0)", "CommonFocus")]
    [InlineData("cam:Restore(1, 2)", "Restore")]
    public void OtherArgumentCountsFailAndDoNothing(string call, string method)
    {
        using var rig = new CameraRig();
        var e = Assert.Throws<LuaScriptException>(() => rig.H.Run(call));
        Assert.Contains("invalid arguments to method: CameraController." + method, e.Message);
        rig.Frames(8);
        Assert.Equal((0, CameraRig.StartPos, CameraRig.StartFieldOfView), (rig.Calls, rig.Position, rig.Camera.FieldOfView));
        rig.H.Run("cam:Move(0.5, Vector3.New(2, 3, -4))");
        rig.Frames(2);
        Assert.Equal(1, rig.Calls);
    }

    // Such a transition would never end: the camera stuck and every later move or follow refused.
    [Theory]
    [InlineData("cam:Move(0/0, Vector3.New(2, 3, -4))", "time must be a number of seconds, at least 0 (got NaN)")]
    [InlineData("cam:BattleFocus(1/0, Vector3.New(2, 3, -4), Vector3.New(0, 0, 0))", "time must be")]
    [InlineData("cam:TalkFocus(1, Vector3.New(2, 3, -4), 30, 0/0)", "waitTime must be")]
    [InlineData("cam:CommonFocus(-1, Vector3.New(2, 3, -4), 30)", "time must be")]
    [InlineData("cam:CommonFocus(1, Vector3.New(2, 3, -4), 30, -0.5)", "waitTime must be")]
    [InlineData("cam:TalkFocus(1, Vector3.New(2, 3, -4), 0/0)", "field of view")]
    [InlineData("cam:CommonFocus(1, Vector3.New(2, 3, -4), 180)", "out of range")]
    public void TimesAndFieldsOfViewThatCannotEndAreRefusedBeforeAnythingChanges(string call, string message)
    {
        using var rig = new CameraRig();
        var e = Assert.Throws<LuaScriptException>(() => rig.H.Run(call));
        Assert.Contains(message, e.Message);
        Assert.False(rig.Move!.IsMoving || rig.View!.IsChanging);
        rig.Frames(4);
        Assert.Equal((0, CameraRig.StartPos, CameraRig.StartFieldOfView), (rig.Calls, rig.Position, rig.Camera.FieldOfView));
    }

    [Theory]
    [InlineData("cam:BattleFocus(1, Vector3.New(2, 3, -4), Vector3.New(0, 0, 0))", "MoveCtrl")]
    [InlineData("cam:Restore()", "MoveCtrl")]
    [InlineData("cam:FollowTarget(cam.Transform)", "MoveCtrl")]
    public void FocusOperationsWithoutTheControllersFailAtTheCall(string call, string missing)
    {
        using var rig = new CameraRig(controllers: false);
        var e = Assert.Throws<LuaScriptException>(() => rig.H.Run(call));
        Assert.Contains($"has no {missing}", e.Message);
        Assert.Equal(CameraRig.StartPos, rig.Position);
    }

    [Fact]
    public void MovesWaitThenTravelAtAConstantSpeedAndTurnWithoutWrapping()
    {
        using var rig = new CameraRig();
        rig.Object.Transform.Rotation = MathUtil.Euler(0f, 350f, 0f);
        rig.H.Run("cam:BattleFocus(2, Vector3.New(4, 5, -10), Vector3.New(0, 10, 0), 1)");
        rig.Frames(3);
        Assert.Equal(CameraRig.StartPos, rig.Position); // waiting through the first second
        rig.Frames(4); // the frames that reach 1 s and later each step a quarter second on
        Assert.Equal(2f, rig.Position.X, 4);
        Assert.Equal(180f, rig.Angles.Y, 2); // 350 down through 180: 340 degrees the long way
        rig.Frames(4);
        Assert.Equal(0, rig.Calls);
        Assert.Equal(10f, rig.Angles.Y, 2);
        rig.Frames(1);
        Assert.Equal(1, rig.Calls);
        Assert.Equal(new Vector3(4f, 5f, -10f), rig.Position);
        Assert.Equal(10f, rig.Angles.Y, 3);
    }

    [Fact]
    public void FollowingJumpsToTheOffsetTrailsTheTargetAndKeepsMovesOut()
    {
        using var rig = new CameraRig();
        var target = new GameObject("Walker");
        target.Transform.Position = new Vector3(1f, 0f, 1f);
        rig.H.State["walker"] = target;
        rig.H.Run("cam:FollowTarget(walker.Transform)");
        var offset = new Vector3(0f, 15f, -12.5f);
        Assert.Equal(target.Transform.Position + offset, rig.Position);
        Assert.True(rig.Move!.IsFollowing);

        // The target walks away at 8 units a second; the camera trails it.
        for (int i = 0; i < 8; i++)
        {
            target.Transform.Position += new Vector3(2f, 0f, 0f);
            rig.Frames(1);
            Assert.True(rig.Position.X < target.Transform.Position.X + offset.X);
        }
        Assert.True(rig.Position.X > 10f, $"the camera fell behind at {rig.Position}");

        // A move while following is ignored, but its view flag is still set: no callback now, and the next
        // arrival of a move completes the join by itself.
        rig.H.Run("cam:Move(1, Vector3.New(0, 0, 0))");
        Assert.False(rig.Move.IsMoving);
        rig.Frames(6);
        Assert.Equal(0, rig.Calls);

        // Stopping leaves the camera where it is; then a destroyed target neither moves nor breaks anything.
        rig.H.Run("cam:DontFollow()");
        var stopped = rig.Position;
        target.Transform.Position += new Vector3(5f, 0f, 0f);
        rig.Frames(4);
        Assert.Equal(stopped, rig.Position);

        rig.H.Run("cam:TalkFocus(1, Vector3.New(2, 3, -4), 30)");
        rig.H.Run("cam:FollowTarget(walker.Transform)"); // during a transition: ignored
        Assert.False(rig.Move.IsFollowing);
        rig.Frames(4);
        Assert.Equal(1, rig.Calls);
        Assert.Equal(s_focus, rig.Position);
        // The view's report of that transition is left over.
        Assert.True(rig.Controller.IsFocusViewOver);

        rig.H.Run("cam:FollowTarget(walker.Transform)");
        EngineObject.Destroy(target);
        rig.Frames(1); // gone at the end of this frame
        var at = rig.Position;
        rig.Frames(4);
        Assert.Equal(at, rig.Position);
        Assert.True(rig.Move.IsFollowing);
        Assert.Empty(rig.H.Log.Errors);
    }

    [Fact]
    public void ResetSnapsBackAndARunningTransitionGoesOnFromThere()
    {
        using var rig = new CameraRig();
        rig.H.Run("cam:TalkFocus(2, Vector3.New(4, 5, -10), 30)");
        rig.Frames(4);
        rig.H.Run("cam:Reset()");
        Assert.Equal((CameraRig.StartPos, CameraRig.StartFieldOfView), (rig.Position, rig.Camera.FieldOfView));
        Assert.Equal(0, rig.Calls);
        // The move now aims at the initial placement it was reset to; the view change still aims at 30.
        rig.Frames(4);
        Assert.Equal(1, rig.Calls);
        Assert.Equal((CameraRig.StartPos, 30f), (rig.Position, rig.Camera.FieldOfView));
    }

    [Fact]
    public void TheDirectSettersChangeTheCameraAtOnce()
    {
        using var rig = new CameraRig();
        rig.H.Run("""
            cam:SetPosition(Vector3.New(1, 2, 3))
            cam:SetRotation(Quaternion.Euler(0, 90, 0))
            cam:SetFieldOfView(70)
            cam:SetOrthographic(true)
            """);
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Position);
        Assert.Equal(90f, rig.Angles.Y, 3);
        Assert.Equal((70f, true), (rig.Camera.FieldOfView, rig.Camera.Orthographic));
        Assert.Equal(0, rig.Calls);
    }
}
