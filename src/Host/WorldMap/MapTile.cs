using Moonfold.Engine.Core;

namespace Moonfold.Host.WorldMap;

/// <summary>
/// One stage's place on the world map. The tile object also carries the collider the map's clicks hit,
/// the renderer the camera centres on, an animator whose appear animation ends with the event
/// "OnAnimationEnd", and a direct child "MapGround" with the outline that pulses while it is current.
/// Not visible to scripts.
/// </summary>
public sealed class MapTile : Behaviour
{
#pragma warning disable IDE1006 // scene data names the fields
    /// <summary>The stage the tile stands for; its region is the part before the first underscore.</summary>
    public string stageId = "";

    /// <summary>The controller, set when it builds the map.</summary>
    public MapTool? tool;
#pragma warning restore IDE1006

    /// <summary>The end of the appear animation: the controller tells the scripts this tile is shown.</summary>
    public void OnAnimationEnd() => tool?.ShowUI(stageId, GameObject);
}
