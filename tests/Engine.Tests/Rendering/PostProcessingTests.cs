/*
 * Checks how post-processing profiles are parsed from JSON, and how a volume picks, copies and
 * hands out the profile it applies. The parsing tests give PostProcessProfile.Parse text and a
 * path directly; the others put PostProcessVolume components on new game objects and ask which one
 * the world applies, or which profile object a volume returns. Much of it rests on object
 * identity: a profile loaded from a file is shared, so edits must land in a volume's own copy.
 * Profile and scene files have to be written into the test world's folder before anything that
 * names them is loaded.
 */
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Tests.Rendering;

public sealed class PostProcessingTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so each one starts with its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly TestWorld _t = new();

    /// <summary>
    /// The tests below take their expected numbers from this text, among them focus distance 8 and
    /// saturation 12, so a change here must be carried into them.
    /// </summary>
    private const string kForest = """
        { "name": "Forest", "depthOfField": { "active": true, "focusDistance": 8, "aperture": 4, "focalLength": 35 },
          "colorGrading": { "tint": "#FFEEDD", "saturation": 12, "contrast": -5 }, "vignette": { "intensity": 0.4 } }
        """;

    [Fact]
    public void ProfilesReadTheirEffectsAndLeaveOutMissingOnes()
    {
        var p = PostProcessProfile.Parse(kForest, "PostProcessing/Forest.profile.json");
        Assert.Equal("Forest", p.Name);
        Assert.True(p.TryGetSettings<DepthOfField>(out var dof));
        // The three numbers differ from one another, so two fields read from each other's entries
        // would fail here.
        Assert.Equal((true, 8f, 4f, 35f), (dof.Active, dof.FocusDistance, dof.Aperture, dof.FocalLength));
        Assert.Equal(12f, p.GetSetting<ColorGrading>()!.Saturation);
        Assert.Equal(0.4f, p.GetSetting<Vignette>()!.Intensity);

        var plain = PostProcessProfile.Parse("""{ "vignette": {} }""", "PostProcessing/Plain.profile.json");
        // With no "name" entry the name comes from the path: folder and ".profile.json" are
        // dropped, which leaves "Plain".
        Assert.Equal("Plain", plain.Name);
        // An effect that the JSON leaves out is reported as absent, not handed back with default
        // values.
        Assert.False(plain.TryGetSettings<DepthOfField>(out _));
    }

    /// <summary>
    /// The rows are an unknown effect, an unknown field in a known effect, a value of the wrong
    /// type and JSON that is cut short. The last must also surface as InvalidDataException, not as
    /// the JSON reader's own exception type.
    /// </summary>
    [Theory]
    [InlineData("""{ "bloom": {} }""", "bloom")]
    [InlineData("""{ "depthOfField": { "focus": 3 } }""", "focus")]
    [InlineData("""{ "depthOfField": { "aperture": "wide" } }""", "depthOfField")]
    [InlineData("""{ "vignette": """, "not valid JSON")]
    public void BadProfilesNameTheFileAndTheEntry(string json, string fragment)
    {
        var e = Assert.Throws<InvalidDataException>(() => PostProcessProfile.Parse(json, "PostProcessing/Bad.profile.json"));
        Assert.Contains("PostProcessing/Bad.profile.json", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void TheActiveVolumeIsTheFirstEnabledOneWithAProfileAndProfilesCanBeInstalled()
    {
        var a = new GameObject("A").AddComponent<PostProcessVolume>();
        var b = new GameObject("B").AddComponent<PostProcessVolume>();
        // Both volumes are enabled, but neither has a profile yet, so none counts as active.
        Assert.Null(PostProcessVolume.Active(_t.World));
        var forest = PostProcessProfile.Parse(kForest, "Forest.profile.json");
        var desert = new PostProcessProfile { Name = "Desert" };
        b.Profile = forest;
        Assert.Same(b, PostProcessVolume.Active(_t.World));
        // The first volume gets its profile after the second and still takes over, so being given
        // a profile earlier does not win.
        a.Profile = desert;
        Assert.Same(a, PostProcessVolume.Active(_t.World));
        a.Enabled = false;
        Assert.Same(b, PostProcessVolume.Active(_t.World));
        // Switching depth of field changes the effect's own flag in the volume's profile, not the volume,
        // and not the profile it was given.
        b.Profile!.GetSetting<DepthOfField>()!.Active = false;
        Assert.True(b.Enabled);
        Assert.False(b.CurrentProfile!.GetSetting<DepthOfField>()!.Active);
        Assert.True(forest.GetSetting<DepthOfField>()!.Active);
    }

    [Fact]
    public void AVolumeChangesItsOwnCopyOfEachProfileAndNeverTheCachedAsset()
    {
        _t.WriteFile("PostProcessing/Forest.profile.json", kForest);
        // "active" is left out on purpose: the loop at the end expects this profile's depth of
        // field to be on by default.
        _t.WriteFile("PostProcessing/Desert.profile.json", """{ "name": "Desert", "depthOfField": { "focusDistance": 20 } }""");
        var forest = ((AssetSystem)_t.World.Assets).LoadAsset<PostProcessProfile>("PostProcessing/Forest.profile.json").Result!;
        var desert = ((AssetSystem)_t.World.Assets).LoadAsset<PostProcessProfile>("PostProcessing/Desert.profile.json").Result!;
        var volume = new GameObject("Volume").AddComponent<PostProcessVolume>();
        var other = new GameObject("Other").AddComponent<PostProcessVolume>();
        // Both volumes must hold the very same object, or an edit leaking from one to the other
        // would go unseen.
        volume.Profile = forest;
        other.Profile = forest;

        // Reading what applies makes no copy; asking for the profile to change does, once.
        Assert.Same(forest, volume.CurrentProfile);
        Assert.False(volume.HasInstantiatedProfile);
        var own = volume.Profile!;
        Assert.NotSame(forest, own);
        Assert.Same(own, volume.Profile);
        Assert.Same(forest, volume.SharedProfile);
        own.GetSetting<DepthOfField>()!.FocusDistance = 3f;
        own.GetSetting<DepthOfField>()!.Active = false;
        // Values that were not edited carry over into the copy. The effects must be copied too,
        // not just the profile around them, or the edits above would reach the cached asset.
        Assert.Equal(("Forest", 12f), (own.Name, own.GetSetting<ColorGrading>()!.Saturation));

        // Away and back: the edits stay with this volume's forest.
        volume.Profile = desert;
        Assert.Equal(20f, volume.Profile!.GetSetting<DepthOfField>()!.FocusDistance);
        volume.Profile = forest;
        // CurrentProfile makes no copy of its own, so getting the edited object here shows that
        // the assignment itself brought it back.
        Assert.Same(own, volume.CurrentProfile);
        Assert.Equal((false, 3f), (own.GetSetting<DepthOfField>()!.Active, own.GetSetting<DepthOfField>()!.FocusDistance));
        // Its own copy handed back is installed as itself.
        volume.Profile = desert;
        volume.Profile = own;
        Assert.Same(own, volume.Profile);
        // Installing the copy still leads back to the asset it was made from; the copy does not
        // become a new shared profile.
        Assert.Same(forest, volume.SharedProfile);

        // The cached asset, a second load of it and the other volume are as the file says.
        var again = ((AssetSystem)_t.World.Assets).LoadAsset<PostProcessProfile>("PostProcessing/Forest.profile.json").Result!;
        Assert.Same(forest, again);
        foreach (var p in new[] { again, other.Profile!, desert })
            Assert.True(p.GetSetting<DepthOfField>()!.Active);
        Assert.Equal(8f, again.GetSetting<DepthOfField>()!.FocusDistance);
        // Reading Profile gives the other volume a copy only now, after the edits, and it still
        // shows the file's distance of 8.
        Assert.Equal(8f, other.Profile!.GetSetting<DepthOfField>()!.FocusDistance);
    }

    [Fact]
    public void ProfilesLoadAsAssetsFromSceneData()
    {
        _t.WriteFile("PostProcessing/Forest.profile.json", kForest);
        _t.WriteFile("Scenes/Post.scene.json", """
            { "objects": [ { "name": "Volume", "components": [ { "type": "PostProcessVolume", "profile": "PostProcessing/Forest.profile.json" } ] } ] }
            """);
        // The scene is asked for by its bare name, which stands for Scenes/Post.scene.json; the
        // volume in it names its profile by asset path.
        _t.World.Scenes.LoadSceneNow("Post");
        Assert.Equal("Forest", PostProcessVolume.Active(_t.World)!.Profile!.Name);
    }

    public void Dispose() => _t.Dispose();
}
