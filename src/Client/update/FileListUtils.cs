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
public static class FileListUtils
{
    private static readonly Owned<BundleUpdateMode> s_mode = UpdateStatics.Own(BundleUpdateMode.Update_CRC);

    public static BundleUpdateMode s_updateMode { get => s_mode.Value; set => s_mode.Value = value; }
}
