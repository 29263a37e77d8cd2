using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Cameras;

/// <summary>
/// The scripts' handle on the main camera. It composes the move and view controllers on the same object
/// (<see cref="MoveCtrl"/>, <see cref="CamViewCtrl"/>, looked up at each call) into named focus
/// transitions and joins their two end reports into one call of the focus callback; it forwards follow
/// requests, sets camera properties directly, and drives the post-processing volume on
/// <see cref="postEffectTrigger"/>: on or off, its depth of field, and the profile chosen by stage name.
/// It has no frame step of its own. The direct setters do not tell the controllers, so the initial view
/// that <see cref="Restore"/> and <see cref="Reset"/> return to stays the one of the scene's first frame.
/// </summary>
[LuaClass("CameraController", LuaClassForm.Component)]
public sealed class CameraController : Behaviour
{
#pragma warning disable IDE1006 // fields keep the names scene data and scripts know them by
    [LuaMember] public GameObject? postEffectTrigger;

    /// <summary>Tuning the scripts keep here; the component never reads it.</summary>
    [LuaMember] public float[] bounds = [80f, -20f, 50f, -50f];

    [LuaMember] public float boundOffset = 0.01f;

    [LuaMember] public float moveSpeed = 0.1f;

    [LuaMember] public PostProcessProfile? forestProfile;
    [LuaMember] public PostProcessProfile? forestTitleProfile;
    [LuaMember] public PostProcessProfile? desertProfile;
    [LuaMember] public PostProcessProfile? desertTitleProfile;
    [LuaMember] public PostProcessProfile? volcanoProfile;
    [LuaMember] public PostProcessProfile? volcanoTitleProfile;
    [LuaMember] public PostProcessProfile? snowbergProfile;
    [LuaMember] public PostProcessProfile? snowbergTitleProfile;
    [LuaMember] public PostProcessProfile? castleProfile;
    [LuaMember] public PostProcessProfile? castleTitleProfile;

    private Dictionary<string, PostProcessProfile?> profileTable = new(StringComparer.Ordinal);
    private Util.VoidDelegateXArgs? focusCb;
    private bool focusMoveOver;
    private bool focusViewOver;
#pragma warning restore IDE1006

    /// <summary>The names by which scripts choose a profile, with the profiles as they were at creation.</summary>
    public IReadOnlyDictionary<string, PostProcessProfile?> ProfileTable => profileTable;

    public bool IsFocusMoveOver => focusMoveOver;

    public bool IsFocusViewOver => focusViewOver;

    protected override void Awake()
    {
        // The guide, story and editor stages share the forest's profiles.
        profileTable = new Dictionary<string, PostProcessProfile?>(StringComparer.Ordinal)
        {
            ["Forest"] = forestProfile,
            ["ForestTitle"] = forestTitleProfile,
            ["Desert"] = desertProfile,
            ["DesertTitle"] = desertTitleProfile,
            ["Volcano"] = volcanoProfile,
            ["VolcanoTitle"] = volcanoTitleProfile,
            ["Snowberg"] = snowbergProfile,
            ["SnowbergTitle"] = snowbergTitleProfile,
            ["Castle"] = castleProfile,
            ["CastleTitle"] = castleTitleProfile,
            ["Guide"] = forestProfile,
            ["Story"] = forestProfile,
            ["GuideTitle"] = forestTitleProfile,
            ["StoryTitle"] = forestTitleProfile,
            ["Edit"] = forestProfile,
        };
    }

    /// <summary>Moves the camera to <paramref name="pos"/> over <paramref name="time"/>, keeping its orientation.</summary>
    [LuaMember]
    public void Move(float time, Vector3 pos)
    {
        Mover().Move(time, pos, Transform.EulerAngles, 0f);
        focusViewOver = true;
    }

    /// <summary>After <paramref name="waitTime"/>, moves the camera to <paramref name="pos"/> and turns it to <paramref name="angle"/> over <paramref name="time"/>.</summary>
    [LuaMember]
    public void BattleFocus(float time, Vector3 pos, Vector3 angle, float waitTime = 0f)
    {
        Mover().Move(time, pos, angle, waitTime);
        focusViewOver = true;
    }

    /// <summary>After <paramref name="waitTime"/>, moves the camera to <paramref name="pos"/> while changing its field of view, both over <paramref name="time"/>.</summary>
    [LuaMember]
    public void TalkFocus(float time, Vector3 pos, float fieldOfView, float waitTime = 0f)
    {
        var mover = Mover();
        var viewer = Viewer();
        // Both shares are checked before either starts, so a refused focus leaves the camera as it was.
        TransitionTimes.Check(time, waitTime);
        TransitionTimes.CheckFieldOfView(fieldOfView);
        mover.Move(time, pos, Transform.EulerAngles, waitTime);
        viewer.Change(time, fieldOfView, waitTime);
    }

