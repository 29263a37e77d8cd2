/*
 * Player platforms numbered in declaration order, from LinuxPlayer at 0 to Android at 3.
 */
namespace Moonfold.Engine.App;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
}
