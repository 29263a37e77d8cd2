using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Creatures;

namespace Moonfold.Host.Tests.Creatures;

/// <summary>
/// A world for the creature shows: frames of a fixed length counted in elapsed seconds, animators with
/// the shows' parameters, and marker templates for the effects.
/// </summary>
internal sealed class CreatureStage : IDisposable
{
    public const float Dt = 0.125f;
    private readonly AssetSystem _assets;
    private int _frames;

    static CreatureStage() => ComponentTypes.RegisterAssembly(typeof(Egglet).Assembly);

    public CreatureStage()
    {
        foreach (var name in new[] { "Splash", "Bubbles", "Puff", "Dust" })
            T.WriteFile($"Templates/{name}.template.json", $$"""{ "name": "{{name}}" }""");
        _assets = AssetSystem.OpenFolder(T.Folder, EngineAssets.CreateLoaders());
        _assets.Install(T.World);
    }

    public TestWorld T { get; } = new();

    /// <summary>Seconds of game time run so far.</summary>
    public float Now => _frames * Dt;

    public void Dispose() => T.Dispose();

    public Template Effect(string name) => _assets.LoadAsset<Template>($"Templates/{name}.template.json").Result!;

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunTo(float seconds)
    {
        while (Now < seconds - 1e-4f)
        {
            T.World.RunFrame(Dt);
            _frames++;
        }
    }

    /// <summary>An animator with bools, triggers and a "Shoot" state, so every parameter the shows set exists.</summary>
    public static Animator AddAnimator(GameObject go, string[] bools, string[] triggers)
    {
        var parameters = string.Join(", ", bools.Select(b => $$"""{ "name": "{{b}}", "type": "bool" }""")
            .Concat(triggers.Select(t => $$"""{ "name": "{{t}}", "type": "trigger" }""")));
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson($$"""
            { "parameters": [ {{parameters}} ],
              "layers": [ { "name": "Base Layer", "defaultState": "Idle", "states": [ { "name": "Idle" }, { "name": "Shoot" } ] } ] }
            """, go.Name + ".controller.json");
        return animator;
    }

    public int Count(string name) => T.World.FindObjectsOfType<Transform>().Count(t => t.Name == name && !t.IsDestroyed);

    public GameObject? Find(string name) => T.World.FindObjectsOfType<Transform>().FirstOrDefault(t => t.Name == name && !t.IsDestroyed)?.GameObject;
}
