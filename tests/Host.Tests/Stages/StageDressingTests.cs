using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Particles;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Cameras;
using Moonfold.Host.Content;
using Moonfold.Host.ScriptHost;
using Moonfold.Host.Tests.Effects;

namespace Moonfold.Host.Tests.Stages;

/// <summary>
/// The game's stage scene dressed by its own script (content/Lua/stages/dressing.lua) through the real
/// binding, in each region: the ground and scenery it puts in (none on the board's tiles, none missing from
/// any view), the sun, the sky and the fog in the sky's colour, the region's post-processing profile and
/// its music; an unknown region is a clear error. And every stage of the map has its story.
/// </summary>
public sealed class StageDressingTests : IDisposable
{
    private static readonly string[] s_regions = ["Guide", "Forest", "Volcano", "Snowberg", "Desert", "Castle"];

    // The board's tiles with their rims, as the stage lays them out round the origin.
    private static readonly Bounds s_board = Bounds.FromMinMax(new Vector3(-5.3f, -1f, -4.2f), new Vector3(5.3f, 5f, 4.2f));

    private readonly LuaFixture _h = HostLua.Start();

    public StageDressingTests()
    {
        _h.World.App.DataPath = Path.Combine(GameArt.RepoRoot, "content");
        ComponentTypes.RegisterAssembly(typeof(CameraController).Assembly);
        GameContent.Install(_h.World);
        _h.State.ModuleLoader = new ScriptModuleLoader(_h.World);
    }

    public void Dispose() => _h.Dispose();

    private string Dress(string region)
    {
        _h.World.Scenes.LoadSceneNow("Stage");
        return _h.Eval<string>($"require('stages.dressing').Apply('{region}').music");
    }

    private GameObject Find(string path) => _h.World.Find(path) ?? throw new InvalidOperationException("no " + path);

    [Fact]
    public void EachRegionDressesTheStageWithItsOwnGroundSceneryLightSkyProfileAndMusic()
    {
        var suns = new Dictionary<string, Color>();
        foreach (var region in s_regions)
        {
            var music = Dress(region);

            // The ground wears the region's texture; the scenery is the region's, with its drifting motes.
            var ground = Find("Ground").GetComponent<MeshRenderer>()!;
            Assert.Equal(region + "Ground", ground.SharedMaterial!.MainTexture!.Name);
            var scenery = Find("Scenery").Transform;
            Assert.Equal(1, scenery.ChildCount);
            Assert.Equal(region + " Scenery", scenery.GetChild(0).GameObject.Name);
            Assert.True(scenery.GetComponentsInChildren<MeshRenderer>().Length > 20, $"{region}: hardly any scenery");
            Assert.NotNull(scenery.GetComponentInChildren<ParticleSystem>());

            // The sun has the region's own colour; the sky is the region's and the fog fades into its horizon.
            var sun = Find("Sun").GetComponent<Light>()!;
            Assert.DoesNotContain(sun.Color, suns.Values);
            suns[region] = sun.Color;
            var settings = RenderSettings.Of(_h.World);
            Assert.Equal(region == "Guide" ? "GuideSky" : region + "Sky", settings.SkyboxMaterial!.Name);
            Assert.Equal(CameraClearFlags.Skybox, Find("Main Camera").GetComponent<Camera>()!.ClearFlags);
            Assert.True(settings.FogEnabled && settings.FogFalloff == FogMode.Linear, $"{region}: no linear fog");
            Assert.Equal(settings.SkyboxMaterial.GetColor("_HorizonColor"), settings.FogTint);

            // The profile is the one the camera controller gives the region's stages; the tutorial has the forest's.
            var controller = Find("Main Camera").GetComponent<CameraController>()!;
            var expected = region == "Guide" ? controller.forestProfile : typeof(CameraController).GetField(region.ToLowerInvariant() + "Profile")!.GetValue(controller);
            Assert.Same(expected, Find("Post Volume").GetComponent<PostProcessVolume>()!.SharedProfile);

            // Every region has a piece of music of its own.
            Assert.Equal(region, music);
            Assert.NotNull(_h.World.Assets.Load($"Audio/Music/{music}.ogg", typeof(Engine.Audio.AudioClip)));
        }
    }

    [Fact]
    public void TheBoardsTilesStayFreeOfScenery()
    {
        foreach (var region in s_regions)
        {
            Dress(region);
            foreach (var r in Find("Scenery").GetComponentsInChildren<MeshRenderer>())
                Assert.False(r.Bounds.Intersects(s_board), $"{region}: '{r.GameObject.GetPath()}' stands on the board at {r.Bounds.Center}");
        }
    }

