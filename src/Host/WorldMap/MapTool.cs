using System.Numerics;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.WorldMap;

/// <summary>
/// The stage-selection map. <see cref="Init"/> takes over the main camera (orthographic, looking along +z)
/// and the directional light, builds the map under <see cref="root"/>, opens on the current stage's tile
/// with a zoom-out and then reveals the listed stages' tiles through their appear animations. A click on
/// another tile pans to it; a click on the current one reports it to the stage callback. Entering another
/// region swaps its scenery effect, skybox and light colour and names its music to the music callback.
/// <see cref="Restore"/> gives the camera and light back and destroys the map.
/// </summary>
[LuaClass("MapTool", LuaClassForm.Component)]
public sealed partial class MapTool : Behaviour
{
    /// <summary>The stage identifier of no stage: the current stage while no map is shown.</summary>
    public const string NoStage = "None";

    /// <summary>The child of a tile whose outline pulses while the tile is current.</summary>
    public const string GroundChildName = "MapGround";

#pragma warning disable IDE1006 // fields keep the names script authors and scene data know them by
    [LuaMember] public Transform? root;
    [LuaMember] public Template? mapPrefab;
    [LuaMember] public Template? guideMapPrefab;
    [LuaMember] public Light? dLight;
    [LuaMember] public Template? forestEffect;
    [LuaMember] public Template? volcanoEffect;
    [LuaMember] public Template? snowbergEffect;
    [LuaMember] public Template? desertEffect;
    [LuaMember] public Template? castleEffect;
    [LuaMember] public Material? forestSkybox;
    [LuaMember] public Material? volcanoSkybox;
    [LuaMember] public Material? snowbergSkybox;
    [LuaMember] public Material? desertSkybox;
    [LuaMember] public Material? castleSkybox;
    [LuaMember] public Template? mapArrow;
    [LuaMember] public AudioClip? pop;
    [LuaMember] public AudioClip? pops;
    [LuaMember] public AudioClip? click;
    [LuaMember] public AudioClip? bgmForest;
    [LuaMember] public AudioClip? bgmDesert;
    [LuaMember] public AudioClip? bgmVolcano;
    [LuaMember] public AudioClip? bgmSnowberg;
    [LuaMember] public AudioClip? bgmCastle;
    [LuaMember] public float initWaitTime = 0.5f;
    [LuaMember] public float initDuration = 0.8f;
    [LuaMember] public float focusDuration = 0.5f;

    private bool isEnabled;
    private bool isGuide;
    private string curStageId = NoStage;
    private GameObject? worldMap;
    private MapTile[] tiles = [];
    private MapTile? curTile;
    private float camSize = 25f;
    private float initCamSize = 13f;
    private bool isIniting;
    private float timer;
    private GameObject? mapEffect;
    private bool isFocusing;
    private Vector3 focusPos;
    private Vector3 prevPos;
    private string focusStageId = NoStage;
    private Util.VoidDelegateXArgs? callback;
    private Util.VoidDelegateXArgs? uiCallback;
    private Util.VoidDelegateXArgs? bgmCallback;
    private List<string> stageList = [];
    private Color originalColor;
    private Vector3 camPos = new(0f, 0f, -10f);
    private Quaternion camRotation = Quaternion.Identity;
    private Vector3 lightPos = Vector3.Zero;
    private Quaternion lightRotation = Quaternion.Identity;
    private Vector3 backupCamPos;
    private Quaternion backupCamRotation;
    private Vector3 backupLightPos;
    private Quaternion backupLightRotation;
#pragma warning restore IDE1006

    // The camera taken over by Init, given back by Restore.
    private Camera? _camera;
    private AudioSource? _sound;

    /// <summary>A map is shown and reacts.</summary>
    public bool IsShown => isEnabled;

    /// <summary>The map last created is the tutorial map.</summary>
    public bool IsGuide => isGuide;

    public string CurrentStageId => curStageId;

    /// <summary>The opening (wait and zoom) is in progress.</summary>
    public bool IsOpening => isIniting;

