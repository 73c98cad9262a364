/// <summary>The installed package's file lists. Until installation is built the streaming assets hold no file.</summary>
public static class FileList
{
    public static bool FindStreamFileEx(string name)
    {
        _ = name;
        return false;
    }
}
