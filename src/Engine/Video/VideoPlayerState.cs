/*
 * Lists a video player's states, where Idle, being zero, is the default.
 */
namespace Tovrin.Engine;

public enum VideoPlayerState
{
    Idle,
    Preparing,
    Prepared,
    Playing,
    Paused,
    Finished,
    Failed,
}
