/*
 * Loads the notice board and carries a payment pre-order from the client to the charge server and
 * back to the scripts. NoticeRequest tries the web address first and turns to the packaged copy
 * when there is no address or the answer cannot be used; either success stores the notice and
 * raises the same script event. ChargeReadyRequest sends the order as JSON inside a query value,
 * and its callback parses the answer through LoadChargeResult before handing it to the scripts.
 * Both results are replaced as a whole after a successful read, so a failed attempt leaves the
 * previous one in place.
 */
using System.Globalization;
using System.Text.Json;
using GameClient;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>The charge server's answer to a payment pre-order.</summary>
public class PlatChargeBillCharging
{
    /// <summary>
    /// Stays 0 when the answer has no return_code, so 0 alone does not prove that the server sent
    /// one.
    /// </summary>
    public int m_return_code { get; set; }

    /// <summary>
    /// Null when the answer lacks the member; a value that is not a JSON string is kept as its raw
    /// JSON text.
    /// </summary>
    public string? m_charge_bill_detail { get; set; }

    public int m_charge_id { get; set; }
}

/// <summary>The notice board and the payment pre-order.</summary>
public partial class ServerManager
{
    public const string m_NoticeListXmlPath = "server_notice.xml";

    private const string ChargeReadyDocument = "charge_ready";

    private ServerNotice? m_ServerNotice;
    /// <summary>
    /// The last pre-order answer that parsed; it is not cleared when a new request starts or fails.
    /// </summary>
    private PlatChargeBillCharging? m_ChargeReadyResult;

    public ServerNotice? serverNotice => m_ServerNotice;

    public PlatChargeBillCharging? chargeReadyResult => m_ChargeReadyResult;

    /// <summary>The selected server's notice address, else the channel's from the update control, else "".</summary>
    public string noticeUrl => activeSrvNoticeUrl is { Length: > 0 } own ? own : UpdateManager.GetInstance().GetNoticeURL();

    /// <summary>Fetches the notices (web, then the packaged copy) and tells the scripts when they loaded.</summary>
    public void NoticeRequest()
    {
        var url = noticeUrl;
        if (string.IsNullOrEmpty(url))
        {
            // Without a web address the packaged copy is the only source, so the web step is
            // skipped.
            RequestPackNotice();
            return;
        }

        Log.Info("NoticeRequest : " + WebAddress.ForLog(url));
        Get(m_NoticeListXmlPath, url, OnNoticeResponse, REQUEST_TIMEOUT, withSuffix: true);
    }

    /// <summary>
    /// Protobuf bytes of the stored notice, or null while none is stored.
    /// </summary>
    public byte[]? GetNoticeListInfoBytes() => ToBytes(m_ServerNotice);

    /// <summary>Announces a purchase to the charge server; the answer goes to the scripts' ChargeReadySuc.</summary>
    public void ChargeReadyRequest(int charge_id, string? product_id, int product_price, int product_num)
    {
        // The role id and the fallback level come from the player entity, so without one nothing
        // is sent and the scripts get no call.
        var player = EntityManager.GetInstance().userEntity;
        if (player == null)
        {
            return;
        }

        var chargeUrl = ChargeManager.GetChargeUrl();
        if (string.IsNullOrEmpty(chargeUrl))
        {
            Log.Warning("ChargeReadyRequest: no charge address yet");
            return;
        }

        // The game id is an unsigned number sent as a signed one: values above 2147483647 wrap, so
        // 4294967295 goes out as -1. The currency is not set here and keeps its default.
        var json = JsonSerializer.Serialize(new ChargeReadyQuery
        {
            account_id = LoginManager.GetInstance().AccId,
            role_id = player.roleID,
            game_id = unchecked((int)gameId),
            gateway_id = activeGatewayID,
            product_price = product_price,
            product_num = product_num,
            product_id = product_id ?? string.Empty,
            charge_id = charge_id,
            role_level = CallLuaUserLevel(player),
            account_from = s_ADIDConfig.Value.Account_from,
            ch_id = s_ADIDConfig.Value.CHID,
        }, s_QueryJson.ChargeReadyQuery);

        // The JSON travels as one query value: escaped as data, so it cannot add or change query members.
        var url = string.Format(
            CultureInfo.InvariantCulture,
            "{0}?json_data={1}&time={2}",
            chargeUrl,
            UrlEncode(json),
            SystemClock.Now.Ticks);
        Log.Info("url  ++++   " + WebAddress.ForLog(url));
        WebRequestorManager.GetInstance().StartWebRequestByReadyCharge(
            url, (text, ok) => OnChargeReadyResponse(new ServiceReply(ChargeReadyDocument, url, text, ok)), REQUEST_TIMEOUT, true);
    }

