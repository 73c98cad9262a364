using Tovrin.Common;
using Tovrin.Engine;

/// <summary>The entry component of the first scene: it hands control to the start-up facade.</summary>
public class Main : Component
{
    private static readonly Owned<bool> s_enable64 = CoreStatics.Own(true);
    private static readonly Owned<bool> s_is64 = CoreStatics.Own(false);

    /// <summary>Makes the installer copy the 64-bit script folder too.</summary>
    public static bool s_Enable64 { get => s_enable64.Value; set => s_enable64.Value = value; }

    /// <summary>The process runs with 64-bit pointers: scripts come from "jit_64".</summary>
    public static bool s_android64 { get => s_is64.Value; set => s_is64.Value = value; }

    protected override void Start()
    {
        s_android64 = IntPtr.Size == 8;
        Log.Info("Main pointer size " + IntPtr.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", s_android64 = " + s_android64);
        ResourceManager.PreLoadTexture();
        AppFacade.Instance.StartUp();
    }
}
