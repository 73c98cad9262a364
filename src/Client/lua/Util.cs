using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// Utilities shared by the host and the scripts, and the one road by which the host calls named script
/// functions (<see cref="CallMethod(string?, string?, object?[])"/>, the names scripts know for <see cref="ScriptCalls"/>). Every member is also registered for scripts under its own name.
/// </summary>
public static partial class Util
{
    private static readonly Owned<string> s_pbDataPath = LuaStatics.Own(string.Empty);

    // ----- calls into scripts: the scripts' and the documented names of the port's calls -----

    /// <inheritdoc cref="ScriptCalls.CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod(string? module, string? func, params object?[]? args) => ScriptCalls.CallMethod(module, func, args);

    /// <inheritdoc cref="ScriptCalls.CallMethod(string?, string?, ReadOnlySpan{LuaArg})"/>
    public static object?[]? CallMethod(string? module, string? func, params ReadOnlySpan<LuaArg> args) => ScriptCalls.CallMethod(module, func, args);

    /// <inheritdoc cref="ScriptCalls.CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod(string? module, string? func) => ScriptCalls.CallMethod(module, func);

    /// <inheritdoc cref="ScriptCalls.CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1>(string? module, string? func, T1 a) => ScriptCalls.CallMethod(module, func, a);

    /// <inheritdoc cref="ScriptCalls.CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1, T2>(string? module, string? func, T1 a, T2 b) => ScriptCalls.CallMethod(module, func, a, b);

    /// <inheritdoc cref="ScriptCalls.CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1, T2, T3>(string? module, string? func, T1 a, T2 b, T3 c) =>
        ScriptCalls.CallMethod(module, func, a, b, c);

    /// <inheritdoc cref="ScriptCalls.CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1, T2, T3, T4>(string? module, string? func, T1 a, T2 b, T3 c, T4 d) =>
        ScriptCalls.CallMethod(module, func, a, b, c, d);

    /// <inheritdoc cref="ScriptCalls.CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<TResult>(string? module, string? func, out TResult? result) =>
        ScriptCalls.CallMethod(module, func, out result);

    /// <inheritdoc cref="ScriptCalls.CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<T1, TResult>(string? module, string? func, T1 a, out TResult? result) =>
        ScriptCalls.CallMethod(module, func, a, out result);

    /// <inheritdoc cref="ScriptCalls.CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<T1, T2, TResult>(string? module, string? func, T1 a, T2 b, out TResult? result) =>
        ScriptCalls.CallMethod(module, func, a, b, out result);

    /// <inheritdoc cref="ScriptCalls.CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<T1, T2, T3, TResult>(string? module, string? func, T1 a, T2 b, T3 c, out TResult? result) =>
        ScriptCalls.CallMethod(module, func, a, b, c, out result);

    /// <inheritdoc cref="ScriptCalls.CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<T1, T2, T3, T4, TResult>(string? module, string? func, T1 a, T2 b, T3 c, T4 d, out TResult? result) =>
        ScriptCalls.CallMethod(module, func, a, b, c, d, out result);

    /// <inheritdoc cref="ScriptCalls.CallGlobalMethod"/>
    public static object?[]? CallGlobalMethod(string func, params object?[]? args) => ScriptCalls.CallGlobalMethod(func, args);

    // ----- conversions and numbers -----