    /// <summary>Reads a pre-order answer; false (nothing kept) when it is not an object with integer codes.</summary>
    public bool LoadChargeResult(string? text, bool requestSuc = true)
    {
        // This check must come before the parse, which takes the text as non-null.
        if (IsFailedReply(text, requestSuc))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text!, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            var result = new PlatChargeBillCharging();
            // A missing code keeps its default, but one that is present and not an integer
            // abandons the whole answer: the FormatException is caught below and turned into
            // false.
            if (root.TryGetProperty("return_code", out var code))
            {
                result.m_return_code = IntegerOf(code) ?? throw new FormatException("return_code");
            }

            if (root.TryGetProperty("charge_id", out var id))
            {
                result.m_charge_id = IntegerOf(id) ?? throw new FormatException("charge_id");
            }

            if (root.TryGetProperty("charge_bill_detail", out var detail))
            {
                result.m_charge_bill_detail = TextOf(detail);
            }

            // Stored only after every member was read, so an exception halfway cannot leave a
            // half-filled result.
            m_ChargeReadyResult = result;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Accepts a JSON number or a string holding one: 7 and "7" both give 7, while 1.5, 1e3, true
    /// and null give no value.
    /// </summary>
    private static int? IntegerOf(JsonElement value) =>
        int.TryParse(TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null;

    /// <summary>
    /// A string gives its content, anything else its JSON source, so an object {"a":1} comes back
    /// as that very text and a JSON null as the word null.
    /// </summary>
    private static string TextOf(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : value.GetRawText();

    /// <summary>
    /// Asks the scripts for the level first; the answer counts only when its first value is a
    /// non-zero double, and its fraction is cut (45.9 becomes 45). Otherwise the entity's own level
    /// is used.
    /// </summary>
    private static int CallLuaUserLevel(PlayerEntity player)
    {
        var results = ScriptCalls.CallMethod("CallMethodFromHost", "GetUserLevel");
        if (results is { Length: > 0 } && results[0] is double level && level != 0)
        {
            return (int)level;
        }

        return player.roleLevel;
    }

    private void OnChargeReadyResponse(ServiceReply reply)
    {
        if (reply.Failed())
        {
            // A body is never logged: only the request's own failure text.
            Log.Info("OnChargeReadyResponse error ! ------ response = " + (reply.Succeeded ? "(unreadable answer)" : reply.Text));
            return;
        }

        // The transport succeeded by now, so a false here means the body itself was unusable; the
        // reply is then marked as failed with that reason.
        if (!LoadChargeResult(reply.Text, reply.Succeeded))
        {
            reply.Fail("it is not a pre-order answer with integer codes");
            Log.Info("OnChargeReadyResponse error ! ------ response = (unreadable answer)");
            return;
        }

        // Non-null because LoadChargeResult returns true only after storing a result.
        var result = m_ChargeReadyResult!;
        // The return code is passed on unexamined, so the scripts must tell acceptance from
        // refusal themselves; they rely on this argument order.
        ScriptCalls.CallMethod("CallMethodFromHost", "ChargeReadySuc", result.m_return_code, result.m_charge_bill_detail, result.m_charge_id);
    }

    private void OnNoticeResponse(ServiceReply reply)
    {
        if (LoadNoticeList(reply))
        {
            ClientEventManager.PushEventToLua(ClientEventID.CE_Notice_Load_Success, true, 0);
            return;
        }

        RequestPackNotice();
    }

    /// <summary>
    /// Uses its own callback rather than OnNoticeResponse, because that one would request the
    /// packaged copy again after each failure and never end.
    /// </summary>
    private void RequestPackNotice() => Get(m_NoticeListXmlPath, PackagedUrl(m_NoticeListXmlPath), OnPackNoticeResponse, REQUEST_TIMEOUT);

    private void OnPackNoticeResponse(ServiceReply reply)
    {
        if (LoadNoticeList(reply))
        {
            ClientEventManager.PushEventToLua(ClientEventID.CE_Notice_Load_Success, true, 0);
            return;
        }

        // Last source tried: no event is raised, so scripts waiting for the load event hear
        // nothing.
        Log.Info("OnPackNoticeResponse error ! ");
    }

    private bool LoadNoticeList(ServiceReply reply)
    {
        // The failure check runs before the mapping, and both must pass before the stored notice
        // is replaced.
        if (reply.Failed() || reply.Map<ServerNotice>() is not { } notice)
        {
            return false;
        }

        m_ServerNotice = notice;
        return true;
    }

    /// <summary>The service queries' and answers' JSON, written at build time: the native client makes no serializer
    /// at run time.</summary>
    [System.Text.Json.Serialization.JsonSerializable(typeof(ChargeReadyQuery))]
    [System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
    [System.Text.Json.Serialization.JsonSerializable(typeof(UserSrvInfos))]
    [System.Text.Json.Serialization.JsonSerializable(typeof(PlayerSrvInfos))]
    private sealed partial class ServiceJson : System.Text.Json.Serialization.JsonSerializerContext;

    // Member order is the order of the query's JSON object.
    private sealed class ChargeReadyQuery
    {
        /// <summary>
        /// The property names here are the JSON keys sent to the charge server, so renaming one
        /// changes the request.
        /// </summary>
        public int account_id { get; init; }

        public int role_id { get; init; }

        public int game_id { get; init; }

        public int gateway_id { get; init; }

        public int product_price { get; init; }

        public int product_num { get; init; }

        public string product_id { get; init; } = string.Empty;

        public int charge_id { get; init; }

        /// <summary>
        /// ChargeReadyRequest does not set it, so each query carries this default.
        /// </summary>
        public string currency { get; init; } = "RMB";

        public int role_level { get; init; }

        public string account_from { get; init; } = string.Empty;

        public string ch_id { get; init; } = string.Empty;
    }
}
