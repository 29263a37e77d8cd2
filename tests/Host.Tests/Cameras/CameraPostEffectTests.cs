/*
 * Drives the controller's post-processing calls through the Lua global cam, with a new CameraRig
 * in each test, and checks the outcome from C#. Three things are compared: the profiles the rig
 * created, the volume's SharedProfile, which says what was chosen, and its CurrentProfile, which
 * receives the edits. The rig gives each profile depth of field switched on at distance 10, so
 * (true, 10) means untouched throughout.
 */
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests.Cameras;

/// <summary>The camera controller's post-processing: the volume on or off, depth of field, profiles by stage name.</summary>
public sealed class CameraPostEffectTests
{
    /// <summary>
    /// Expected stage names with the controller field each one selects: fifteen names over ten
    /// profiles, because Guide, Story and Edit share forestProfile while GuideTitle and StoryTitle
    /// share forestTitleProfile. The last row has to select forestProfile, since the check of
    /// unknown names expects the volume to be left there.
    /// </summary>
    private static readonly (string Name, string Field)[] s_table =
    [
        ("Forest", "forestProfile"), ("ForestTitle", "forestTitleProfile"), ("Desert", "desertProfile"),
        ("DesertTitle", "desertTitleProfile"), ("Volcano", "volcanoProfile"), ("VolcanoTitle", "volcanoTitleProfile"),
        ("Snowberg", "snowbergProfile"), ("SnowbergTitle", "snowbergTitleProfile"), ("Castle", "castleProfile"),
        ("CastleTitle", "castleTitleProfile"), ("Guide", "forestProfile"), ("Story", "forestProfile"),
        ("GuideTitle", "forestTitleProfile"), ("StoryTitle", "forestTitleProfile"), ("Edit", "forestProfile"),
    ];

    /// <summary>
    /// Fits only profiles that have depth of field; without it the result is null and reading a
    /// member of it throws.
    /// </summary>
    private static DepthOfField Dof(PostProcessProfile? p) => p!.GetSetting<DepthOfField>()!;

    [Fact]
    public void ScriptsChooseTheProfileOfEachStageNameAndOnlyOfThose()
    {
        using var rig = new CameraRig();
        // Both sides are sorted, so a missing or an extra name fails while the table's own order
        // does not matter.
        Assert.Equal(s_table.Select(r => r.Name).Order(StringComparer.Ordinal), rig.Controller.ProfileTable.Keys.Order(StringComparer.Ordinal));
        // Scripts may replace a field; the table keeps what the fields held at creation.
        rig.H.Run("cam.desertProfile = cam.castleProfile");
        foreach (var (name, field) in s_table)
        {
            rig.H.Run($"cam:SwitchPostProcessProfile('{name}')");
            // Compared by reference. On the Desert row, castleProfile would turn up here if the
            // switch read the replaced field instead of the table.
            Assert.Same(rig.Profiles[field], rig.Volume.SharedProfile);
        }
        // Names match exactly: a different case, an empty name and the absent EditTitle are all
        // refused.
        foreach (var unknown in new[] { "Maze", "EditTitle", "forest", "" })
        {
            var e = Assert.Throws<LuaScriptException>(() => rig.H.Run($"cam:SwitchPostProcessProfile('{unknown}')"));
            Assert.Contains($"no post-processing profile is named '{unknown}'", e.Message);
            Assert.Same(rig.Profiles["forestProfile"], rig.Volume.SharedProfile);
        }
    }

    [Fact]
    public void AStageWhoseProfileIsNotSetLeavesTheVolumeAsItIs()
    {
        // The rig skips this field, so it stays null. The name is still known, which is why the
        // switch changes nothing instead of raising the error for unknown names.
        using var rig = new CameraRig(emptyProfile: "castleProfile");
        rig.H.Run("cam:SwitchPostProcessProfile('Castle')");
        Assert.Same(rig.SceneProfile, rig.Volume.SharedProfile);
        Assert.True(rig.H.Eval<bool>("cam.castleProfile == nil"));
    }

