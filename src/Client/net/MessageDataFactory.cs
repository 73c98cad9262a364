using System.Globalization;
using PBProto;
using ProtoBuf;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>A compiled handler: the message id and its decoded record (none when the body could not be read).</summary>
public delegate void MsgPBCallbackDelegate<in T>(int msgId, T? data);

/// <summary>A raw handler: the message id and the exact body bytes (none for an empty body).</summary>
public delegate void MsgPBCallbackDelegate(int msgId, byte[]? data);

/// <summary>
/// Records of one type decoded into reused instances (from the processing thread) and given back once their handler
/// returned (on the main thread); <see cref="Decode"/> throws on a body that does not parse.
/// </summary>
public interface IRecordPool<T>
    where T : class
{
    T Decode(ReadOnlySpan<byte> body);

    void Return(T record);
}

/// <summary>The type of the connection client's send hook.</summary>
public delegate void NetSendDelegate(byte[] buffer, int len);

/// <summary>Raw body bytes in either direction between the network layer and the scripts.</summary>
public sealed class LuaMsgData : IExtensible
{
    public LuaMsgData(byte[]? data) => this.data = data;

    public byte[]? data { get; set; }

    // Raw bytes never carry unknown fields of their own.
    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => null!;
}

/// <summary>
/// Per message id, how a body is decoded and whom the result goes to: a typed pair for compiled handlers
/// (decoded records) and a raw pair for the scripts (raw bytes), independent of each other. Decoding runs on
/// the processing thread and registration on the main thread: registrations publish a new snapshot of the
/// table, so the per-message lookups read one without taking a lock.
/// </summary>
public static class MessageDataFactory
{
    /// <summary>Decodes a body: the first <c>size</c> bytes of the buffer, or no source at all when it is none.</summary>
    public delegate IExtensible? DoMsgDeserialDelegate(byte[]? buffer, int size);

    public delegate void DoMsgCallbackDelegate(IExtensible? msg);

    // Read once: the model's accessor takes a lock on every call, which the per-message road can do without.
    [ProcessWide("the one contract model of the process")]
    private static readonly ProtoBuf.Meta.TypeModel s_model = ContractModel.Model;
    private static readonly Lock s_writeLock = new();
    private static readonly Owned<Dictionary<int, Entry>> s_entries = NetStatics.OwnNew(static () => new Dictionary<int, Entry>());

    public static void RegisterDeserializeDataType<T>(int messageId, MsgPBCallbackDelegate<T> receiveHandle)
        where T : class, IExtensible, new() =>
        RegisterTyped(messageId, receiveHandle, (buffer, size) => DecodeTyped<T>(messageId, buffer, size), release: null);

    /// <summary>
    /// As <see cref="RegisterDeserializeDataType{T}(int, MsgPBCallbackDelegate{T})"/>, with records decoded into
    /// <paramref name="pool"/>'s reused instances and given back to it once the handler returned.
    /// </summary>
    public static void RegisterDeserializeDataType<T>(int messageId, MsgPBCallbackDelegate<T> receiveHandle, IRecordPool<T> pool)
        where T : class, IExtensible
    {
        ArgumentNullException.ThrowIfNull(pool);
        RegisterTyped(
            messageId,
            receiveHandle,
            (buffer, size) =>
            {
                try
                {
                    return pool.Decode(buffer == null ? [] : buffer.AsSpan(0, size));
                }
                catch (Exception e)
                {
                    LogFailure(messageId, e);
                    return null;
                }
            },
            pool.Return);
    }

    private static void RegisterTyped<T>(int messageId, MsgPBCallbackDelegate<T> receiveHandle, DoMsgDeserialDelegate decoder, Action<T>? release)
        where T : class, IExtensible
    {
        if (messageId < 0 || receiveHandle == null)
        {
            return;
        }

        DoMsgCallbackDelegate? drop = release == null ? null : record =>
        {
            if (record is T done)
            {
                release(done);
            }
        };

        DoMsgCallbackDelegate dispatcher = record =>
        {
            try
            {
                if (record != null && record is not T)
                {
                    throw new InvalidCastException($"a {record.GetType().Name} is not a {typeof(T).Name}");
                }

                receiveHandle(messageId, (T?)record);
            }
            catch (Exception e)
            {
                LogFailure(messageId, e);
            }
            finally
            {
                if (release != null && record is T done)
                {
                    release(done);
                }
            }
        };
        Update(messageId, e => e with { Typed = decoder, TypedDispatch = dispatcher, TypedDrop = drop });
    }

    /// <summary>Removes the compiled handler of the id, whichever handler is passed.</summary>
    public static void UnRegisterDeserializeDataType<T>(int messageId, MsgPBCallbackDelegate<T>? receiveHandle)
    {
        Update(messageId, static e => e with { Typed = null, TypedDispatch = null, TypedDrop = null });
    }

    public static void RegisterDeserializeDataType(int messageId, MsgPBCallbackDelegate receiveHandle)
    {
        if (messageId < 0 || receiveHandle == null)
        {
            return;
        }

        DoMsgDeserialDelegate decoder = (buffer, size) => DecodeRaw(messageId, buffer, size);
        DoMsgCallbackDelegate dispatcher = record =>
        {
            try
            {
                receiveHandle(messageId, (record as LuaMsgData)?.data);
            }
            catch (Exception e)
            {
                LogFailure(messageId, e);
            }
        };
        Update(messageId, e => e with { Raw = decoder, RawDispatch = dispatcher });
    }

