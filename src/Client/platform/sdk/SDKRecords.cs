using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>The result of a channel-SDK login.</summary>
public class SDKLoginResult
{
    public int resultCode { get; set; }

    /// <summary>The channel's user id.</summary>
    public string uid { get; set; } = string.Empty;

    /// <summary>The login token, handed to the login server and never logged.</summary>
    public string token { get; set; } = string.Empty;

    public string channelId { get; set; } = string.Empty;

    /// <summary>The channel account name, used as the game account.</summary>
    public string pwgameId { get; set; } = string.Empty;

    public string ext { get; set; } = string.Empty;
}

/// <summary>An error the channel SDK reports.</summary>
public class SDKError
{
    public int errorCode { get; set; }

    public string message { get; set; } = string.Empty;
}

/// <summary>The channel's answer to a payment; every member is text.</summary>
public class SDKPayparam
{
    public string userId { get; set; } = string.Empty;

    public string orderId { get; set; } = string.Empty;

    public string orderProduct { get; set; } = string.Empty;

    public string orderInfo { get; set; } = string.Empty;

    public string orderTime { get; set; } = string.Empty;

    public string platformPrice { get; set; } = string.Empty;

    public string gamePrice { get; set; } = string.Empty;

    public string state { get; set; } = string.Empty;

    public string game_role_id { get; set; } = string.Empty;

    public string game_area_id { get; set; } = string.Empty;

    public string is_sandbox { get; set; } = string.Empty;
}

/// <summary>A role report for the channel SDK.</summary>
public class YqExtraGameData
{
    public string userId { get; set; } = string.Empty;

    public string serverId { get; set; } = string.Empty;

    public string serverName { get; set; } = string.Empty;

    public string roleId { get; set; } = string.Empty;

    public string roleName { get; set; } = string.Empty;

    public int roleLevel { get; set; }

    public int vipLevel { get; set; }

    public string roleBalance { get; set; } = string.Empty;

    public string roleUnion { get; set; } = string.Empty;

    /// <summary>The compact role JSON, members in the channel's order.</summary>
    public string ToJson() => SDKJson.Write(w =>
    {
        w.WriteString("userId", userId);
        w.WriteString("serverId", serverId);
        w.WriteString("serverName", serverName);
        w.WriteString("roleId", roleId);
        w.WriteString("roleName", roleName);
        w.WriteNumber("roleLevel", roleLevel);
        w.WriteNumber("vipLevel", vipLevel);
        w.WriteString("roleBalance", roleBalance);
        w.WriteString("roleUnion", roleUnion);
    });
}

/// <summary>A purchase for the channel SDK: every member is text, as the channel reads them.</summary>
public class YqPayParams
{
    public string? serverId { get; set; }

    public string? gameId { get; set; }

    public string? productId { get; set; }

    public string? gameProductId { get; set; }

    public string? amount { get; set; }

    public string? diamondAmount { get; set; }

    public string? sdkProductDes { get; set; }

    public string? sdkProductName { get; set; }

    public string? ext { get; set; }

    /// <summary>The compact payment JSON, members in the channel's order; an absent value is null.</summary>
    public string ToJson() => SDKJson.Write(w =>
    {
        w.WriteString("serverId", serverId);
        w.WriteString("gameId", gameId);
        w.WriteString("productId", productId);
        w.WriteString("gameProductId", gameProductId);
        w.WriteString("amount", amount);
        w.WriteString("diamondAmount", diamondAmount);
        w.WriteString("sdkProductDes", sdkProductDes);
        w.WriteString("sdkProductName", sdkProductName);
        w.WriteString("ext", ext);
    });
}

/// <summary>The JSON the channel SDK and the system exchange.</summary>
public static class SDKJson
{
    /// <summary>A compact object written by <paramref name="members"/>; non-ASCII text stays as it is.</summary>
    public static string Write(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The members of a callback object as texts (numbers in decimal); null when the text is not a JSON object.
    /// </summary>
    public static Dictionary<string, string>? ReadObject(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                map[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString() ?? string.Empty,
                    JsonValueKind.Null => string.Empty,
                    _ => member.Value.GetRawText(),
                };
            }

            return map;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A login answer; null when it is no object or its resultCode is not a decimal integer.</summary>
    public static SDKLoginResult? ParseLogin(string? json)
    {
        if (ReadObject(json) is not { } m || !Int(m, "resultCode", out var code))
        {
            return null;
        }

        return new SDKLoginResult
        {
            resultCode = code,
            uid = Text(m, "uid"),
            token = Text(m, "token"),
            channelId = Text(m, "channelId"),
            pwgameId = Text(m, "pwgameId"),
            ext = Text(m, "ext"),
        };
    }

    public static SDKError? ParseError(string? json) =>
        ReadObject(json) is { } m && Int(m, "errorCode", out var code) ? new SDKError { errorCode = code, message = Text(m, "message") } : null;

    public static SDKPayparam? ParsePay(string? json) => ReadObject(json) is not { } m ? null : new SDKPayparam
    {
        userId = Text(m, "userId"),
        orderId = Text(m, "orderId"),
        orderProduct = Text(m, "orderProduct"),
        orderInfo = Text(m, "orderInfo"),
        orderTime = Text(m, "orderTime"),
        platformPrice = Text(m, "platformPrice"),
        gamePrice = Text(m, "gamePrice"),
        state = Text(m, "state"),
        game_role_id = Text(m, "game_role_id"),
        game_area_id = Text(m, "game_area_id"),
        is_sandbox = Text(m, "is_sandbox"),
    };

    private static string Text(Dictionary<string, string> m, string key) => m.TryGetValue(key, out var v) ? v : string.Empty;

    // A missing member is 0; one that is there must be a decimal integer.
    private static bool Int(Dictionary<string, string> m, string key, out int value)
    {
        value = 0;
        return !m.TryGetValue(key, out var text) || int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