    /// <summary>A pan between tiles is in progress.</summary>
    public bool IsPanning => isFocusing;

    public GameObject? MapInstance => worldMap;

    public IReadOnlyList<MapTile> Tiles => tiles;

    public MapTile? CurrentTile => curTile;

    /// <summary>The current region-effect instance.</summary>
    public GameObject? RegionEffect => mapEffect;

    /// <summary>Orthographic size at the end of the opening zoom.</summary>
    public float OpenedSize => camSize;

    /// <summary>Orthographic size when the map opens.</summary>
    public float OpeningSize => initCamSize;

    /// <summary>Camera local position when the map opens; its z is kept for every later placement.</summary>
    public Vector3 OpeningCameraPosition => camPos;

    protected override void Awake()
    {
        BuildTables();
        _sound = GameObject.GetComponent<AudioSource>();
    }

    /// <summary>Opens the map on the stage: camera and light taken over, scenery switched, map built, opening started.</summary>
    [LuaMember]
    public void Init(string stageId)
    {
        ArgumentNullException.ThrowIfNull(stageId);
        if (stageId != NoStage && !HasRegion(RegionOf(stageId)))
            throw new ArgumentException($"Invalid stage '{stageId}': its region '{RegionOf(stageId)}' is none of {s_regionList}.", nameof(stageId));
        var camera = Camera.Main ?? throw new InvalidOperationException("The world map needs a main camera (an enabled camera tagged \"MainCamera\").");
        // A map still shown is replaced, not stacked: the placement saved when it opened stays the one
        // Restore gives back, and its instance goes now instead of being left behind. The region's
        // scenery stays for the switch to keep or replace.
        bool reopening = isEnabled;
        if (reopening)
        {
            Destroy(worldMap);
            worldMap = null;
            isFocusing = false;
        }
        else
        {
            _camera = camera;
            backupCamPos = camera.Transform.LocalPosition;
            backupCamRotation = camera.Transform.LocalRotation;
            if (dLight is not null)
            {
                backupLightPos = dLight.Transform.LocalPosition;
                backupLightRotation = dLight.Transform.LocalRotation;
            }
        }
        camera = _camera!;
        camera.Transform.SetLocalPositionAndRotation(camPos, camRotation);
        camera.Orthographic = true;
        camera.OrthographicSize = initCamSize;
        if (dLight is not null)
        {
            dLight.Transform.SetLocalPositionAndRotation(lightPos, lightRotation);
            if (!reopening)
                originalColor = dLight.Color;
        }
        isEnabled = true;
        Switch(stageId);
        curStageId = stageId;
        Create();
        FocusImmediately(stageId);
        isIniting = true;
        timer = 0f;
    }

    /// <summary>The stages whose tiles are revealed: the text split at every comma, pieces exactly as written.</summary>
    [LuaMember]
    public void SetStageList(string stageStr)
    {
        ArgumentNullException.ThrowIfNull(stageStr);
        stageList = [.. stageStr.Split(',')];
    }

    /// <summary>Closes the map, unless the opening or a pan is in progress (then nothing happens).</summary>
    [LuaMember]
    public void Restore()
    {
        if (isIniting || isFocusing)
            return;
        Reset();
        DestroyMap();
    }

    [LuaMember]
    public void SetLuaCallback(Util.VoidDelegateXArgs? cb) => callback = cb;

    [LuaMember]
    public void SetUICallback(Util.VoidDelegateXArgs? cb) => uiCallback = cb;

    [LuaMember]
    public void SetBgmCallback(Util.VoidDelegateXArgs? cb) => bgmCallback = cb;

    /// <summary>Tells the tile-shown callback that the stage's tile is shown; tiles call it when they have appeared.</summary>
    [LuaMember]
    public void ShowUI(string stageId, GameObject tile) => uiCallback?.Invoke([stageId, tile]);