    /// <summary>Jumps to <paramref name="pos"/> and <paramref name="fieldOfView"/> at once, then after <paramref name="waitTime"/> glides both back over <paramref name="time"/>.</summary>
    [LuaMember]
    public void CommonFocus(float time, Vector3 pos, float fieldOfView, float waitTime = 0f)
    {
        var mover = Mover();
        var viewer = Viewer();
        TransitionTimes.Check(time, waitTime);
        TransitionTimes.CheckFieldOfView(fieldOfView);
        mover.ReverseMove(time, pos, Transform.EulerAngles, waitTime);
        viewer.ReverseChange(time, fieldOfView, waitTime);
    }

    /// <summary>
    /// After the previous transition's wait, returns to the initial view over <paramref name="time"/>; a
    /// negative time reuses the previous travel time. Either share already there reports at once, so with
    /// both there the callback runs before this returns.
    /// </summary>
    [LuaMember]
    public void Restore(float time = -1f)
    {
        var mover = Mover();
        var viewer = Viewer();
        mover.Restore(time);
        viewer.Restore(time);
    }

    /// <summary>Stores the focus callback, replacing any earlier one; it runs once for every completed transition.</summary>
    [LuaMember]
    public void SetFocusCallback(Util.VoidDelegateXArgs? cb) => focusCb = cb;

    /// <summary>The move controller's end report.</summary>
    [LuaMember]
    public void FocusMoveOver()
    {
        bool viewOver = focusViewOver;
        focusMoveOver = true;
        if (viewOver)
            Complete();
    }

    /// <summary>The view controller's end report.</summary>
    [LuaMember]
    public void FocusViewOver()
    {
        bool moveOver = focusMoveOver;
        focusViewOver = true;
        if (moveOver)
            Complete();
    }

    // Both shares have ended. The flags clear only once the callback has returned.
    private void Complete()
    {
        focusCb?.Invoke(Array.Empty<object?>());
        focusMoveOver = false;
        focusViewOver = false;
    }

    /// <summary>Starts following <paramref name="target"/> (ignored while a transition runs).</summary>
    [LuaMember]
    public void FollowTarget(Transform target) => Mover().FollowTarget(target);

    [LuaMember]
    public void DontFollow() => Mover().DontFollow();

    /// <summary>Snaps position, orientation and field of view back to the initial view; reports nothing.</summary>
    [LuaMember]
    public void Reset()
    {
        var mover = Mover();
        var viewer = Viewer();
        mover.Reset();
        viewer.Reset();
    }

    [LuaMember]
    public void SetPosition(Vector3 position) => Transform.Position = position;

    [LuaMember]
    public void SetRotation(Quaternion rotation) => Transform.Rotation = rotation;

    [LuaMember]
    public void SetOrthographic(bool isOrthographic) => Cam().Orthographic = isOrthographic;

    [LuaMember]
    public void SetFieldOfView(float fov) => Cam().FieldOfView = fov;

    /// <summary>Switches the post-processing volume on or off.</summary>
    [LuaMember]
    public void SwitchPostEffect(bool flag) => Volume().Enabled = flag;

    /// <summary>Switches the depth of field of the volume's current profile; nothing while the volume is off or the profile has none.</summary>
    [LuaMember]
    public void SwitchDof(bool flag)
    {
        if (DepthOfField() is { } dof)
            dof.Active = flag;
    }

    /// <summary>Sets the focus distance of the volume's current profile; nothing while the volume is off or the profile has no depth of field.</summary>
    [LuaMember]
    public void SetDofDistance(float distance)
    {
        if (DepthOfField() is { } dof)
            dof.FocusDistance = distance;
    }

    /// <summary>
    /// Installs the profile the table gives for <paramref name="profileName"/> on the volume; a name the
    /// table has no entry for is an error, and an entry without a profile changes nothing.
    /// </summary>
    [LuaMember]
    public void SwitchPostProcessProfile(string profileName)
    {
        var volume = Volume();
        if (!profileTable.TryGetValue(profileName, out var profile))
            throw new KeyNotFoundException($"no post-processing profile is named '{profileName}'");
        if (profile is not null)
            volume.Profile = profile;
    }

    // The volume's own copy of its profile is what changes, never the profile asset shared for the run.
    private DepthOfField? DepthOfField()
    {
        var volume = Volume();
        return volume.Enabled && volume.Profile is { } profile ? profile.GetSetting<DepthOfField>() : null;
    }

    private MoveCtrl Mover() => GameObject.GetComponent<MoveCtrl>() ?? throw Missing(nameof(MoveCtrl));

    private CamViewCtrl Viewer() => GameObject.GetComponent<CamViewCtrl>() ?? throw Missing(nameof(CamViewCtrl));

    private Camera Cam() => GameObject.GetComponent<Camera>() ?? throw Missing(nameof(Camera));

    private PostProcessVolume Volume()
    {
        if (!EngineObject.IsAlive(postEffectTrigger))
            throw new InvalidOperationException($"the CameraController on '{GameObject.GetPath()}' has no postEffectTrigger");
        return postEffectTrigger!.GetComponent<PostProcessVolume>()
            ?? throw new InvalidOperationException($"the postEffectTrigger '{postEffectTrigger.GetPath()}' has no PostProcessVolume");
    }

    private InvalidOperationException Missing(string what) =>
        new($"the CameraController on '{GameObject.GetPath()}' has no {what} beside it");
}
