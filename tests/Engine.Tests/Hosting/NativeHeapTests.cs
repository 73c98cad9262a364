namespace Tovrin.Tests.Hosting;

/// <summary>The window's heap policy reaches the C library through the graphics shim.</summary>
public sealed class NativeHeapTests
{
    [Fact]
    public void The_shim_sets_the_c_librarys_heap_policy_and_setting_it_again_is_harmless()
    {
        Assert.True(Tovrin.Engine.NativeHeap.KeepFreedMemory(), "the shim's heap settings were not taken");
        Assert.True(Tovrin.Engine.NativeHeap.KeepFreedMemory());
    }
}