    /// <summary>Gives the scene the region's skybox and the light the region's stage colour (outside the map).</summary>
    [LuaMember]
    public void UpdateSkybox(string stageType)
    {
        if (stageType is null || !HasRegion(stageType))
            throw new ArgumentException($"Invalid region '{stageType}', expected one of: {s_regionList}.", nameof(stageType));
        RenderSettings.Of(GameObject.World).SkyboxMaterial = skyboxTable[stageType];
        if (dLight is not null)
            dLight.Color = stageColorTable[stageType];
    }

    /// <summary>True during the opening or a pan, and while the map last created is the tutorial map.</summary>
    [LuaMember]
    public bool IsBusy() => isIniting || isFocusing || isGuide;

    protected override void Update()
    {
        if (!isEnabled)
            return;
        if (isIniting)
        {
            timer += GameObject.World.Clock.FrameDeltaTime;
            float t = MathF.Max(timer - initWaitTime, 0f);
            if (_camera is { IsDestroyed: false } camera)
                camera.OrthographicSize = initCamSize + (camSize - initCamSize) * MathF.Min(t / initDuration, 1f);
            if (t >= initDuration)
                InitOver();
        }
        else if (isFocusing)
        {
            timer += GameObject.World.Clock.FrameDeltaTime;
            float k = MathF.Min(timer / focusDuration, 1f);
            if (_camera is { IsDestroyed: false } camera)
                camera.Transform.LocalPosition = prevPos + (focusPos - prevPos) * k;
            if (timer >= focusDuration)
                FocusOver();
        }
        else
        {
            HandlePointer();
        }
    }

    private void HandlePointer()
    {
        var input = InputSystem.Of(GameObject.World);
        if (!input.GetMouseButton(0) || Util.IsMouseOverUI() || _camera is not { IsDestroyed: false } camera)
            return;
        var ray = camera.ScreenPointToRay(input.MousePosition);
        if (!PhysicsScene.Of(GameObject.World).Raycast(ray, out var hit, float.PositiveInfinity, Layers.DefaultRaycastLayers))
            return;
        var tile = hit.Collider?.GameObject.GetComponent<MapTile>();
        if (tile is null)
            return;
        if (tile.stageId == curStageId)
            callback?.Invoke([curStageId]);
        else
            Focus(tile.stageId);
        PlaySound(click);
    }

    /// <summary>Swaps the region's scenery in when the stage lies in another region than the current one.</summary>
    private void Switch(string stageId)
    {
        string region = RegionOf(stageId);
        if (region == RegionOf(curStageId))
            return;
        if (!HasRegion(region))
        {
            Log.Error($"The world map has no region '{region}' for the stage '{stageId}'; its scenery stays as it is.");
            return;
        }
        Destroy(mapEffect);
        var effect = effectTable[region];
        mapEffect = effect is null ? null : GameObject.World.Instantiate(effect);
        RenderSettings.Of(GameObject.World).SkyboxMaterial = skyboxTable[region];
        if (dLight is not null)
            dLight.Color = colorTable[region];
        bgmCallback?.Invoke([bgmTable[region]?.Name]);
    }

    /// <summary>Builds the map (the tutorial one for a "Guide" stage) and collects its tiles, hidden.</summary>
    private void Create()
    {
        isGuide = curStageId.Contains("Guide", StringComparison.Ordinal);
        var template = isGuide ? guideMapPrefab : mapPrefab;
        if (template is null)
            throw new InvalidOperationException($"The world map has no {(isGuide ? nameof(guideMapPrefab) : nameof(mapPrefab))} to build.");
        worldMap = GameObject.World.Instantiate(template, root);
        tiles = worldMap.GetComponentsInChildren<MapTile>();
        foreach (var tile in tiles)
        {
            tile.tool = this;
            tile.GameObject.SetActive(false);
        }
    }

    /// <summary>Shows the stage's tile at once and puts the camera over it, with the pop sound.</summary>
    private void FocusImmediately(string stageId)
    {
        var tile = FirstTile(stageId);
        if (tile is null)
            return;
        curTile = tile;
        tile.GameObject.SetActive(true);
        if (_camera is not null)
            _camera.Transform.LocalPosition = Above(tile);
        PlaySound(pop);
    }