    [Fact]
    public void DepthOfFieldChangesStayWithTheVolumesProfileAndNeverReachTheSharedOne()
    {
        using var rig = new CameraRig();
        // Before any switch: the volume's copy of the scene's profile.
        rig.H.Run("cam:SetDofDistance(4)");
        // The edit shows as 4 on the volume's copy while the scene's profile keeps 10.
        Assert.Equal((10f, 4f), (Dof(rig.SceneProfile).FocusDistance, Dof(rig.Volume.CurrentProfile).FocusDistance));

        // The switch comes first so that both edits land on the copy of forestProfile and not on
        // the scene's.
        rig.H.Run("cam:SwitchPostProcessProfile('Forest') cam:SwitchDof(false) cam:SetDofDistance(3)");
        var forest = rig.Profiles["forestProfile"];
        Assert.Equal((true, 10f), (Dof(forest).Active, Dof(forest).FocusDistance));
        Assert.Equal((false, 3f), (Dof(rig.Volume.CurrentProfile).Active, Dof(rig.Volume.CurrentProfile).FocusDistance));

        // Away and back (by another name of the same profile): the edits are still in force.
        rig.H.Run("cam:SwitchPostProcessProfile('Desert')");
        // Desert has a copy of its own, which the edits made under Forest must not touch.
        Assert.Equal((true, 10f), (Dof(rig.Volume.CurrentProfile).Active, Dof(rig.Volume.CurrentProfile).FocusDistance));
        rig.H.Run("cam:SwitchPostProcessProfile('Guide')");
        // Guide selects the same forestProfile, so finding (false, 3) again shows that the copy is
        // kept per profile, not per stage name.
        Assert.Equal((false, 3f), (Dof(rig.Volume.CurrentProfile).Active, Dof(rig.Volume.CurrentProfile).FocusDistance));
        Assert.Equal((true, 10f), (Dof(forest).Active, Dof(forest).FocusDistance));
        rig.H.Run("cam:SwitchPostProcessProfile('Edit')");
        Assert.Same(forest, rig.Volume.SharedProfile);
    }

    [Fact]
    public void DepthOfFieldCallsDoNothingWhileTheVolumeIsOffOrItsProfileHasNone()
    {
        using var rig = new CameraRig();
        rig.H.Run("cam:SwitchPostEffect(false) cam:SwitchDof(false) cam:SetDofDistance(2)");
        Assert.False(rig.Volume.Enabled);
        // The rig's volume is the only one in this world, so with it disabled none is active.
        Assert.Null(PostProcessVolume.Active(rig.H.World));
        rig.H.Run("cam:SwitchPostEffect(true)");
        Assert.Same(rig.Volume, PostProcessVolume.Active(rig.H.World));
        // The calls made while the volume was off are dropped, not held back and applied when it
        // comes on again.
        Assert.Equal((true, 10f), (Dof(rig.Volume.CurrentProfile).Active, Dof(rig.Volume.CurrentProfile).FocusDistance));

        // Removed before the first switch to Desert, so the copy the volume then uses has no depth
        // of field either.
        rig.Profiles["desertProfile"].RemoveSettings<DepthOfField>();
        rig.H.Run("cam:SwitchPostProcessProfile('Desert') cam:SwitchDof(false) cam:SetDofDistance(2)");
        // The calls must not add the missing setting on their own.
        Assert.False(rig.Volume.CurrentProfile!.HasSettings<DepthOfField>());
    }

    [Theory]
    [InlineData(false, "has no postEffectTrigger")]
    [InlineData(true, "'Post Volume' has no PostProcessVolume")]
    public void PostEffectsWithoutAVolumeFailAtTheCall(bool keepTrigger, string message)
    {
        using var rig = new CameraRig();
        // Either the trigger object stays and loses its volume component, or the controller's
        // reference to the object is cleared; each has its own message.
        if (keepTrigger)
            EngineObject.DestroyImmediate(rig.Volume);
        else
            rig.Controller.postEffectTrigger = null;
        // 'Maze' is also an unknown stage, yet the message about the volume is expected, so the
        // volume has to be checked before the name.
        foreach (var call in new[] { "cam:SwitchPostEffect(true)", "cam:SwitchDof(true)", "cam:SetDofDistance(1)", "cam:SwitchPostProcessProfile('Maze')" })
        {
            var e = Assert.Throws<LuaScriptException>(() => rig.H.Run(call));
            Assert.Contains(message, e.Message);
        }
    }

    [Fact]
    public void ScriptsReadTheProfilesAndChangeOnlyTheVolumesCopy()
    {
        using var rig = new CameraRig();
        // Reading volume.Profile gives the script the editable copy, while SharedProfile must
        // still equal forest after the edits.
        rig.H.Run("""
            local forest = cam.forestProfile
            names = forest.Name .. ' ' .. forest:GetDepthOfField().FocusDistance .. ' ' .. tostring(forest:GetVignette())
            cam:SwitchPostProcessProfile('Forest')
            local volume = cam.postEffectTrigger:GetComponent('PostProcessVolume')
            local dof = volume.Profile:GetDepthOfField()
            dof.FocusDistance = 6
            dof.Active = false
            shared = volume.SharedProfile == forest
            """);
        // The rig adds no vignette, so its getter returns nil, and the distance of 10 prints
        // without decimals.
        Assert.Equal("forestProfile 10 nil", rig.H.Eval<string>("names"));
        Assert.True(rig.H.Eval<bool>("shared"));
        Assert.Equal((true, 10f), (Dof(rig.Profiles["forestProfile"]).Active, Dof(rig.Profiles["forestProfile"]).FocusDistance));
        Assert.Equal((false, 6f), (Dof(rig.Volume.CurrentProfile).Active, Dof(rig.Volume.CurrentProfile).FocusDistance));
    }
}
