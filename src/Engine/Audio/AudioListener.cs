/*
 * Keeps no state of its own: each access looks up the current world's audio system again.
 */
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Audio;

/// <summary>The current world's overall volume and pause.</summary>
public static class AudioListener
{
    /// <summary>
    /// A value set here goes to the world current at that moment, so after a switch a read may
    /// differ.
    /// </summary>
    public static float Volume
    {
        get => AudioSystem.Of(World.Current).MasterVolume;
        set => AudioSystem.Of(World.Current).MasterVolume = value;
    }

    public static bool Pause
    {
        get => AudioSystem.Of(World.Current).Paused;
        set => AudioSystem.Of(World.Current).Paused = value;
    }
}
