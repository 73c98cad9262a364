/// <summary>The result of a channel-SDK login.</summary>
public class SDKLoginResult
{
    /// <summary>The channel's user id.</summary>
    public string uid { get; set; } = string.Empty;

    /// <summary>The login token, handed to the login server and never logged.</summary>
    public string token { get; set; } = string.Empty;

    /// <summary>The channel account name, used as the game account.</summary>
    public string pwgameId { get; set; } = string.Empty;

    public int code { get; set; }

    public string channelId { get; set; } = string.Empty;

    public string extra { get; set; } = string.Empty;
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
}