    /// <summary>Removes the raw handler of the id; a compiled handler of the same id stays.</summary>
    public static void UnRegisterDeserializeDataType(int messageId) =>
        Update(messageId, static e => e with { Raw = null, RawDispatch = null });

    /// <summary>Decodes one body for both kinds (processing thread): typed first, then raw. A none buffer means an empty body.</summary>
    public static void DeserializeMessageData(int messageId, byte[]? buffer, int size, out IExtensible? msgData, out IExtensible? msgDataToLua)
    {
        msgData = null;
        msgDataToLua = null;
        if (buffer != null && (size < 0 || size > buffer.Length))
        {
            throw new ArgumentOutOfRangeException(nameof(size));
        }

        if (Volatile.Read(ref s_entries.Value).TryGetValue(messageId, out var entry))
        {
            msgData = entry.Typed?.Invoke(buffer, size);
            msgDataToLua = entry.Raw?.Invoke(buffer, size);
        }
    }

    /// <summary>Hands the decoded results to the compiled handler, then the raw one (main thread). Unknown ids are dropped.</summary>
    public static void DispatcherMessageData(int messageId, IExtensible? msgData, IExtensible? msgDataToLua)
    {
        if (Volatile.Read(ref s_entries.Value).TryGetValue(messageId, out var entry))
        {
            entry.TypedDispatch?.Invoke(msgData);
            entry.RawDispatch?.Invoke(msgDataToLua);
        }
    }

    /// <summary>
    /// Gives a decoded record that will not be dispatched (a position update a newer one made unneeded, a queue
    /// emptied) back to its handler's pool, when its records come from one.
    /// </summary>
    public static void DropMessageData(int messageId, IExtensible? msgData)
    {
        if (msgData != null && Volatile.Read(ref s_entries.Value).TryGetValue(messageId, out var entry))
        {
            entry.TypedDrop?.Invoke(msgData);
        }
    }

    /// <summary>A typed decoder's work: a T read from the body, a fresh T for no body, none (logged) when unreadable.</summary>
    public static T? DecodeTyped<T>(int messageId, byte[]? buffer, int size)
        where T : class, IExtensible, new()
    {
        try
        {
            if (buffer == null)
            {
                return new T();
            }

            var state = ProtoReader.State.Create(new ReadOnlyMemory<byte>(buffer, 0, size), s_model);
            try
            {
                return state.DeserializeRoot<T>(null!, RootSerializer<T>.Value ??= state.GetSerializer<T>());
            }
            finally
            {
                state.Dispose();
            }
        }
        catch (Exception e)
        {
            LogFailure(messageId, e);
            return null;
        }
    }

    /// <summary>A raw decoder's work: a copy of the whole body (the scripts keep it beyond the pooled block), none for no body.</summary>
    public static LuaMsgData? DecodeRaw(int messageId, byte[]? buffer, int size)
    {
        try
        {
            return buffer == null ? null : new LuaMsgData(buffer.AsSpan(0, size).ToArray());
        }
        catch (Exception e)
        {
            LogFailure(messageId, e);
            return null;
        }
    }

    internal static bool HasTyped(int messageId) => Volatile.Read(ref s_entries.Value).TryGetValue(messageId, out var e) && e.TypedDispatch != null;

    internal static bool HasRaw(int messageId) => Volatile.Read(ref s_entries.Value).TryGetValue(messageId, out var e) && e.RawDispatch != null;

    // Copy on write: a published table is never changed, so readers on other threads need no lock.
    private static void Update(int messageId, Func<Entry, Entry> change)
    {
        if (messageId < 0)
        {
            return;
        }

        lock (s_writeLock)
        {
            var next = new Dictionary<int, Entry>(s_entries.Value);
            var entry = change(next.TryGetValue(messageId, out var current) ? current : Entry.Empty);
            if (entry.IsEmpty)
            {
                next.Remove(messageId);
            }
            else
            {
                next[messageId] = entry;
            }

            Volatile.Write(ref s_entries.Value, next);
        }
    }

    private static void LogFailure(int messageId, Exception e) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "msgId={0},callback error={1}", messageId, e));

    // The model's serializer of a root type, resolved once: the model's own lookup is a type-keyed search and an
    // interface cast on every message, and a serializer it has handed out stays a reader of its type.
    private static class RootSerializer<T>
    {
        [ProcessWide("the one contract model's serializer of the type, the same for every world")]
        public static ProtoBuf.Serializers.ISerializer<T>? Value;
    }

    private sealed record Entry(DoMsgDeserialDelegate? Typed, DoMsgCallbackDelegate? TypedDispatch, DoMsgDeserialDelegate? Raw, DoMsgCallbackDelegate? RawDispatch)
    {
        public static readonly Entry Empty = new(null, null, null, null);

        // Gives back a record of the typed handler's pool that is not dispatched; none without a pool.
        public DoMsgCallbackDelegate? TypedDrop { get; init; }

        public bool IsEmpty => TypedDispatch == null && RawDispatch == null;
    }
}
