using Tovrin.Engine;

/// <summary>How two file lists are compared to find changed bundles.</summary>
public enum BundleUpdateMode
{
    Update_CRC = 1,
    Update_MD5 = 2,
    Update_CRCANDMD5 = 3,
    Update_CRCORMD5 = 4,
    Update_End = 5,
}

/// <summary>File-list comparison. Until the updater is built only the comparison mode exists.</summary>
public static partial class FileListUtils
{
    [OwnedBy<UpdateStatics>(BundleUpdateMode.Update_CRC)] public static partial BundleUpdateMode s_updateMode { get; set; }
}
