/*
 * The constructor starts the Showcase scene in a TestWorld, and the tests then advance it by
 * calling RunFrame themselves. xUnit builds a new instance for each test, so profile changes in
 * one do not reach the other, and Dispose releases that test's world.
 */
using Moonfold.Demo;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Rendering;

namespace Moonfold.Game.Tests;

/// <summary>The showcase headless, in this process: the P key walks the six region profiles.</summary>
public sealed class ShowcaseControllerTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly World _world;

    public ShowcaseControllerTests()
    {
        // Both assemblies are registered before Start, so their component types are known when the
        // scene loads.
        ComponentTypes.RegisterAssembly(typeof(ShowcaseController).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Moonfold.Host.Photo.TakePhotoTool).Assembly);
        _world = _t.World;
        var content = Path.Combine(Path.GetDirectoryName(GameProcess.GamePath)!, "content");
        var options = GameOptions.Parse(["--content", content, "--scene", "Showcase"], out var error) ?? throw new InvalidOperationException(error);
        _world.App.DataPath = options.ContentPath;
        new SceneBootstrap().Start(_world, options);
    }

    /// <summary>
    /// One press takes two frames, key down and then key up; without the release, the next call
    /// would find the key still held.
    /// </summary>
    private void PressP()
    {
        var input = InputSystem.Of(_world);
        input.Feed(InputEvent.Key(KeyCode.P, true));
        _world.RunFrame(1f / 60f);
        input.Feed(InputEvent.Key(KeyCode.P, false));
        _world.RunFrame(1f / 60f);
    }

    [Fact]
    public void PCyclesTheRegionProfilesOnTheVolume()
    {
        _world.RunFrame(1f / 60f);
        // The volume is looked up once and its Profile read again after each press, so the key has
        // to change the profile on this same object.
        var volume = PostProcessVolume.Active(_world)!;
        Assert.Equal("Forest", volume.Profile!.Name);
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            PressP();
            seen.Add(volume.Profile!.Name);
        }
        // Starting from Forest, five presses reach the other profiles and the sixth shows that the
        // cycle wraps round.
        Assert.Equal(["Volcano", "Snowberg", "Desert", "Castle", "Guide", "Forest"], seen);
    }

    [Fact]
    public void TheShowcaseHoldsEveryKindOfRenderer()
    {
        _world.RunFrame(1f / 60f);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(RenderSettings.Of(_world).SkyboxMaterial);
        Assert.Contains(_world.FindObjectsOfType<TextRenderer>(), t => t.Text.Contains('月'));
        Assert.NotEmpty(_world.FindObjectsOfType<SpriteRenderer>());
        // Single both requires exactly one outline in the scene and returns it for the next check.
        var outline = Assert.Single(_world.FindObjectsOfType<OutlineHighlight>());
        Assert.True(outline.IsPulsing);
        Assert.NotNull(GameObject.Find("Ground")!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    public void Dispose() => _t.Dispose();
}