    /// <summary>32-bit integer by the general conversion: nil 0, numbers rounded half to even, numeric text parsed.</summary>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a single-precision number rounded to 2 decimals (half to even); nil gives 0.</summary>
    public static float Float(object? o) =>
        (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>An integer from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive).</summary>
    public static int Random(int min, int max) => GameRandom.Shared.Range(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Random(float min, float max) => GameRandom.Shared.Range(min, max);

    /// <summary>The text after the last "_" (the whole text when it has none).</summary>
    public static string Uid(string uid)
    {
        var i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static string StringFormat(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Whether an account name is made only of letters, digits and "_".</summary>
    public static bool CheckAcountRight(string? strAccount) =>
        !string.IsNullOrEmpty(strAccount) && AccountPattern().IsMatch(strAccount);

    public static bool CheckEnvironment() => true;

    // ----- clocks -----

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => new DateTimeOffset(SystemClock.UtcNow).ToUnixTimeMilliseconds();

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public static int GetTimeStamp() => (int)new DateTimeOffset(SystemClock.UtcNow).ToUnixTimeSeconds();

    public static float GetEngineTime() => Tovrin.Engine.Time.GameTime;

    public static float GetEngineRealtimeSinceStartup() => Tovrin.Engine.Time.RealtimeSinceStartup;

    // ----- scene hierarchy -----

    /// <summary>The object at the child path below <paramref name="go"/>, or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => TranChild(go?.Transform, subnode)?.Owner;

    public static SceneObject? Child(Transform? go, string subnode) => TranChild(go, subnode)?.Owner;

    public static Transform? TranChild(Transform? go, string subnode) =>
        go.IsAlive() && subnode != null ? go!.Find(subnode) : null;

    /// <summary>The object at the path below the parent of <paramref name="go"/> (a sibling branch), or null.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => TranPeer(go?.Transform, subnode)?.Owner;

    public static SceneObject? Peer(Transform? go, string subnode) => TranPeer(go, subnode)?.Owner;

    public static Transform? TranPeer(Transform? go, string subnode) =>
        go.IsAlive() ? TranChild(go!.Parent, subnode) : null;

    /// <summary>Destroys every child object of <paramref name="go"/>, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!go.IsAlive())
        {
            return;
        }

        for (var i = go!.ChildCount - 1; i >= 0; i--)
        {
            SceneObject.Destroy(go.GetChild(i).Owner);
        }
    }

    // ----- digests -----

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hex digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? string.Empty)));

    /// <summary>MD5 of a file's bytes as 32 lower-case hex digits.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>MD5 of "{user} {password}" (UTF-8) as 32 upper-case hex digits; empty on failure.</summary>
    public static string GetSecurityMd5String(string? user_name, string? passwd)
    {
        try
        {
            var text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", user_name, passwd);
            return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        }
        catch (Exception e) when (e is EncoderFallbackException or CryptographicException)
        {
            // Never the inputs: one of them is a password.
            Tovrin.Engine.Log.Error("GetSecurityMd5String failed: " + e.GetType().Name);
            return string.Empty;
        }
    }

    // ----- folders and files -----

    /// <summary>The persistent bundle root ("DataAndroid" in the data folder); it also holds the script folders.</summary>
    public static string DataPath => ResourcePath.persistentBundlePath;

    /// <summary>The folder of the configuration databases, computed on first use for a known load type.</summary>
    public static string PBDataPath
    {
        get
        {
            if (s_pbDataPath.Value.Length == 0)
            {
                s_pbDataPath.Value = (int)ResourceConst.s_LoadType switch
                {
                    1 => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", ResourcePath.persistentBundlePath, ResourceConst.ConfigFolder),
                    0 => string.Format(CultureInfo.InvariantCulture, "{0}/../conf/{1}/", AppContext.BaseDirectory.TrimEnd('/'), ResourceConst.ConfigFolder),
                    _ => string.Empty,
                };
            }

            return s_pbDataPath.Value;
        }
    }

    public static string GetRelativePath() => string.Format(CultureInfo.InvariantCulture, "file://{0}", DataPath);

    public static string AppContentBundlePath => ResourcePath.streamingBundlePath;

    /// <summary>The whole text of a file; a missing or unreadable file raises an error.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>0: the runtime files are in place (there is no editor to check them against).</summary>
    public static int CheckRuntimeFile() => 0;

    // ----- network state -----

    /// <summary>True when any network interface besides the loopback is up.</summary>
    public static bool NetAvailable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }

    /// <summary>On the desktop every network is a local-area network.</summary>
    public static bool IsWifi => NetAvailable;

    // ----- logging -----

    public static void Log(string? str) => Tovrin.Engine.Log.Info(str ?? string.Empty);

    public static void LogWarning(string? str) => Tovrin.Engine.Log.Warning(str ?? string.Empty);

    public static void LogError(string? str) => Tovrin.Engine.Log.Error(str ?? string.Empty);

    // ----- service data for the login scripts -----

    /// <summary>Calls <c>func(buffer)</c> with the stored server-list information.</summary>
    public static void StartLoadServiceConf(LuaFunction? func) => func?.Invoke(ServerManager.instance.GetServerListInfoBytes());

    /// <summary>Calls <c>func(buffer)</c> with the stored role-list information.</summary>
    public static void StartLoadServiceRoleList(LuaFunction? func) => func?.Invoke(ServerManager.instance.GetServerRoleListInfoBytes());

    public static void ChargeReadyRequest(int charge_id, string? product_id, int product_price, int product_num) =>
        ServerManager.instance.ChargeReadyRequest(charge_id, product_id, product_price, product_num);

    // ----- memory -----

    /// <summary>A full Lua collection through the runtime host, when there is one.</summary>
    public static void ClearMemory() => LuaManager.Current?.LuaGC();

    [GeneratedRegex(@"\A[A-Za-z0-9_]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex AccountPattern();
}
