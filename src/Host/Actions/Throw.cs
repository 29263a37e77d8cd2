using System.Numerics;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Host.Actions;

/// <summary>
/// Lets the player throw by releasing the pointer over the scene (not over the user interface): aims at
/// the point under the pointer, plays the wind-up sound, and after <see cref="prepareTime"/> spawns the
/// projectile template at the thrower and sends it along a quadratic Bézier arc that peaks half a unit
/// above the chord. Sits on a camera's object and uses its camera and audio source. The first countdown,
/// the start-up <see cref="delay"/>, only arms the thrower; a release during any countdown is dropped.
/// </summary>
public sealed class Throw : Behaviour
{
    /// <summary>Length of a throw into empty space.</summary>
    public const float maxDistance = 20f;

    /// <summary>Points of every arc.</summary>
    public const int maxResolution = 7;

#pragma warning disable IDE1006 // scene data names the fields so
    public Template? projectile;
    public AudioClip? prepareSound;
    public AudioClip? throwSound;
    public float prepareTime = 1f;
    public float speed = 8f;
    public float delay = 2.5f;

    private Camera? cam;
    private float timer;
    private AudioSource? audioSrc;
    private Ray ray;
    private RaycastHit hit;
    private Vector3 startPos;
    private Vector3 centerPos;
    private Vector3 endPos;
    private bool isReady;
#pragma warning restore IDE1006

    public bool IsReady => isReady;

    public float Timer => timer;

    /// <summary>The arc of the last aim: start, control point and end.</summary>
    public (Vector3 Start, Vector3 Center, Vector3 End) Arc => (startPos, centerPos, endPos);

    /// <summary>The last pointer ray and what it hit.</summary>
    public (Ray Ray, RaycastHit Hit) LastAim => (ray, hit);

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        audioSrc = GetComponent<AudioSource>();
        timer = delay;
    }

    protected override void Update()
    {
        if (timer > 0f)
        {
            timer -= GameObject.World.Clock.DeltaTime;
            if (timer > 0f)
                return;
            if (isReady)
                ThrowOut();
            else
                isReady = true;
            return;
        }
        var input = InputSystem.Of(GameObject.World);
        if (input.GetMouseButtonUp(0) && !Util.IsMouseOverUI())
        {
            Aim(input.MousePosition);
            Prepare();
        }
    }

    private void Aim(Vector2 pointer)
    {
        var p = Transform.Position;
        if (cam is null)
        {
            startPos = endPos = p;
            centerPos = GetCenterPos(startPos, endPos);
            return;
        }
        ray = cam.ScreenPointToRay(pointer);
        if (PhysicsQueries.Raycast(ray, out hit))
        {
            endPos = hit.Point;
        }
        else
        {
            hit = default;
            // The pointer's point at the thrower's z as depth: with the thrower at a negative z (in front
            // of the origin, looking along +z), the direction is the pointer ray's.
            var w = cam.ScreenToWorldPoint(new Vector3(pointer, p.Z));
            var direction = Vector3.Normalize(p - w);
            endPos = p + direction * maxDistance;
        }
        startPos = p;
        centerPos = GetCenterPos(startPos, endPos);
    }

    /// <summary>Starts the preparation countdown and plays the wind-up sound.</summary>
    public void Prepare()
    {
        timer = prepareTime;
        Play(prepareSound);
    }

    /// <summary>Spawns the projectile at the thrower and launches it along the arc.</summary>
    public void ThrowOut()
    {
        if (projectile is null)
            return;
        var copy = GameObject.World.Instantiate(projectile);
        copy.Transform.Position = Transform.Position;
        if (copy.GetComponent<Throwable>() is { } throwable)
            throwable.Threw(GetBezierPath(startPos, centerPos, endPos, maxResolution), Vector3.Distance(startPos, endPos) / speed);
        Play(throwSound);
    }

    private void Play(AudioClip? clip)
    {
        if (clip is null || audioSrc is null)
            return;
        audioSrc.Clip = clip;
        audioSrc.Play();
    }

    /// <summary>The arc's control point: the chord's midpoint raised by one unit.</summary>
    public static Vector3 GetCenterPos(Vector3 startPos, Vector3 endPos) => (startPos + endPos) * 0.5f + Vector3.UnitY;

    /// <summary>The quadratic Bézier point at <paramref name="rate"/> (0 to 1).</summary>
    public static Vector3 GetBezierPoint(float rate, Vector3 startPos, Vector3 centerPos, Vector3 endPos)
    {
        float u = 1f - rate;
        return u * u * startPos + 2f * rate * u * centerPos + rate * rate * endPos;
    }

    /// <summary><paramref name="resolution"/> points of the arc at 1/n, 2/n, ..., 1 (the start left out, the end exact).</summary>
    public static Vector3[] GetBezierPath(Vector3 startPos, Vector3 centerPos, Vector3 endPos, int resolution)
    {
        if (resolution < 1)
            return [];
        var path = new Vector3[resolution];
        for (int i = 0; i < resolution; i++)
            path[i] = GetBezierPoint((i + 1) / (float)resolution, startPos, centerPos, endPos);
        path[^1] = endPos;
        return path;
    }
}
