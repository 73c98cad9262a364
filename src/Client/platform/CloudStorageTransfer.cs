using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// The bridge to the object store that holds the roles' portraits: uploads and deletes are signed with the credential
/// pair (the scripts' through <see cref="InitCosXml"/>, else the settings'), downloads are plain reads. Outcomes come back
/// as the channel's callback messages ("HeadImageUploadCallback", "HeadImageDownloadCallback"), as a phone's store reports.
/// The secret key is held in memory only and never logged; it travels only as the signature it makes.
/// </summary>
public sealed class CloudStorageTransfer
{
    private static readonly Owned<CloudStorageTransfer> s_instance = PlatformStatics.OwnNew(static () => new CloudStorageTransfer());

    private string m_SecretId = StorageSettings.SecretId;
    private string m_SecretKey = StorageSettings.SecretKey;

    public static CloudStorageTransfer Instance => s_instance.Value;

    /// <summary>The bucket of every call; the setting's until the scripts give theirs.</summary>
    public string bucketName { get; private set; } = StorageSettings.Bucket;

    /// <summary>Where the store answers; the setting's address unless the host points elsewhere.</summary>
    public string serviceAddress { get; set; } = StorageSettings.Address;

    public void InitCosXml(string? app_id, string? region_enum, string? bucket_name, string? secret_id, string? secret_key)
    {
        _ = (app_id, region_enum);
        if (!StorageSettings.IsValidName(bucket_name) || string.IsNullOrEmpty(secret_id) || string.IsNullOrEmpty(secret_key))
        {
            Log.Error("InitCosXml: the bucket or the credential pair is not usable; the store keeps its settings");
            return;
        }

        bucketName = bucket_name!;
        m_SecretId = secret_id;
        m_SecretKey = secret_key;
    }

    /// <summary>Uploads the file as object key; "HeadImageUploadCallback" follows with the key, or "" on a failure.</summary>
    public void Upload(string key, string srcPath)
    {
        if (!StorageSettings.IsValidName(key) || !File.Exists(srcPath))
        {
            Report("HeadImageUploadCallback", string.Empty);
            return;
        }

        var bytes = File.ReadAllBytes(srcPath);
        if (bytes.LongLength > HttpSettings.DownloadMaxBytes)
        {
            Log.Warning("Upload: the portrait is larger than a download may be");
            Report("HeadImageUploadCallback", string.Empty);
            return;
        }

        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        CoroutineManager.Instance.StartRoutine(Signed(HttpMethod.Put, key, content, ok => Report("HeadImageUploadCallback", ok ? key : string.Empty)));
    }

    public void DeleteObj(string key)
    {
        if (StorageSettings.IsValidName(key))
        {
            CoroutineManager.Instance.StartRoutine(Signed(HttpMethod.Delete, key, null, null));
        }
    }

    /// <summary>
    /// Reads object key into localDir/localFileName (a file name of that folder only) and reports
    /// "HeadImageDownloadCallback" with the name once it is there. A missing object reports nothing.
    /// </summary>
    public IEnumerator DownloadAsync(string key, string localDir, string localFileName)
    {
        if (!StorageSettings.IsValidName(key) || !StorageSettings.IsValidName(localFileName))
        {
            yield break;
        }

        Directory.CreateDirectory(localDir);
        using var transfer = HttpTransfer.Download(ObjectUrl(key), Path.Combine(localDir, localFileName), HttpSettings.DownloadMaxBytes, keepEmpty: false, realTimeLimit: DownLoadMgr.TransferLimit);
        while (!transfer.IsDone)
        {
            yield return null;
        }

        if (transfer.Error != null || transfer.BodyLength == 0)
        {
            Log.Warning("DownloadAsync " + key + ": " + (transfer.Error ?? "no bytes"));
            yield break;
        }

        Report("HeadImageDownloadCallback", localFileName);
    }

    private string ObjectUrl(string key) => serviceAddress.TrimEnd('/') + "/" + Uri.EscapeDataString(bucketName) + "/" + Uri.EscapeDataString(key);

    private IEnumerator Signed(HttpMethod method, string key, HttpContent? content, Action<bool>? done)
    {
        // The signature rides on the body's headers, so every request form of the transfer carries it.
        var body = content ?? new ByteArrayContent([]);
        body.Headers.TryAddWithoutValidation(StorageSettings.IdHeader, m_SecretId);
        body.Headers.TryAddWithoutValidation(StorageSettings.SignatureHeader, StorageSettings.Sign(method.Method, bucketName, key, m_SecretKey));
        using (var request = HttpTransfer.Send(method, ObjectUrl(key), body))
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            if (request.Error != null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "the store refused {0} {1}: {2}", method.Method, key, request.Error));
            }

            done?.Invoke(request.Error == null);
        }
    }

    private static void Report(string message, string argument) => YqSDKCallback.InitCallback().Post(message, argument);
}