    /// <summary>The end of the opening: the listed tiles appear, the current one pulses and gets the arrow.</summary>
    private void InitOver()
    {
        isIniting = false;
        bool revealed = false;
        foreach (var tile in tiles)
        {
            if (tile.stageId == curStageId || !stageList.Contains(tile.stageId))
                continue;
            tile.GameObject.SetActive(true);
            if (tile.GameObject.GetComponent<Engine.Animation.Animator>() is { } animator)
                animator.Enabled = true;
            revealed = true;
        }
        if (IsOnThisMap(curTile))
        {
            SetPulse(curTile!, true);
            if (mapArrow is not null)
                GameObject.World.Instantiate(mapArrow, curTile!.Transform);
        }
        if (revealed)
            PlaySound(pops);
    }

    /// <summary>Starts the pan to the stage's tile (reached from a click on another tile).</summary>
    private void Focus(string stageId)
    {
        if (IsOnThisMap(curTile))
            SetPulse(curTile!, false);
        var tile = FirstTile(stageId);
        if (tile is null || _camera is null)
            return;
        focusPos = Above(tile);
        prevPos = _camera.Transform.LocalPosition;
        timer = 0f;
        focusStageId = stageId;
        isFocusing = true;
    }

    /// <summary>The end of a pan: the scenery follows into a new region, then the stage becomes current.</summary>
    private void FocusOver()
    {
        isFocusing = false;
        Switch(focusStageId);
        curStageId = focusStageId;
        foreach (var tile in tiles)
        {
            if (tile.stageId != curStageId)
                continue;
            curTile = tile;
            SetPulse(tile, true);
        }
    }

    /// <summary>Gives the camera and light back; the orthographic size and the skybox are left as they are.</summary>
    private void Reset()
    {
        if (_camera is { IsDestroyed: false } camera)
        {
            camera.Transform.SetLocalPositionAndRotation(backupCamPos, backupCamRotation);
            camera.Orthographic = false;
        }
        if (dLight is not null)
        {
            dLight.Transform.SetLocalPositionAndRotation(backupLightPos, backupLightRotation);
            dLight.Color = originalColor;
        }
        curStageId = NoStage;
        callback = null;
        uiCallback = null;
        isEnabled = false;
    }

    private void DestroyMap()
    {
        Destroy(worldMap);
        Destroy(mapEffect);
        worldMap = null;
        mapEffect = null;
    }

    private MapTile? FirstTile(string stageId)
    {
        foreach (var tile in tiles)
        {
            if (tile.stageId == stageId)
                return tile;
        }
        return null;
    }

    // Where the camera looks at a tile: the centre of its renderer's bounds, at the opening's depth.
    private Vector3 Above(MapTile tile)
    {
        var renderer = tile.GameObject.GetComponent<Renderer>();
        var centre = renderer?.Bounds.Center ?? tile.Transform.Position;
        return new Vector3(centre.X, centre.Y, camPos.Z);
    }

    // A tile kept from an earlier map (destroyed with it) gets no highlight and no arrow.
    private bool IsOnThisMap(MapTile? tile) =>
        tile is { IsDestroyed: false } && worldMap is not null && tile.Transform.IsChildOf(worldMap.Transform);

    // The outline is drawn only while the tile is current, pulsing.
    private static void SetPulse(MapTile tile, bool on)
    {
        var ground = tile.Transform.Find(GroundChildName)?.GameObject.GetComponent<OutlineHighlight>();
        if (ground is null)
            return;
        if (on)
        {
            ground.Enabled = true;
            ground.StartPulse();
        }
        else
        {
            ground.StopPulse();
            ground.Enabled = false;
        }
    }

    private void PlaySound(AudioClip? clip)
    {
        if (_sound is null)
            return;
        _sound.Clip = clip;
        _sound.Play();
    }
}
