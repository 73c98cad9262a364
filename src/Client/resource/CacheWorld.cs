namespace Tovrin.Common.Resource;

/// <summary>Returns the caches' process-wide settings to those of a fresh process, for tests.</summary>
internal static class CacheWorld
{
    internal static void ResetForTests()
    {
        ResourceManager.ResetForTests();
        AudioResManager.ResetForTests();
        FxResManager.s_IsPlaying = true;
    }
}
