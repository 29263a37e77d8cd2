using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;

namespace Moonfold.Host.WorldMap;

// The regions: a stage's region is the part of its identifier before the first underscore. Each region
// has its scenery effect, skybox, map light colour, stage light colour and music; "Guide" borrows the
// forest's.
public sealed partial class MapTool
{
    /// <summary>The region names, in the order of the tables.</summary>
    public static readonly string[] Regions = ["Forest", "Volcano", "Snowberg", "Desert", "Castle", "Guide"];

    private static readonly string s_regionList = string.Join(", ", Regions);

#pragma warning disable IDE1006 // the colours keep the names of the scene's look
    private Color forestColor = new(1f, 1f, 1f, 1f);
    private Color volcanoColor = new(0.962f, 0.4f, 0.124f, 1f);
    private Color snowbergColor = new(0.697f, 0.965f, 0.99f, 1f);
    private Color desertColor = new(1f, 0.975f, 0.449f, 1f);
    private Color castleColor = new(0.726f, 0.32f, 0.687f, 1f);
    private Color forestStageColor = new(0.9f, 1f, 0.9f, 1f);
    private Color volcanoStageColor = new(1f, 0.8364f, 0.8364f, 1f);
    private Color snowbergStageColor = new(0.887f, 0.887f, 0.887f, 1f);
    private Color desertStageColor = new(1f, 1f, 0.789f, 1f);
    private Color castleStageColor = new(0.896f, 0.789f, 1f, 1f);

    private readonly Dictionary<string, Template?> effectTable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material?> skyboxTable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colorTable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> stageColorTable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> bgmTable = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    /// <summary>The region of a stage identifier: the part before the first underscore, or all of it.</summary>
    public static string RegionOf(string stageId)
    {
        ArgumentNullException.ThrowIfNull(stageId);
        int underscore = stageId.IndexOf('_', StringComparison.Ordinal);
        return underscore < 0 ? stageId : stageId[..underscore];
    }

    /// <summary>Whether the region is one of the map's.</summary>
    public bool HasRegion(string region) => colorTable.ContainsKey(region);

    /// <summary>The map light colour of a region (the light's colour while the view is in it).</summary>
    public Color MapColorOf(string region) => colorTable[region];

    /// <summary>The stage light colour of a region (given by <see cref="UpdateSkybox"/>).</summary>
    public Color StageColorOf(string region) => stageColorTable[region];

    // The tables are built from the scene-data fields when the controller is created, as the scene set them.
    private void BuildTables()
    {
        Fill("Forest", forestEffect, forestSkybox, forestColor, forestStageColor, bgmForest);
        Fill("Volcano", volcanoEffect, volcanoSkybox, volcanoColor, volcanoStageColor, bgmVolcano);
        Fill("Snowberg", snowbergEffect, snowbergSkybox, snowbergColor, snowbergStageColor, bgmSnowberg);
        Fill("Desert", desertEffect, desertSkybox, desertColor, desertStageColor, bgmDesert);
        Fill("Castle", castleEffect, castleSkybox, castleColor, castleStageColor, bgmCastle);
        Fill("Guide", forestEffect, forestSkybox, forestColor, forestStageColor, bgmForest);
    }

    private void Fill(string region, Template? effect, Material? skybox, Color color, Color stageColor, AudioClip? music)
    {
        effectTable[region] = effect;
        skyboxTable[region] = skybox;
        colorTable[region] = color;
        stageColorTable[region] = stageColor;
        bgmTable[region] = music;
    }
}
