/*
 * Drives a Block both from Lua code and by direct calls, and checks its position, model, sound and
 * callbacks after simulated frames. Most tests start from ScriptBlock, which builds a block with
 * one model and publishes it as the Lua global block, so script lines and C# assertions look at
 * the same object. Time passes only through the frame helpers, so the number of frames and their
 * length decide how far a move has got when an assertion runs. Positions on the way are compared
 * with a tolerance, while end positions are compared exactly because a finished move must land on
 * its target.
 */
using System.Numerics;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Host.Board;
using Moonfold.Scripting;
using static Moonfold.Host.Tests.Board.BoardScene;

namespace Moonfold.Host.Tests.Board;

/// <summary>Blocks driven the way the board's scripts drive them: moves, slips, the spin, models and callbacks.</summary>
public sealed class BlockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, theory rows included, so a
    /// case has its own fixture and Dispose ends it. Lua globals such as heard or tries are
    /// therefore set inside the test that reads them.
    /// </summary>
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The length of a frame is chosen by the caller because the move tests depend on it: 4 frames
    /// of 0.25 s make exactly one second.
    /// </summary>
    private void Frames(int count, float delta) => _h.Test.Frames(count, delta);

    /// <summary>
    /// NewBlock is told to leave out its own model because that one has no AudioSource; the model
    /// added here gets one when withSound is true. A null position means the origin. A second call
    /// in one test would replace the Lua global block.
    /// </summary>
    private Block ScriptBlock(Vector3? at = null, bool withSound = false)
    {
        var block = NewBlock(at: at, withModel: false);
        block.SetModel(NewModel(withSound: withSound));
        _h.State["block"] = block;
        return block;
    }

    [Theory]
    // duration, frame, frames run when it ends; the block is pushed off its line at the start when byTime
    [InlineData(1f, 0.25f, false, 4)]      // the last frame ends on the target: the distance test finishes it
    [InlineData(1.004f, 0.25f, false, 4)]  // ends within 0.01 of the target before its time is up
    [InlineData(1f, 0.25f, true, 5)]       // elapsed equal to the duration is not past it; the next frame is
    public void AMoveGoesAtConstantSpeedAndSnapsToItsTargetBeforeTheActionRuns(float duration, float frame, bool byTime, int endFrame)
    {
        var block = ScriptBlock(at: new Vector3(0, 0, 0));
        var calls = new List<string>();
        // The text is built inside the action, so it records the position and the flag as they are
        // at that moment, not as they are after the frame.
        block.StartMove(new Vector3(0, 0, 1), duration, () => calls.Add($"{block.Transform.LocalPosition} moving={block.IsMoving}"));
        var start = Vector3.Zero;
        if (byTime)
        {
            start = new Vector3(0.5f, 0, 0);
            // The velocity (0, 0, 1) carries the block along x = 0.5, so it passes the target half
            // a unit away and the distance test cannot end the move. After frame 4 it stands at
            // (0.5, 0, 1) with elapsed equal to the duration; frame 5 brings 1.25 s and snaps it
            // to (0, 0, 1).
            block.SetPosition(start); // a jump keeps the velocity and still ends exactly at the target
        }
        for (int i = 1; i < endFrame; i++)
        {
            Frames(1, frame);
            // For the 1.004 s row, frame 3 leaves the block at z = 0.75 / 1.004, about 0.747.
            // Frame 4 would give about 0.996, only 0.004 short, which is why that row also ends on
            // frame 4.
            AssertNear(start + new Vector3(0, 0, 1) * (i * frame / duration), block.Transform.LocalPosition);
            Assert.True(block.IsMoving);
        }
        Frames(1, frame);
        Assert.Equal(new Vector3(0, 0, 1), block.Transform.LocalPosition);
        Assert.False(block.IsMoving);
        // The action saw the exact target and the moving flag still set.
        Assert.Equal([$"{new Vector3(0, 0, 1)} moving=True"], calls);
        // Once the action has returned, further frames must not call it again.
        Frames(3, frame);
        Assert.Single(calls);
    }

    [Fact]
    public void TheScriptsFormsOfStartMoveAndStartSlip()
    {
        var block = ScriptBlock();
        // These calls pass too few arguments, or one too many: the nil in the second still counts,
        // so the 4 after it is a fourth argument. A rejected call must leave the block at rest.
        string[] wrong =
        [
            "block:StartMove(Vector3.New(1, 0, 0))",
            "block:StartMove(Vector3.New(1, 0, 0), 1, nil, 4)",
            "block:StartSlip(Vector3.New(1, 0, 0))",
            "block:StartSlip()",
        ];
        foreach (var code in wrong)
        {
            var e = Assert.Throws<LuaScriptException>(() => _h.Run(code));
            var name = code.Contains("Slip", StringComparison.Ordinal) ? "Block.StartSlip" : "Block.StartMove";
            Assert.Contains("invalid arguments to method: " + name, e.Message, StringComparison.Ordinal);
            // The script text is passed as the failure message, so a failing loop shows which call
            // started a move.
            Assert.False(block.IsMoving, code);
        }
        // Calling with a dot passes Util where the block itself belongs, so the binding has to
        // reject the receiver as well as the arguments.
        var self = Assert.Throws<LuaScriptException>(() => _h.Run("Block.StartMove(Util, Vector3.New(1, 0, 0), 1)"));
        Assert.Contains("Block.StartMove", self.Message, StringComparison.Ordinal);
        Assert.False(block.IsMoving);

        // Two arguments: no action; three with nil: the same.
        _h.Run("block:StartSlip(Vector3.New(2, 0, 0), 0.5)");
        // 40 frames of 1/60 s are about 0.67 s, enough to finish a move of 0.5 s.
        Frames(40, 1f / 60f);
        Assert.Equal(new Vector3(2, 0, 0), block.Transform.LocalPosition);
        _h.Run("block:StartMove(Vector3.New(0, 0, 0), 0.5, nil)");
        Frames(40, 1f / 60f);
        Assert.Equal(Vector3.Zero, block.Transform.LocalPosition);
        Assert.False(block.IsMoving);
    }

    [Fact]
    public void ANewMoveReplacesTheRunningOneAndAMoveStartedFromTheActionIsDropped()
    {
        var block = ScriptBlock();
        _h.Run("""
            heard = {}
            block:StartMove(Vector3.New(4, 0, 0), 1, function() heard[#heard + 1] = 'first' end)
            """);
        Frames(2, 0.25f); // at x = 2
        _h.Run("block:StartSlip(Vector3.New(2, 0, 4), 2, function() heard[#heard + 1] = 'second' end)");
        Frames(4, 0.25f); // half-way, from where it stood: speed (0, 0, 2)
        AssertNear(new Vector3(2, 0, 2), block.Transform.LocalPosition);
        // The fourth of these frames completes the 2 s and the fifth is spare. That heard holds
        // only 'second' shows that the action of the replaced move was dropped together with the
        // move.
        Frames(5, 0.25f);
        Assert.Equal(new Vector3(2, 0, 4), block.Transform.LocalPosition);
        Assert.Equal("second", _h.Eval<string>("table.concat(heard, '|')"));

        // While the action runs the block is still busy: a move asked for then is stored but cancelled.
        _h.Run("""
            block:StartMove(Vector3.New(2, 0, 5), 0.25, function()
              heard[#heard + 1] = 'third'
              block:StartMove(Vector3.New(9, 0, 9), 0.25, function() heard[#heard + 1] = 'never' end)
            end)
            """);
        // 8 frames are 2 s, many times the 0.25 s of either move. Had the inner move been kept,
        // the block would stand at (9, 0, 9) and 'never' would be in the list.
        Frames(8, 0.25f);
        Assert.Equal(new Vector3(2, 0, 5), block.Transform.LocalPosition);
        Assert.False(block.IsMoving);
        Assert.Equal("second|third", _h.Eval<string>("table.concat(heard, '|')"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ADurationOfZeroOrLessFinishesInTheNextFrameAtTheTarget(float duration)
    {
        var block = ScriptBlock();
        int calls = 0;
        // NaN has its own row because comparisons such as elapsed > NaN are false: a plain time
        // test would not end that move. It has to be treated like zero or a negative duration,
        // with the action run once.
        block.StartMove(new Vector3(3, 1, 0), duration, () => calls++);
        Frames(1, 1f / 60f);
        Assert.Equal(new Vector3(3, 1, 0), block.Transform.LocalPosition);
        Assert.Equal(1, calls);
        Assert.False(block.IsMoving);
    }

    [Fact]
    public void AFailingActionLeavesTheBlockAtTheTargetAndIsCalledAgainUntilItReturns()
    {
        var block = ScriptBlock(withSound: true);
        _h.Run("""
            tries = 0
            block:StartMove(Vector3.New(1, 0, 0), 0.1, function()
              tries = tries + 1
              if tries < 3 then error('not yet') end
            end)
            """);
        var audio = block.Model!.GetComponent<AudioSource>()!;
        // One frame of 0.2 s is longer than the whole 0.1 s move, so the block arrives and the
        // action fails in the same frame. The error goes to the log instead of out of the frame
        // call, and both the moving flag and the sound stay on because the action has not
        // returned.
        Frames(1, 0.2f);
        Assert.Equal(new Vector3(1, 0, 0), block.Transform.LocalPosition);
        Assert.True(block.IsMoving);
        Assert.True(audio.IsPlaying);
        Assert.Contains(_h.Log.Errors, e => e.Contains("not yet", StringComparison.Ordinal));
        // Try 2 fails in the first of these frames and try 3 returns in the second. The third
        // frame would raise tries to 4 if the action were still being called.
        Frames(3, 0.2f);
        Assert.Equal(3d, _h.Eval<double>("tries"));
        Assert.False(block.IsMoving);
        Assert.False(audio.IsPlaying);
    }

    [Fact]
    public void AMovePlaysTheModelsSoundASlipDoesNotAndADisabledSourceStaysSilent()
    {
        var block = ScriptBlock(withSound: true);
        var audio = block.Model!.GetComponent<AudioSource>()!;
        block.StartSlip(new Vector3(1, 0, 0), 0.5f);
        Frames(1, 0.1f);
        Assert.False(audio.IsPlaying);
        // This replaces the slip while it is still running, with the block about 0.2 along x; the
        // sound must start even though a silent slip came just before.
        block.StartMove(new Vector3(0, 0, 0), 0.5f);
        Frames(1, 0.1f);
        Assert.True(audio.IsPlaying);
        // With the frame above this makes 0.7 s, past the 0.5 s of the move, so the looping clip
        // has to be stopped by the end of the move and not by its own length.
        Frames(6, 0.1f);
        Assert.False(block.IsMoving);
        Assert.False(audio.IsPlaying);

        audio.Enabled = false;
        block.StartMove(new Vector3(1, 0, 0), 0.2f);
        Frames(4, 0.1f);
        Assert.False(audio.IsPlaying);
        Assert.Empty(_h.Log.Warnings); // never asked to play while disabled
    }

    [Theory]
    [InlineData(0f, 5f, 10f, 0f)]    // higher and ahead: no pitch
    [InlineData(10f, -3f, 0f, 90f)]  // lower, to the right
    [InlineData(-4f, 0f, 0f, 270f)]  // along the ground, to the left
    [InlineData(0f, 0f, -2f, 180f)]  // behind
    public void AMoveTurnsTheBlockLevelTowardItsTarget(float x, float y, float z, float yaw)
    {
        var block = ScriptBlock();
        // The turn is read without running a frame, so it must happen in the call itself. Only x
        // and z count: (10, -3, 0) gives yaw 90 and the drop of 3 adds no pitch. Angles are read
        // from 0 to 360, so a target on the left is 270, not -90.
        block.StartSlip(new Vector3(x, y, z), 1f);
        var euler = block.Transform.LocalEulerAngles;
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(yaw, euler.Y, 2);
        Assert.Equal(0f, euler.Z, 3);
    }

    [Fact]
    public void TheSpinTurnsOnceAndBobsOverFourSecondsAndAMoveSuspendsIt()
    {
        var block = ScriptBlock();
        var model = block.Model!.Transform;
        _h.Run("block:RotateModel(true)");
        const float dt = 1f / 64f; // exact in binary, so the second marks fall on frames
        float high = 0, low = 0;
        // At 64 frames a second the full cycle is 256 frames. The loop stops one short of it,
        // which leaves the closing frame to be checked alone; frame 64 is one second, a quarter of
        // the turn.
        for (int i = 1; i <= 255; i++)
        {
            Frames(1, dt);
            high = MathF.Max(high, model.LocalPosition.Y);
            low = MathF.Min(low, model.LocalPosition.Y);
            if (i == 64)
                Assert.Equal(90f, model.LocalEulerAngles.Y, 1);
        }
        Assert.Equal(0.15f, high, 2);
        Assert.Equal(-0.15f, low, 2);
        Frames(1, dt); // the end of the cycle: back at rest height, the turn complete
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        // A quaternion and its negative stand for the same rotation, and a full turn may end on
        // either, so a dot product near 1 or near -1 is accepted.
        Assert.True(Quaternion.Dot(Quaternion.Identity, model.LocalRotation) is > 0.9999f or < -0.9999f);

        Frames(20, dt);
        Assert.NotEqual(Quaternion.Identity, model.LocalRotation);
        // The model is in mid-spin here. One frame of the slip must put it back at rest height and
        // rotation, so that it travels upright.
        block.StartSlip(new Vector3(0, 0, 1), 0.25f);
        Frames(1, dt);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
        // The slip takes 0.25 s, or 16 frames, and one has already run. It ends on the 15th of
        // these, which leaves 5 frames for the spin to turn the model again.
        Frames(20, dt);
        Assert.False(block.IsMoving);
        Assert.NotEqual(Quaternion.Identity, model.LocalRotation); // spinning again

        // Switching the spin off restores the rest pose in the call itself, before a frame runs;
        // the ten frames afterwards show that it stays off.
        _h.Run("block:RotateModel(false)");
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
        Frames(10, dt);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
    }

    [Fact]
    public void ModelsGoUnderTheHolderWithTheirMarkerAndTheOldOneIsDestroyed()
    {
        var block = ScriptBlock();
        var first = block.Model!;
        var second = NewModel("Second");
        second.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        _h.State["second"] = second;
        // The new model keeps its own local offset of 0.5 under the holder, and the old one is
        // looked at only after a frame has run.
        _h.Run("block:SetModel(second)");
        _h.Test.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Same(block.ModelHolder, second.Transform.Parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), second.Transform.LocalPosition);
        Assert.True(_h.Eval<bool>("second:GetComponent('Held'):GetHolder() == block"));

        // Set again, the same model stays; handed to another block, it keeps one marker, naming the new holder.
        block.SetModel(second);
        _h.Test.Frames(1);
        Assert.False(second.IsDestroyed);
        var other = NewBlock("Other", withModel: false);
        other.SetModel(second);
        Assert.Same(other, Assert.Single(second.GetComponents<Held>()).GetHolder());
        // The model goes back to the first block here, because the hiding, collider and destroy
        // checks further down expect that block to hold it.
        block.SetModel(second);

        // Scale multiplies what is already there, so 2 and 2 again give 4, while height sets the y
        // position outright. Both act on the holder, so the model's own transform is not what
        // changes.
        _h.Run("block:SetModelScale(2) block:SetModelScale(2) block:SetModelHeight(0.75)");
        Assert.Equal(new Vector3(4, 4, 4), block.ModelHolder!.LocalScale);
        Assert.Equal(new Vector3(0, 0.75f, 0), block.ModelHolder.LocalPosition);

        // A child under a named part of the model; a missing name is logged and leaves it where it was.
        var hat = new GameObject("Hat");
        _h.State["hat"] = hat;
        // Hand sits under Head, two levels below the model root, so the search has to go deeper
        // than direct children.
        _h.Run("block:AddChild(hat, 'Hand')");
        Assert.Equal("Hand", hat.Transform.Parent?.GameObject.Name);
        var flag = new GameObject("Flag");
        _h.State["flag"] = flag;
        _h.Run("block:AddChild(flag, 'Tail')");
        Assert.Null(flag.Transform.Parent);
        Assert.Contains("没有找到父节点 Tail", _h.Log.Infos);

        _h.Run("block:HideModel(true)");
        Assert.False(second.ActiveSelf);
        // Hiding switches the whole model object off, whereas EnableCollider switches off only the
        // collider and leaves the model active.
        _h.Run("block:HideModel(false) block:EnableCollider(false)");
        Assert.True(second.ActiveSelf);
        Assert.False(second.GetComponent<BoxCollider>()!.Enabled);

        _h.Run("block:DestroyBlock()");
        _h.Test.Frames(1);
        Assert.True(block.IsDestroyed);
        Assert.True(second.IsDestroyed);
        // The Lua global block still refers to the destroyed object, so scripts need IsNull to see
        // that it is gone.
        Assert.True(_h.Eval<bool>("IsNull(block)"));
    }

    [Fact]
    public void ATemplateWithoutADirectHolderIsReportedToTheScript()
    {
        // Only a direct child is the holder; one deeper down belongs to something else.
        var go = new GameObject("Bare");
        var stand = new GameObject("Stand");
        stand.Transform.SetParent(go.Transform, false);
        new GameObject(Block.ModelHolderName).Transform.SetParent(stand.Transform, false);
        // Adding the component to such an object is accepted; the missing holder is reported when
        // SetModel needs it.
        _h.State["block"] = go.AddComponent<Block>();
        _h.State["model"] = NewModel();
        var e = Assert.Throws<LuaScriptException>(() => _h.Run("block:SetModel(model)"));
        Assert.Contains("has no direct child \"Nego_Model\"", e.Message, StringComparison.Ordinal);
        // A plain sum shows that the Lua state still works after the error.
        Assert.Equal(3.0, _h.Eval<double>("1 + 2"));
    }

    [Fact]
    public void WithoutAModelTheModelOperationsDoNothing()
    {
        var block = NewBlock(withModel: false);
        _h.State["block"] = block;
        _h.State["child"] = new GameObject("Child");
        // With no model, AddChild gives up without the log line that a missing part name causes,
        // hence the empty Infos below. The spin is left on during the slip to show that neither
        // its frames nor its pause and return need a model.
        _h.Run("""
            block:ResetModel() block:RotateModel(false) block:SetModelRotation(Quaternion.Euler(0, 30, 0))
            block:HideModel(true) block:ShowSelf() block:HideSelf() block:AddChild(child, 'Hand') block:EnableCollider(true)
            block:RotateModel(true)
            block:StartSlip(Vector3.New(1, 0, 0), 0.1)
            """);
        _h.Test.Frames(10);
        Assert.Equal(new Vector3(1, 0, 0), block.Transform.LocalPosition);
        Assert.Empty(_h.Log.Errors);
        Assert.Empty(_h.Log.Infos);
    }

    [Fact]
    public void FocusAndHitCallbacksGetNoArgumentsAndAreOptional()
    {
        var block = ScriptBlock();
        // No callbacks are set yet, so both calls must simply return.
        _h.Run("block:OnRayHit() block:OnRayFocus()");
        _h.Run("""
            heard = {}
            block:SetRayHitCallback(function(...) heard[#heard + 1] = 'hit ' .. select('#', ...) end)
            block:SetRayFocusCallback(Util.VoidDelegateXArgs(function(self, ...) heard[#heard + 1] = self.name .. ' focus ' .. select('#', ...) end, { name = 'board' }))
            block:OnRayFocus() block:OnRayHit()
            block:ResetRayHitCallback() block:ResetRayFocusCallback()
            block:OnRayFocus() block:OnRayHit()
            """);
        // Two entries prove both ends: the callbacks ran with no arguments beyond the bound table,
        // and the calls after the resets added nothing.
        Assert.Equal("board focus 0|hit 0", _h.Eval<string>("table.concat(heard, '|')"));
    }

    [Fact]
    public void TheInvisibleLookGoesOnEveryPartAndTheNormalLookBringsBackEachOne()
    {
        var body = new Material("Lit") { Name = "body" };
        var eyes = new Material("Lit") { Name = "eyes" };
        var ghost = new Material("Transparent") { Name = "ghost" };
        // The model has two renderers with different materials, but only the one on the root is
        // given to Invisible as meshRenderer. That lets the test tell a look restored per renderer
        // from one material put on everything.
        Invisible Build(bool hideOnStart, Material? normal)
        {
            var model = NewModel();
            var main = model.AddComponent<MeshRenderer>();
            main.SharedMaterial = body;
            var face = new GameObject("Eyes");
            face.Transform.SetParent(model.Transform, false);
            face.AddComponent<MeshRenderer>().SharedMaterial = eyes;
            model.SetActive(false); // fields first, as scene data sets them
            var invisible = model.AddComponent<Invisible>();
            invisible.hideOnStart = hideOnStart;
            invisible.meshRenderer = main;
            invisible.matNormal = normal;
            invisible.matInvisible = ghost;
            model.SetActive(true);
            return invisible;
        }
        static string Looks(Invisible i) => string.Join(",", i.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.SharedMaterial!.Name));

        var shown = Build(hideOnStart: false, normal: null);
        var hidden = Build(hideOnStart: true, normal: new Material("Lit") { Name = "bright" });
        // The starting look is checked after one frame. With no matNormal the shown model keeps
        // its own materials.
        _h.Test.Frames(1);
        Assert.Equal("body,eyes", Looks(shown));
        Assert.Equal("ghost,ghost", Looks(hidden));

        var block = NewBlock(withModel: false);
        block.SetModel(hidden.GameObject);
        block.ShowSelf();
        // matNormal replaces the original material of the main renderer, so it shows bright
        // instead of body, while the eyes get back the material they had before hiding.
        Assert.Equal("bright,eyes", Looks(hidden));
        block.HideSelf();
        Assert.Equal("ghost,ghost", Looks(hidden));
    }
}
