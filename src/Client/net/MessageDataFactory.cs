using System.Globalization;
using PBProto;
using ProtoBuf;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>A compiled handler: the message id and its decoded record (none when the body could not be read).</summary>
public delegate void MsgPBCallbackDelegate<in T>(int msgId, T? data);

/// <summary>A raw handler: the message id and the exact body bytes (none for an empty body).</summary>
public delegate void MsgPBCallbackDelegate(int msgId, byte[]? data);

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
/// Per message id, how a body is decoded and whom the result goes to: one table pair for compiled handlers
/// (decoded records), one for the scripts (raw bytes). Decoding runs on the processing thread and
/// registration on the main thread, so the tables are read and written under one lock.
/// </summary>
public static class MessageDataFactory
{
    /// <summary>Decodes a body: the first <c>size</c> bytes of the buffer, or no source at all when it is none.</summary>
    public delegate IExtensible? DoMsgDeserialDelegate(byte[]? buffer, int size);

    public delegate void DoMsgCallbackDelegate(IExtensible? msg);

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<int, DoMsgDeserialDelegate> _deserializeMap = [];
    private static readonly Dictionary<int, DoMsgCallbackDelegate> _messageDispatcheMap = [];
    private static readonly Dictionary<int, DoMsgDeserialDelegate> _deserializeMapToLua = [];
    private static readonly Dictionary<int, DoMsgCallbackDelegate> _messageDispatcheMapToLua = [];

    public static void RegisterDeserializeDataType<T>(int messageId, MsgPBCallbackDelegate<T> receiveHandle)
        where T : class, IExtensible, new()
    {
        if (messageId < 0 || receiveHandle == null)
        {
            return;
        }

        DoMsgDeserialDelegate decoder = (buffer, size) =>
        {
            try
            {
                return buffer == null ? new T() : ContractModel.Model.Deserialize<T>(new ReadOnlySpan<byte>(buffer, 0, size));
            }
            catch (Exception e)
            {
                LogFailure(messageId, e);
                return null;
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
        };
        lock (s_lock)
        {
            _deserializeMap[messageId] = decoder;
            _messageDispatcheMap[messageId] = dispatcher;
        }
    }

    /// <summary>Removes the compiled handler of the id, whichever handler is passed.</summary>
    public static void UnRegisterDeserializeDataType<T>(int messageId, MsgPBCallbackDelegate<T>? receiveHandle)
    {
        _ = receiveHandle;
        Remove(messageId, _deserializeMap, _messageDispatcheMap);
    }

    public static void RegisterDeserializeDataType(int messageId, MsgPBCallbackDelegate receiveHandle)
    {
        if (messageId < 0 || receiveHandle == null)
        {
            return;
        }

        DoMsgDeserialDelegate decoder = (buffer, size) =>
        {
            try
            {
                // A copy of the whole body: the scripts keep it beyond the pooled block's life.
                return buffer == null ? null : new LuaMsgData(buffer.AsSpan(0, size).ToArray());
            }
            catch (Exception e)
            {
                LogFailure(messageId, e);
                return null;
            }
        };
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
        lock (s_lock)
        {
            _deserializeMapToLua[messageId] = decoder;
            _messageDispatcheMapToLua[messageId] = dispatcher;
        }
    }

    /// <summary>Removes the raw handler of the id; a compiled handler of the same id stays.</summary>
    public static void UnRegisterDeserializeDataType(int messageId) =>
        Remove(messageId, _deserializeMapToLua, _messageDispatcheMapToLua);

    /// <summary>Decodes one body for both tables (processing thread). A none buffer means an empty body.</summary>
    public static void DeserializeMessageData(int messageId, byte[]? buffer, int size, out IExtensible? msgData, out IExtensible? msgDataToLua)
    {
        msgData = null;
        msgDataToLua = null;
        DoMsgDeserialDelegate? typed;
        DoMsgDeserialDelegate? raw;
        lock (s_lock)
        {
            _deserializeMap.TryGetValue(messageId, out typed);
            _deserializeMapToLua.TryGetValue(messageId, out raw);
        }

        if (buffer != null && (size < 0 || size > buffer.Length))
        {
            throw new ArgumentOutOfRangeException(nameof(size));
        }

        msgData = typed?.Invoke(buffer, size);
        msgDataToLua = raw?.Invoke(buffer, size);
    }

    /// <summary>Hands the decoded results to the compiled handler, then the raw one (main thread). Unknown ids are dropped.</summary>
    public static void DispatcherMessageData(int messageId, IExtensible? msgData, IExtensible? msgDataToLua)
    {
        DoMsgCallbackDelegate? typed;
        DoMsgCallbackDelegate? raw;
        lock (s_lock)
        {
            _messageDispatcheMap.TryGetValue(messageId, out typed);
            _messageDispatcheMapToLua.TryGetValue(messageId, out raw);
        }

        typed?.Invoke(msgData);
        raw?.Invoke(msgDataToLua);
    }

    internal static bool HasTyped(int messageId)
    {
        lock (s_lock)
        {
            return _messageDispatcheMap.ContainsKey(messageId);
        }
    }

    internal static bool HasRaw(int messageId)
    {
        lock (s_lock)
        {
            return _messageDispatcheMapToLua.ContainsKey(messageId);
        }
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            _deserializeMap.Clear();
            _messageDispatcheMap.Clear();
            _deserializeMapToLua.Clear();
            _messageDispatcheMapToLua.Clear();
        }
    }

    private static void Remove(int messageId, Dictionary<int, DoMsgDeserialDelegate> decoders, Dictionary<int, DoMsgCallbackDelegate> dispatchers)
    {
        if (messageId < 0)
        {
            return;
        }

        lock (s_lock)
        {
            decoders.Remove(messageId);
            dispatchers.Remove(messageId);
        }
    }

    private static void LogFailure(int messageId, Exception e) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "msgId={0},callback error={1}", messageId, e));
}
