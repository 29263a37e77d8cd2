using System.Text.Json;

namespace Moonfold.Engine.Scenes;

/// <summary>A scene file read and checked: its root objects and its other top-level entries.</summary>
internal sealed class ScenePlan
{
    public required string Path { get; init; }
    public List<ObjectPlan> Roots { get; } = new();
    public Dictionary<string, JsonElement> Properties { get; } = new();
}
