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
/// functions (<see cref="CallMethod(string?, string?, object?[])"/>). Every member is also registered for scripts under its own name.
/// </summary>
public static partial class Util
{
    private static readonly Owned<Action<string, string, object?[]>?> s_callObserver = LuaStatics.Own<Action<string, string, object?[]>?>(null);
    private static readonly Owned<Func<string, string, object?[], object?[]?>?> s_callAnswerer = LuaStatics.Own<Func<string, string, object?[], object?[]?>?>(null);
    private static readonly Owned<string> s_pbDataPath = LuaStatics.Own(string.Empty);

    // ----- calls into scripts -----

    /// <summary>
    /// Calls the Lua function "module.func" and returns all its results; null when no runtime host exists, its
    /// state is closed or the function is missing. A script error is raised to the caller.
    /// </summary>
    public static object?[]? CallMethod(string? module, string? func, params object?[]? args)
    {
        args ??= [];
        s_callObserver.Value?.Invoke(module ?? string.Empty, func ?? string.Empty, args);
        if (s_callAnswerer.Value != null)
        {
            return s_callAnswerer.Value(module ?? string.Empty, func ?? string.Empty, args);
        }

        return LuaManager.Current?.CallModuleFunction(module ?? string.Empty, func ?? string.Empty, args);
    }

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    /// <remarks>
    /// A list of plain values (nil, booleans, numbers, text) written in place, <c>[2, 3]</c>, comes here rather than
    /// to the boxed list: it is called without an array or a box.
    /// </remarks>
    public static object?[]? CallMethod(string? module, string? func, params ReadOnlySpan<LuaArg> args) =>
        Route(module, func, new LuaListArgs(args));

    // The typed forms: the same call without boxing the arguments or building the path's text.

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod(string? module, string? func) => Route(module, func, new LuaCallArgs());

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1>(string? module, string? func, T1 a) => Route(module, func, new LuaCallArgs<T1>(a));

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1, T2>(string? module, string? func, T1 a, T2 b) =>
        Route(module, func, new LuaCallArgs<T1, T2>(a, b));

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1, T2, T3>(string? module, string? func, T1 a, T2 b, T3 c) =>
        Route(module, func, new LuaCallArgs<T1, T2, T3>(a, b, c));

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1, T2, T3, T4>(string? module, string? func, T1 a, T2 b, T3 c, T4 d) =>
        Route(module, func, new LuaCallArgs<T1, T2, T3, T4>(a, b, c, d));

    // The typed-result forms: the first result as TResult (default for nil or none), with no results list and no
    // boxed number. False when nothing was called (no runtime host, a closed state, a missing function); a script
    // error is raised to the caller.

    /// <inheritdoc cref="CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<TResult>(string? module, string? func, out TResult? result) =>
        Route(module, func, new LuaCallArgs(), out result);

    /// <inheritdoc cref="CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<T1, TResult>(string? module, string? func, T1 a, out TResult? result) =>
        Route(module, func, new LuaCallArgs<T1>(a), out result);

    /// <inheritdoc cref="CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<T1, T2, TResult>(string? module, string? func, T1 a, T2 b, out TResult? result) =>
        Route(module, func, new LuaCallArgs<T1, T2>(a, b), out result);

    /// <inheritdoc cref="CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<T1, T2, T3, TResult>(string? module, string? func, T1 a, T2 b, T3 c, out TResult? result) =>
        Route(module, func, new LuaCallArgs<T1, T2, T3>(a, b, c), out result);

    /// <summary>
    /// Calls the Lua function "module.func" for its first result as <typeparamref name="TResult"/> (default for nil
    /// or none), converted as a script function's result is; false when nothing was called (no runtime host, its
    /// state closed, the function missing). A script error is raised to the caller.
    /// </summary>
    public static bool CallMethod<T1, T2, T3, T4, TResult>(string? module, string? func, T1 a, T2 b, T3 c, T4 d, out TResult? result) =>
        Route(module, func, new LuaCallArgs<T1, T2, T3, T4>(a, b, c, d), out result);

    // An observed or answered call sees its arguments as host values, as through the list form.
    private static object?[]? Route<TArgs>(string? module, string? func, in TArgs args)
        where TArgs : struct, ILuaCallArgs, allows ref struct
    {
        if (s_callObserver.Value != null || s_callAnswerer.Value != null)
        {
            return CallMethod(module, func, args.ToArray());
        }

        return LuaManager.Current?.CallFunction(module ?? string.Empty, func ?? string.Empty, args);
    }

    private static bool Route<TArgs, TResult>(string? module, string? func, in TArgs args, out TResult? result)
        where TArgs : struct, ILuaCallArgs
    {
        result = default;
        if (s_callObserver.Value != null || s_callAnswerer.Value != null)
        {
            var shown = args.ToArray();
            s_callObserver.Value?.Invoke(module ?? string.Empty, func ?? string.Empty, shown);
            if (s_callAnswerer.Value != null)
            {
                // A test's answer is taken as it stands when it already is a TResult.
                var answer = s_callAnswerer.Value(module ?? string.Empty, func ?? string.Empty, shown);
                result = answer is [TResult first, ..] ? first : default;
                return answer != null;
            }
        }

        return LuaManager.Current?.CallFunction(module ?? string.Empty, func ?? string.Empty, args, out result) == true;
    }

    /// <summary>Calls the global (or dotted) function <paramref name="func"/>; null without a runtime host.</summary>
    public static object?[]? CallGlobalMethod(string func, params object?[]? args)
    {
        var host = LuaManager.Current;
        if (host == null)
        {
            return null;
        }

        LuaNotes.Post(LuaNotes.Extract, func);
        return host.CallFunction(func, args ?? []);
    }

    /// <summary>Lets a test see every call in order; null stops observing.</summary>
    internal static void ObserveCalls(Action<string, string, object?[]>? observer) => s_callObserver.Value = observer;

    /// <summary>Lets a test answer calls as scripts would (the runtime is then not asked); null ends it.</summary>
    internal static void AnswerCalls(Func<string, string, object?[], object?[]?>? answerer) => s_callAnswerer.Value = answerer;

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
