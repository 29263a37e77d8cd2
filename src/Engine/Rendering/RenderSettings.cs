using System.Text.Json;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// The look of the active scene: ambient light, the skybox material, the sun and fog. A scene file sets
/// them with its top-level entry <c>"renderSettings": {"ambientLight": [0.3, 0.3, 0.35], "skybox": {...material...}
/// or "Materials/Sky.material.json", "fog": {"mode": "Linear", "color": [0.6, 0.7, 0.8], "start": 20, "end": 80,
/// "density": 0.02}}</c>; a single scene load replaces them. Fog blends lit and unlit meshes towards its colour
/// with their distance from the camera. Static members act on the current world.
/// </summary>
public sealed class RenderSettings
{
    public const string SceneEntry = "renderSettings";

    public Color AmbientLightColor { get; set; } = new(0.3f, 0.3f, 0.33f);

    public Material? SkyboxMaterial { get; set; }

    /// <summary>The light used as the sun; null picks the first enabled directional light.</summary>
    public Light? SunLight { get; set; }

    public bool FogEnabled { get; set; }

    public FogMode FogFalloff { get; set; } = FogMode.ExponentialSquared;

    public Color FogTint { get; set; } = new(0.5f, 0.5f, 0.5f);

    private float _fogDensity = 0.01f;
    private float _fogStart;
    private float _fogEnd = 300f;

    /// <summary>How thick exponential fog is, per world unit (0 to 10).</summary>
    public float FogThickness
    {
        get => _fogDensity;
        set => _fogDensity = float.IsFinite(value) && value is >= 0f and <= 10f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Fog density is 0 to 10 a unit.");
    }

    /// <summary>Where linear fog starts, in world units from the camera.</summary>
    public float FogStart
    {
        get => _fogStart;
        set => _fogStart = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A fog distance is a finite number of units from 0.");
    }

    /// <summary>Where linear fog hides everything, in world units from the camera.</summary>
    public float FogEnd
    {
        get => _fogEnd;
        set => _fogEnd = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A fog distance is a finite number of units from 0.");
    }

    public static Color AmbientLight
    {
        get => Of(World.Current).AmbientLightColor;
        set => Of(World.Current).AmbientLightColor = value;
    }

    public static Material? Skybox
    {
        get => Of(World.Current).SkyboxMaterial;
        set => Of(World.Current).SkyboxMaterial = value;
    }

    public static Light? Sun
    {
        get => Of(World.Current).SunLight;
        set => Of(World.Current).SunLight = value;
    }

    public static bool Fog
    {
        get => Of(World.Current).FogEnabled;
        set => Of(World.Current).FogEnabled = value;
    }

    public static FogMode FogMode
    {
        get => Of(World.Current).FogFalloff;
        set => Of(World.Current).FogFalloff = value;
    }

    public static Color FogColor
    {
        get => Of(World.Current).FogTint;
        set => Of(World.Current).FogTint = value;
    }

    public static float FogDensity
    {
        get => Of(World.Current).FogThickness;
        set => Of(World.Current).FogThickness = value;
    }

    public static float FogStartDistance
    {
        get => Of(World.Current).FogStart;
        set => Of(World.Current).FogStart = value;
    }

    public static float FogEndDistance
    {
        get => Of(World.Current).FogEnd;
        set => Of(World.Current).FogEnd = value;
    }

    /// <summary>The settings of a world, read from its active scene when first asked for.</summary>
    public static RenderSettings Of(World world) => world.GetService<RenderSettings>() ?? Create(world);

    // Apart from Of so that the closure over the new settings is made only here: a lambda in Of would
    // allocate its captured state on every call, and the renderer asks every frame.
    private static RenderSettings Create(World world)
    {
        var s = new RenderSettings();
        world.AddService(s);
        world.Scenes.SceneLoaded += (scene, mode) =>
        {
            if (mode == LoadSceneMode.Single)
                s.ApplyScene(world, scene);
        };
        s.ApplyScene(world, world.Scenes.ActiveScene);
        return s;
    }

    /// <summary>Resets to the defaults and applies the scene's "renderSettings" entry. Errors are logged.</summary>
    public void ApplyScene(World world, Scene scene)
    {
        Reset();
        if (!scene.Properties.TryGetValue(SceneEntry, out var e))
            return;
        try
        {
            Apply(e, scene.Path, world.Assets);
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or InvalidOperationException)
        {
            // Nothing half-applied: a bad entry leaves the scene with the defaults.
            Reset();
            Log.Error($"{scene.Path}: renderSettings: {ex.Message}");
        }
    }

    private void Reset()
    {
        AmbientLightColor = new(0.3f, 0.3f, 0.33f);
        SkyboxMaterial = null;
        SunLight = null;
        FogEnabled = false;
        FogFalloff = FogMode.ExponentialSquared;
        FogTint = new(0.5f, 0.5f, 0.5f);
        _fogDensity = 0.01f;
        _fogStart = 0f;
        _fogEnd = 300f;
    }

    // "fog": false, or an object of mode, color, density, start and end (any of them; an object turns fog on).
    private void ApplyFog(JsonElement e)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            FogEnabled = e.ValueKind == JsonValueKind.True;
            return;
        }
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("fog: expected true, false or an object");
        FogEnabled = true;
        foreach (var p in e.EnumerateObject())
        {
            float Number() => p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle()
                : throw new InvalidDataException($"fog.{p.Name}: expected a number");
            try
            {
                switch (p.Name)
                {
                    case "mode":
                        FogFalloff = Enum.TryParse<FogMode>(p.Value.GetString(), ignoreCase: false, out var mode) && Enum.IsDefined(mode) ? mode
                            : throw new InvalidDataException($"fog.mode: expected Linear, Exponential or ExponentialSquared");
                        break;
                    case "color": FogTint = MaterialFile.ReadColor(p.Value); break;
                    case "density": FogThickness = Number(); break;
                    case "start": FogStart = Number(); break;
                    case "end": FogEnd = Number(); break;
                    default: throw new InvalidDataException($"fog: unknown entry '{p.Name}'; expected mode, color, density, start or end");
                }
            }
            catch (ArgumentOutOfRangeException ex)
            {
                throw new InvalidDataException($"fog.{p.Name}: {ex.Message}", ex);
            }
        }
    }

    public void Apply(JsonElement e, string source, IAssetResolver assets)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("expected an object");
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ambientLight":
                    AmbientLightColor = MaterialFile.ReadColor(p.Value);
                    break;
                case "skybox":
                    SkyboxMaterial = p.Value.ValueKind switch
                    {
                        JsonValueKind.Object => MaterialFile.Read(p.Value, source, assets),
                        JsonValueKind.String => assets.Load(p.Value.GetString()!, typeof(Material)) as Material
                            ?? throw new InvalidDataException($"there is no material '{p.Value.GetString()}'"),
                        JsonValueKind.Null => null,
                        _ => throw new InvalidDataException("skybox: expected a material object or address"),
                    };
                    break;
                case "fog":
                    ApplyFog(p.Value);
                    break;
                default:
                    throw new InvalidDataException($"unknown entry '{p.Name}'; expected ambientLight, skybox or fog");
            }
        }
    }
}