    // Views of the stage: the first one, and the camera come closer to a unit on a corner of the board with
    // a narrower view, tilted less (as a battle or a talk does).
    public static TheoryData<float, float, float, float, float, float> Views => new()
    {
        { 0f, 8.6f, -7.6f, 48f, 0f, 45f },
        { 4.5f, 3.2f, -1.5f, 30f, 0f, 30f },
        { -4.5f, 3.2f, 0.5f, 24f, -30f, 28f },
        { 3f, 2.4f, -2f, 14f, 35f, 35f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void NoViewReachesPastTheGround(float x, float y, float z, float pitch, float yaw, float fieldOfView)
    {
        foreach (var region in s_regions)
        {
            Dress(region);
            var camera = Find("Main Camera").GetComponent<Camera>()!;
            camera.Transform.Position = new Vector3(x, y, z);
            camera.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0f);
            camera.FieldOfView = fieldOfView;
            camera.Aspect = 16f / 9f;
            var ground = Find("Ground").GetComponent<MeshRenderer>()!.Bounds;
            var fog = RenderSettings.Of(_h.World);
            foreach (var (vx, vy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.5f, 1f) })
            {
                var ray = camera.ViewportPointToRay(new Vector3(vx, vy, 0f));
                // A ray that rises meets the sky; one that falls meets the ground inside the plane, or so far
                // off that the fog has hidden it in the sky's colour.
                if (ray.Direction.Y >= 0f)
                    continue;
                float distance = -ray.Origin.Y / ray.Direction.Y;
                var hit = ray.GetPoint(distance);
                Assert.True(distance >= fog.FogEnd || (hit.X >= ground.Min.X && hit.X <= ground.Max.X && hit.Z >= ground.Min.Z && hit.Z <= ground.Max.Z),
                    $"{region}: the view's corner ({vx}, {vy}) sees past the ground at {hit}");
            }
        }
    }

    [Fact]
    public void AnUnknownRegionIsAClearError()
    {
        _h.World.Scenes.LoadSceneNow("Stage");
        var e = Assert.ThrowsAny<Exception>(() => _h.Eval("require('stages.dressing').Apply('Moon')"));
        Assert.Contains("no stage region is named 'Moon'", e.Message);
        Assert.Contains("Guide, Forest, Volcano, Snowberg, Desert, Castle", e.Message);
        // Nothing was dressed, and the state goes on.
        Assert.Equal(0, Find("Scenery").Transform.ChildCount);
        Assert.Equal("Forest", Dress("Forest"));
    }

    [Fact]
    public void EveryStageTellsItsStoryInChineseAndEnglish()
    {
        // Problems are gathered in Lua, one a line: every stage, every part, every line.
        var problems = _h.Eval<string>("""
            (function()
              local Story, Stages = require('stages.story'), require('map.stages')
              local problems = {}
              local function bad(what) problems[#problems + 1] = what end
              for _, id in ipairs(Stages.all) do
                local story = Story.For(id)
                for _, part in ipairs({ 'intro', 'encounter', 'clear' }) do
                  local lines = story[part]
                  if type(lines) ~= 'table' or #lines < 2 then bad(id .. ' ' .. part .. ': fewer than two lines') end
                  for i, l in ipairs(lines or {}) do
                    local where = id .. ' ' .. part .. ' ' .. i
                    local zh, en = string.match(l.text or '', '^([^\n]+)\n([^\n]+)$')
                    if zh == nil then bad(where .. ': not "Chinese\\nEnglish": ' .. tostring(l.text))
                    elseif not string.find(zh, '[\228-\233]') then bad(where .. ': no Chinese in ' .. zh)
                    elseif string.find(en, '[\128-\255]') or not string.find(en, '%a') then bad(where .. ': the English is not English: ' .. en) end
                    if not string.match(l.speaker or '', '^[\128-\255]+ [%a ]+$') then bad(where .. ': speaker ' .. tostring(l.speaker)) end
                  end
                end
              end
              local none = Story.For('Moon_1')
              if #none.intro + #none.encounter + #none.clear ~= 0 then bad('an unknown stage tells a story') end
              return table.concat(problems, '\n')
            end)()
            """);
        Assert.Equal("", problems);
    }

    [Fact]
    public void TheTutorialsFirstStageTeachesSteppingThrowingAndTheResult()
    {
        var text = _h.Eval<string>("""
            (function()
              local s, all = require('stages.story').For('Guide_1'), {}
              for _, part in ipairs({ 'intro', 'encounter', 'clear' }) do
                for _, l in ipairs(s[part]) do all[#all + 1] = l.text end
              end
              return table.concat(all, '\n')
            end)()
            """);
        Assert.Contains("steps there", text);
        Assert.Contains("throw", text);
        Assert.Contains("result", text);
    }
}
