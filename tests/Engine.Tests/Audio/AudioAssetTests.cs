/*
 * Checks that scene data can point at audio assets by address. The test writes a WAV, a mixer and
 * a scene into the test world's folder, loads the scene, then reads the references back from a
 * custom component and from an AudioSource. Files, type registration and the scene source must be
 * in place before the load.
 */
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Tests.Audio;

public class AudioAssetTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A component that takes its clip and mixer from scene data.</summary>
    public sealed class Jukebox : Behaviour
    {
        public AudioClip? clip;
        public AudioMixer? mixer;
    }

    [Fact]
    public void SceneDataReferencesClipsAndMixersByAddress()
    {
        // 800 frames at 8000 Hz last 0.1 s, the length asserted after loading.
        var wav = AudioClip.Create("x", 800, 1, 8000, new float[800]).EncodeWav();
        File.WriteAllBytes(Path.Combine(_t.Folder, "pop.wav"), wav);
        _t.WriteFile("Main.mixer.json", """{ "groups": [{ "name": "Master" }], "exposed": { "MasterVolume": "Master" } }""");
        // Covers both spellings of a reference: a bare string and an object with an "asset" key.
        _t.WriteFile("Scenes/Box.scene.json", """
            { "objects": [ { "name": "Box", "components": [
                { "type": "Moonfold.Engine.Tests.Audio.AudioAssetTests+Jukebox", "clip": "pop.wav", "mixer": { "asset": "Main.mixer.json" } },
                { "type": "AudioSource", "clip": "pop.wav", "playOnAwake": false, "loop": true, "volume": 0.25 } ] } ] }
            """);
        // The scene names this nested type with a "+", as reflection does.
        ComponentTypes.Register(typeof(Jukebox));
        _t.World.Scenes.Source = name => new SceneText(name, File.ReadAllText(Path.Combine(_t.Folder, "Scenes", name + ".scene.json")));
        _t.World.Scenes.LoadSceneNow("Box");

        var box = _t.World.Find("Box")!;
        var j = box.GetComponent<Jukebox>()!;
        var source = box.GetComponent<AudioSource>()!;
        Assert.Equal(("pop", 0.1f), (j.clip!.Name, j.clip.Length));
        Assert.Same(j.clip, source.Clip); // one clip per address
        Assert.True(j.mixer!.GetFloat("MasterVolume", out _));
        Assert.True(source.Loop);
        Assert.Equal(0.25f, source.Volume);
        Assert.False(source.IsPlaying);
    }
}
