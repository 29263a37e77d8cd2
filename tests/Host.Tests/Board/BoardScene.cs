using System.Numerics;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Physics;
using Moonfold.Host.Board;

namespace Moonfold.Host.Tests.Board;

/// <summary>Small board pieces built the way block templates and generated models are laid out.</summary>
internal static class BoardScene
{
    /// <summary>A block object with its "Nego_Model" holder, and a model given to it.</summary>
    public static Block NewBlock(string name = "Block", Vector3? at = null, bool withModel = true)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at ?? Vector3.Zero;
        new GameObject(Block.ModelHolderName).Transform.SetParent(go.Transform, false);
        var block = go.AddComponent<Block>();
        if (withModel)
            block.SetModel(NewModel(name + " Model"));
        return block;
    }

    /// <summary>A model root with a box collider and a part "Head" with a child "Hand".</summary>
    public static GameObject NewModel(string name = "Model", bool withSound = false)
    {
        var model = new GameObject(name);
        model.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var head = new GameObject("Head");
        head.Transform.SetParent(model.Transform, false);
        new GameObject("Hand").Transform.SetParent(head.Transform, false);
        if (withSound)
        {
            var source = model.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Loop = true;
            source.Clip = AudioClip.Create("step", 4410, 1, 44100);
        }
        return model;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
