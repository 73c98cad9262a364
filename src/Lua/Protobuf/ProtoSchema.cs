namespace Tovrin.Lua.Protobuf;

public sealed class ProtoSchema
{
}
