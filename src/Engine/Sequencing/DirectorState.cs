/*
 * Gates PlayableDirector: Update advances only while Playing, and Seek or Evaluate do nothing
 * while Stopped.
 */
namespace Tovrin.Engine;

public enum DirectorState
{
    Stopped,
    Playing,
    Paused,
}
