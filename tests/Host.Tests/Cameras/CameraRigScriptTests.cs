/*
 * Runs the Lua module camera_rig.lua against a real CameraRig. The constructor loads the script,
 * attaches it to the rig's camera and creates the global log table, which must exist before a
 * completion can append to it. Tests then call Rig functions, advance quarter-second frames where
 * time matters, and read the joined log or the volume's state.
 */
using Moonfold.Engine.Rendering;

namespace Moonfold.Host.Tests.Cameras;

/// <summary>The game's Lua wrapper of the camera (content/Lua/camera/camera_rig.lua) over the real controller.</summary>
public sealed class CameraRigScriptTests : IDisposable
{
    private readonly CameraRig _rig = new();

    public CameraRigScriptTests()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder to the one holding the solution file. If none is
        // found, dir ends as null and the next statement throws.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
            dir = dir.Parent;
        var source = File.ReadAllText(Path.Combine(dir!.FullName, "content", "Lua", "camera", "camera_rig.lua"));
        // Passing the source through a global avoids quoting it inside Lua code; loadstring names
        // the chunk for error messages, and the chunk's return value becomes Rig.
        _rig.H.State["rigSource"] = source;
        _rig.H.Run("Rig = loadstring(rigSource, 'camera_rig')() Rig.Attach(cam.GameObject) log = {}");
    }

    public void Dispose() => _rig.Dispose();

    private string Log => _rig.H.Eval<string>("table.concat(log, ' ')");

    [Fact]
    public void EachTransitionRunsItsOwnCompletionOnce()
    {
        _rig.H.Run("Rig.Battle(Vector3.New(2, 3, -4), Vector3.New(10, 20, 0), 1, 0.5, function() log[#log + 1] = 'battle' end)");
        Assert.True(_rig.H.Eval<bool>("Rig.IsBusy()"));
        // A wait of 0.5 s plus 1 s of travel is 1.5 s, or six frames of 0.25 s.
        _rig.Frames(6);
        Assert.Equal("battle", Log);
        Assert.False(_rig.H.Eval<bool>("Rig.IsBusy()"));

        // Back to the start with restore; then a restore with nothing to undo completes before it returns.
        _rig.H.Run("Rig.Restore(-1, function() log[#log + 1] = 'back' end)");
        // A time of -1 reuses the previous travel time and the wait applies again, so this also
        // takes six frames.
        _rig.Frames(6);
        _rig.H.Run("Rig.Restore(1, function() log[#log + 1] = 'at once' end) log[#log + 1] = 'returned'");
        Assert.Equal("battle back at once returned", Log);

        // A transition asked for before the last one ended takes over the completion.
        _rig.H.Run("""
            Rig.Talk(Vector3.New(2, 3, -4), 30, 1, 0, function() log[#log + 1] = 'talk' end)
            Rig.CloseUp(Vector3.New(1, 1, -1), 40, 1, 0, function() log[#log + 1] = 'close-up' end)
            """);
        // Two seconds is longer than either transition needs, so a late or repeated completion
        // would show in the log.
        _rig.Frames(8);
        Assert.Equal("battle back at once returned close-up", Log);
    }

    /// <summary>
    /// The region is the text before the first underscore, or the whole name without one, and title
    /// selects the Title variant: Guide_1 with true becomes GuideTitle, which maps to
    /// forestTitleProfile.
    /// </summary>
    [Theory]
    [InlineData("Volcano_3", false, "volcanoProfile")]
    [InlineData("Guide_1", true, "forestTitleProfile")]
    [InlineData("Castle", false, "castleProfile")]
    [InlineData("Snowberg_2_b", true, "snowbergTitleProfile")]
    public void AStageChoosesItsRegionsProfile(string stage, bool title, string field)
    {
        // Written out by hand because C# formats a bool as "True", which Lua would read as an
        // undefined variable.
        _rig.H.Run($"Rig.UseStage('{stage}', {(title ? "true" : "false")})");
        Assert.Same(_rig.Profiles[field], _rig.Volume.SharedProfile);
        // A stage without a region is ignored silently and the previous profile stays.
        _rig.H.Run("Rig.UseStage('None')");
        Assert.Same(_rig.Profiles[field], _rig.Volume.SharedProfile);
    }

    [Fact]
    public void DepthOfFieldIsSwitchedAndReadOnTheVolumesProfile()
    {
        Assert.True(_rig.H.Eval<bool>("Rig.IsDepthOfFieldOn()"));
        _rig.H.Run("Rig.DepthOfField(false, 7)");
        Assert.False(_rig.H.Eval<bool>("Rig.IsDepthOfFieldOn()"));
        var dof = _rig.Volume.CurrentProfile!.GetSetting<DepthOfField>()!;
        Assert.Equal((false, 7f), (dof.Active, dof.FocusDistance));
        _rig.H.Run("Rig.PostEffects(false)");
        Assert.False(_rig.H.Eval<bool>("Rig.IsDepthOfFieldOn()"));
    }

    [Fact]
    public void CallsWithoutACameraSayWhatIsMissing()
    {
        // Attaching an object without a camera must succeed; the error belongs to the first call
        // that needs one.
        _rig.H.Run("Rig.Attach(Engine.GameObject.New('Empty'))");
        var e = Assert.Throws<Moonfold.Scripting.LuaScriptException>(() => _rig.H.Run("Rig.Reset()"));
        Assert.Contains("CameraRig: no camera attached", e.Message);
    }
}
