using System.Runtime;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

/// <summary>Readers made ahead on a worker are the ones the decoding thread then uses.</summary>
public sealed class RecordReaderWarmUpTests
{
    // The model emits and compiles a reader per record type at its first use; made on a worker, the thread that
    // decodes next compiles nothing for the record nor for the records it holds.
    [Fact]
    public async Task Readers_prepared_on_a_worker_leave_the_decoding_thread_nothing_to_compile()
    {
        await Task.Run(() => ConfigTypeRegistry.PrepareReaders(typeof(CfgAtlasGroupConfig)));

        // What every decode runs whatever the type, compiled on this thread first so that only the type's own reader counts.
        CompiledByDecoding(typeof(CfgCreatePlayerConfig));
        Assert.All([typeof(CfgAtlasGroupConfig), typeof(CfgAtlasGroup), typeof(CfgAtlasLevel)], t => Assert.Equal(0, CompiledByDecoding(t)));

        var level = new CfgAtlasLevel { value = 2, atlas_width = 512 };
        var group = new CfgAtlasGroup { key = "icons" };
        group.level.Add(level);
        var config = new CfgAtlasGroupConfig();
        config.atlas_group.Add(group);
        var read = ConfigTypeRegistry.Decode<CfgAtlasGroupConfig>(ConfigTypeRegistry.Encode(config));
        Assert.Equal(512, Assert.Single(Assert.Single(read.atlas_group).level).atlas_width);
    }

    private static int CompiledByDecoding(Type type)
    {
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var record = ConfigTypeRegistry.Decode(type, ReadOnlySpan<byte>.Empty);
        var compiled = (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.IsType(type, record);
        return compiled;
    }
}
