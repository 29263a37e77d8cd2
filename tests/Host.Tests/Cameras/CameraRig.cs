using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Host.Cameras;

namespace Moonfold.Host.Tests.Cameras;

/// <summary>
/// A main camera as a scene sets it up: camera, move and view controllers and the camera controller on
/// one object, the ten profiles filled in before creation, a post-processing volume beside it; scripts
/// reach the controller as the global "cam". Frames are a quarter second, so times add up exactly.
/// </summary>
public sealed class CameraRig : IDisposable
{
    public const float Frame = 0.25f;
    public static readonly Vector3 StartPos = new(0f, 5f, -10f);
    public static readonly Vector3 StartAngle = new(20f, 0f, 0f);
    public const float StartFieldOfView = 50f;

    public static readonly string[] ProfileFields =
    [
        "forestProfile", "forestTitleProfile", "desertProfile", "desertTitleProfile", "volcanoProfile",
        "volcanoTitleProfile", "snowbergProfile", "snowbergTitleProfile", "castleProfile", "castleTitleProfile",
    ];

    public CameraRig(bool viewCtrlFirst = false, bool controllers = true, string? emptyProfile = null)
    {
        H = HostLua.Start();
        VolumeObject = new GameObject("Post Volume");
        Volume = VolumeObject.AddComponent<PostProcessVolume>();
        SceneProfile = Profile("Scene");
        Volume.Profile = SceneProfile;

        Object = new GameObject("Main Camera");
        Object.SetActive(false);
        Object.Transform.SetPositionAndRotation(StartPos, MathUtil.Euler(StartAngle));
        Camera = Object.AddComponent<Camera>();
        Camera.FieldOfView = StartFieldOfView;
        if (controllers)
        {
            if (viewCtrlFirst)
                View = Object.AddComponent<CamViewCtrl>();
            Move = Object.AddComponent<MoveCtrl>();
            View ??= Object.AddComponent<CamViewCtrl>();
        }
        Controller = Object.AddComponent<CameraController>();
        Controller.postEffectTrigger = VolumeObject;
        foreach (var field in ProfileFields)
        {
            if (field == emptyProfile)
                continue;
            var p = Profile(field);
            Profiles[field] = p;
            typeof(CameraController).GetField(field)!.SetValue(Controller, p);
        }
        Object.SetActive(true);
        H.State["cam"] = Controller;
        H.Run("calls = 0 cam:SetFocusCallback(function(...) calls = calls + 1 nargs = select('#', ...) end)");
        Frames(1); // the controllers' first frame captures the initial view
    }

    public LuaFixture H { get; }

    public GameObject Object { get; }

    public Camera Camera { get; }

    public MoveCtrl? Move { get; }

    public CamViewCtrl? View { get; }

    public CameraController Controller { get; }

    public GameObject VolumeObject { get; }

    public PostProcessVolume Volume { get; }

    public PostProcessProfile SceneProfile { get; }

    public Dictionary<string, PostProcessProfile> Profiles { get; } = [];

    /// <summary>How many times the scripts' focus callback ran.</summary>
    public int Calls => (int)H.Eval<double>("calls");

    public Vector3 Position => Object.Transform.Position;

    public Vector3 Angles => Object.Transform.EulerAngles;

    public void Frames(int count) => H.Test.Frames(count, Frame);

    /// <summary>A profile with depth of field on at 10 units, named for where it came from.</summary>
    public static PostProcessProfile Profile(string name)
    {
        var p = new PostProcessProfile { Name = name };
        p.AddSettings(new DepthOfField { FocusDistance = 10f });
        return p;
    }

    public void Dispose() => H.Dispose();
}
