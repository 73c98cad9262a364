/*
 * Builds the protobuf_c module table from closures and passes it to Preload, which makes it
 * available to require. The closures share one PbState, created on first use and separate from the
 * one pb.state switches, so the options set here leave pb's own alone. Writers, encoders and
 * decoders come from the pools pb also uses, and go back in finally blocks even when a codec call
 * throws.
 */
using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

// protobuf_c over the state's own schema: register, encode, and a decode that answers false and the message
// instead of raising. Decoded tables carry the declared defaults and empty repeated fields.
internal sealed unsafe partial class PbModule
{
    private PbState? m_protobufC;

    private void RegisterProtobufC(nint lua)
    {
        lua_newtable(lua);
        int pbc = lua_gettop(lua);
        SetFunction(lua, pbc, "register", c =>
        {
            bool ok = ProtobufCState.Schema.TryLoadDescriptorSet(CheckData(c.Lua, 1), out int offset, out string? error);
            lua_pushboolean(c.Lua, ok ? 1 : 0);
            // Lua counts bytes from 1, so a failure at offset 0 reads "at offset 1".
            lua_pushstring(c.Lua, ok ? "" : $"{error} at offset {offset + 1}");
            return 2;
        });
        SetFunction(lua, pbc, "encode", c =>
        {
            ProtoMessageType type = CheckMessage(c.Lua, 1);
            WireWriter w = RentWriter();
            PbEncoder encoder = RentEncoder();
            try
            {
                // Any non-table value, nil included, skips the encoder and yields an empty string.
                if (lua_type(c.Lua, 2) == LUA_TTABLE)
                {
                    encoder.Encode(ProtobufCState, c.Lua, type, 2, w);
                }

                // Must run before ReturnWriter, which resets the buffer that Written views.
                lua_pushbytes(c.Lua, w.Written);
            }
            finally
            {
                m_encoders.Push(encoder);
                ReturnWriter(w);
            }

            return 1;
        });
        SetFunction(lua, pbc, "decode", c =>
        {
            // Outside the try: an unknown type name still raises instead of returning false.
            ProtoMessageType type = CheckMessage(c.Lua, 1);
            // A missing or nil argument decodes as zero bytes.
            ReadOnlySpan<byte> data = lua_type(c.Lua, 2) <= LUA_TNIL ? default : CheckData(c.Lua, 2);
            int top = lua_gettop(c.Lua);
            PbDecoder decoder = RentDecoder();
            try
            {
                decoder.Decode(ProtobufCState, c.Lua, type, data, 0);
                return 1;
            }
            catch (LuaScriptException e)
            {
                // Drops whatever a half-finished decode left on the stack.
                lua_settop(c.Lua, top);
                lua_pushboolean(c.Lua, 0);
                lua_pushstring(c.Lua, e.Message);
                return 2;
            }
            finally
            {
                m_decoders.Push(decoder);
            }
        });
        Preload(lua, "protobuf_c", pbc);
    }

    private PbState ProtobufCState
    {
        get
        {
            if (m_protobufC == null)
            {
                m_protobufC = new PbState(m_host.Protobuf);
                m_protobufC.Options.Set("use_default_values");
                m_protobufC.Options.Set("decode_default_array");
            }

            return m_protobufC;
        }
    }
}
