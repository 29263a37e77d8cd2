using System.Text.Json;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// The look of the active scene: ambient light, the skybox material and the sun. A scene file sets them
/// with its top-level entry <c>"renderSettings": {"ambientLight": [0.3, 0.3, 0.35], "skybox": {...material...}
/// or "Materials/Sky.material.json"}</c>; a single scene load replaces them. Static members act on the
/// current world.
/// </summary>
public sealed class RenderSettings
{
    public const string SceneEntry = "renderSettings";

    public Color AmbientLightColor { get; set; } = new(0.3f, 0.3f, 0.33f);

    public Material? SkyboxMaterial { get; set; }

    /// <summary>The light used as the sun; null picks the first enabled directional light.</summary>
    public Light? SunLight { get; set; }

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
        AmbientLightColor = new(0.3f, 0.3f, 0.33f);
        SkyboxMaterial = null;
        SunLight = null;
        if (!scene.Properties.TryGetValue(SceneEntry, out var e))
            return;
        try
        {
            Apply(e, scene.Path, world.Assets);
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or InvalidOperationException)
        {
            Log.Error($"{scene.Path}: renderSettings: {ex.Message}");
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
                default:
                    throw new InvalidDataException($"unknown entry '{p.Name}'; expected ambientLight or skybox");
            }
        }
    }
}
