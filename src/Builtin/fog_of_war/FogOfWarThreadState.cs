/*
 * Lets the pool hand actions directly only to Running workers and drop Stopped ones.
 */
namespace FoW;

public enum FogOfWarThreadState
{
    Running = 0,
    Stopping = 1,
    Stopped = 2,
}
