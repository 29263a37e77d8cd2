/*
 * Checks when a floating tip shows a new value: at once, or held back until the "Change" clip
 * reaches its hit event. The constructor makes one tip, keeps it as the Lua global tip, places it
 * at (1, 2, 3) and works out from the clip the frames where the hit and the end fall. Tests change
 * the tip through Lua, step with Frame or Follow, and compare the text, state and tChange trigger
 * with those frame numbers. All stepping uses kFrame, as the computed frames hold for that step
 * alone.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Host.UI;

namespace Moonfold.Host.Tests.Effects;

/// <summary>
/// Floating tips made from the game's tip template and driven by scripts; the change timeline is
/// followed frame by frame against the hit time of the game's own "Change" clip.
/// </summary>
public sealed class FloatingTipTests : IDisposable
{
    // A binary fraction, so that clip times add up exactly frame by frame.
    private const float kFrame = 1f / 64f;

    private readonly LuaFixture _h = HostLua.Start();
    private readonly FloatingTip _tip;
    private readonly Animator _animator;
    private readonly int _hitFrame;
    private readonly int _endFrame;

    public FloatingTipTests()
    {
        GameArt.Install(_h);
        _h.Run("""
            tip = Engine.GameObject.Instantiate(Util.LoadAsset('Templates/Gallery/Tip.template.json')):GetComponent('FloatingTip')
            tip:SetPosition(Vector3.New(1, 2, 3))
            """);
        _tip = _h.Eval<FloatingTip>("tip");
        _animator = _tip.GameObject.GetComponent<Animator>()!;
        var clip = Addressables.LoadAsset<AnimationClip>("Animations/Tip/Change.clip.json").Result!;
        // Single makes the setup fail if the clip has no hit event or more than one, since the
        // timeline would then be ambiguous.
        float hit = clip.Events.Single(e => e.Function == "OnAnimHitAction").Time;
        // The frame that enters "Change" advances it by one frame too.
        _hitFrame = (int)MathF.Ceiling(hit / kFrame);
        _endFrame = (int)MathF.Ceiling(clip.Length / kFrame);
        // Leaves at least one frame before the hit and room after it, so a test can step one frame
        // past the hit and still be inside the clip.
        Assert.InRange(_hitFrame, 2, _endFrame - 2);
    }

    public void Dispose() => _h.Dispose();

    private string Text => _tip.tmp!.Text;

    private bool InChange => _animator.GetCurrentAnimatorStateInfo(0).IsName("Change");

    private void Frame() => _h.World.RunFrame(kFrame);

    /// <summary>The shown text after each of <paramref name="frames"/> frames.</summary>
    private List<string> Follow(int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            Frame();
            seen.Add(Text);
        }
        return seen;
    }

    /// <summary>
    /// Spells out runs of equal text for comparison with Follow: ("10", 2), ("20", 1) becomes 10,
    /// 10, 20.
    /// </summary>
    private static List<string> Shown(params (string Text, int Frames)[] runs) =>
        runs.SelectMany(r => Enumerable.Repeat(r.Text, r.Frames)).ToList();

    [Fact]
    public void TheFirstChangeShowsAtOnceAndALaterOneAtTheHitMoment()
    {
        _h.Run("tip:SetDamage(10)");
        // With nothing shown before, there is nothing to animate away from, so the text appears
        // without a frame and without the trigger.
        Assert.Equal(("10", FloatingTip.ShowState.Damage, false), (Text, _tip.State, _animator.IsTriggerSet("tChange")));
        Assert.True(_tip.tmp!.GameObject.ActiveSelf);
        Assert.False(_tip.icon!.GameObject.ActiveSelf);

        _h.Run("tip:SetDamage(20)");
        Assert.Equal("10", Text);
        Assert.True(_animator.IsTriggerSet("tChange"));
        // The old text lasts through frame _hitFrame - 1 and the new one shows from the hit frame
        // on: _hitFrame - 1 + 3 frames in all.
        Assert.Equal(Shown(("10", _hitFrame - 1), ("20", 3)), Follow(_hitFrame + 2));
        Assert.True(InChange);
        _h.Test.Frames(_endFrame, kFrame);
        Assert.False(InChange);
        Assert.False(_animator.IsTriggerSet("tChange"));
        // The clip must leave the tip at its normal size once it has ended.
        Assert.Equal(Vector3.One, _tip.Transform.LocalScale);
    }

    [Fact]
    public void ALaterChangeBeforeTheHitReplacesTheWaitingOneWhichIsNeverShown()
    {
        _h.Run("tip:SetDamage(10) tip:SetDamage(20)");
        var seen = Follow(2);
        // Both changes arrive two frames into the clip. The text still turns on the original hit
        // frame, so neither restarts the clip, and the icon's sprite stays null because it was
        // replaced before being applied.
        _h.Run("tip:SetIcon('Textures/Tips/Heart.png')");
        _h.Run("tip:SetDamage(30)");
        seen.AddRange(Follow(_hitFrame));
        Assert.Equal(Shown(("10", _hitFrame - 1), ("30", 3)), seen);
        Assert.Equal(FloatingTip.ShowState.Damage, _tip.State);
        Assert.Null(_tip.icon!.Sprite);
    }

    [Fact]
    public void AChangeAfterTheHitWhileChangePlaysAppliesAtOnceWithoutASecondRun()
    {
        _h.Run("tip:SetDamage(10) tip:SetDamage(20)");
        _h.Test.Frames(_hitFrame + 1, kFrame);
        Assert.True(InChange);
        // The hit has passed, so no event is left in this run to apply a waiting change. A
        // negative amount shows with a plus sign in colour 0.
        _h.Run("tip:SetDamage(-30)");
        Assert.Equal(("+30", _tip.colors[0]), (Text, _tip.tmp!.Color));
        Assert.False(_animator.IsTriggerSet("tChange"));
        int left = 0;
        while (InChange)
        {
            Frame();
            left++;
        }
        // The state ends when this run would have ended anyway: the change started no second run.
        Assert.Equal(_endFrame - _hitFrame, left);
    }

    [Fact]
    public void StopAnimationAppliesTheWaitingChangeAndResetOrDisablingDropsIt()
    {
        _h.Run("tip:SetDamage(10) tip:SetIcon('Textures/Tips/Heart.png')");
        // No frame has run since the icon was asked for, so the animator has not entered "Change"
        // yet. The call after the next frame is the one that must apply the icon.
        _h.Run("tip:StopAnimation()");
        Assert.Equal("10", Text);
        Frame();
        _h.Run("tip:StopAnimation()");
        Assert.Equal(FloatingTip.ShowState.Icon, _tip.State);
        Assert.Equal(64, _tip.icon!.Sprite!.Texture.Width);
        Assert.False(_tip.IsChangeWaiting);

        // Lets the current run finish, so the dead icon starts a new one and has to wait for its
        // hit.
        _h.Test.Frames(_endFrame, kFrame);
        _h.Run("tip:SetDeadIcon()");
        Frame();
        Assert.True(_tip.IsChangeWaiting);
        _h.Run("tip:ResetState()");
        Assert.Equal(FloatingTip.ShowState.None, _tip.State);
        Assert.False(_tip.deadIcon!.GameObject.ActiveSelf || _tip.icon.GameObject.ActiveSelf || _tip.tmp!.GameObject.ActiveSelf);
        // Runs past the moment the hit would have come, to show that the dropped change does not
        // turn up late.
        _h.Test.Frames(_endFrame, kFrame);
        Assert.Equal(FloatingTip.ShowState.None, _tip.State);

        _h.Run("tip:SetDamage(5) tip:SetDamage(6)");
        Frame();
        // Disabling drops the waiting 6 and also clears the 5 already on show, leaving the state
        // at None.
        _tip.Enabled = false;
        _h.Test.Frames(_endFrame, kFrame);
        Assert.Equal(FloatingTip.ShowState.None, _tip.State);
        Assert.False(_tip.tmp.GameObject.ActiveSelf);
    }

    [Fact]
    public void ChangesApplyAtOnceWhenNothingChangedOrTheTipMovedAway()
    {
        // Repeating the value on show is no change, so the trigger stays unset.
        _h.Run("tip:SetDamage(10) tip:SetDamage(10)");
        Assert.False(_animator.IsTriggerSet("tChange"));
        Assert.Equal("10", Text);

        // The place of the first change is where changes animate; a tip moved since shows them at once.
        _h.Run("tip:SetPosition(Vector3.New(4, 2, 3)) tip:SetDamage(99)");
        Assert.Equal(("99", false), (Text, _animator.IsTriggerSet("tChange")));
        // Back at the place of the first change, a new change is animated again.
        _h.Run("tip:SetPosition(Vector3.New(1, 2, 3)) tip:SetDeadIcon()");
        Assert.True(_animator.IsTriggerSet("tChange"));
    }

    [Fact]
    public void TheIconAppliedLastIsNoChangeUntilTheTipIsReset()
    {
        // The sword shows at once and the damage waits, so it takes a frame and a second
        // StopAnimation to bring up the 3.
        _h.Run("tip:SetIcon('Textures/Tips/Sword.png') tip:SetDamage(3)");
        _h.Run("tip:StopAnimation()");
        Frame();
        _h.Run("tip:StopAnimation()");
        Assert.Equal("3", Text);
        // The damage shows, but the sword is still the icon applied last.
        _h.Run("tip:SetIcon('Textures/Tips/Sword.png')");
        Assert.False(_animator.IsTriggerSet("tChange"));
        Assert.Equal(FloatingTip.ShowState.Damage, _tip.State);
        // Resetting forgets the last icon, so the same path counts as new and shows at once.
        _h.Run("tip:ResetState() tip:SetIcon('Textures/Tips/Sword.png')");
        Assert.Equal(FloatingTip.ShowState.Icon, _tip.State);
        _h.Run("tip:ResetState() tip:SetIcon('Textures/Tips/None.png')");
        Assert.Equal(FloatingTip.ShowState.Icon, _tip.State);
        // A path that yields no sprite still switches the state to Icon.
        Assert.Null(_tip.icon!.Sprite);
    }

    /// <summary>
    /// Colour 0 is for negative amounts, 1 for 0 to 99, 2 for 100 to 499 and 3 from 500.
    /// int.MinValue is included because its positive counterpart, 2147483648, does not fit in an
    /// int.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 1)]
    [InlineData(99, "99", 1)]
    [InlineData(100, "100", 2)]
    [InlineData(499, "499", 2)]
    [InlineData(500, "500", 3)]
    [InlineData(-30, "+30", 0)]
    [InlineData(int.MinValue, "+2147483648", 0)]
    public void DamageTextAndColoursFollowTheAmount(int damage, string text, int colour)
    {
        _h.Run($"tip:SetDamage({damage})");
        Assert.Equal((text, _tip.colors[colour]), (Text, _tip.tmp!.Color));
        var outline = _tip.outlineColors[colour];
        // The outline colour comes back in steps of 1/255, so the expected value is rounded
        // likewise: 0.5 becomes 128/255.
        Assert.Equal(MathF.Round(outline.R * 255f) / 255f, _tip.tmp.OutlineColor.R);
    }

    [Fact]
    public void HiddenDamageShowsQuestionMarksInItsOwnColour()
    {
        // Moving the tip away from where the 7 was shown makes the hidden damage apply without
        // waiting for a hit, so no frame is needed.
        _h.Run("tip:SetDamage(7) tip:SetPosition(Vector3.New(0, 0, 0)) tip:SetDamageEmpty()");
        Assert.Equal(("???", _tip.colors[4]), (Text, _tip.tmp!.Color));
    }

    [Fact]
    public void TheFacingAngleIsGivenToTheVisualsAtCreationOnly()
    {
        var facing = MathUtil.Euler(12, 0, 0);
        // The dot product of two unit quaternions is 1 when they are the same rotation, so this
        // allows a tiny rounding error.
        Assert.True(Quaternion.Dot(facing, _tip.icon!.Transform.Rotation) > 0.9999f);
        _h.Run("tip.angle = Vector3.New(0, 90, 0)");
        Frame();
        // The angle was changed after creation and a frame has run, yet the text keeps its first
        // facing.
        Assert.True(Quaternion.Dot(facing, _tip.tmp!.Transform.Rotation) > 0.9999f);
        Assert.IsType<TextRenderer>(_h.Eval<object>("tip.tmp"));
    }
}
