using Tovrin.Common;
using Tovrin.Engine;

/// <summary>The entry component of the first scene: it hands control to the start-up facade.</summary>
public partial class Main : Component
{
    /// <summary>Makes the installer copy the 64-bit script folder too.</summary>
    [OwnedBy<CoreStatics>(true)] public static partial bool s_Enable64 { get; set; }

    /// <summary>The process runs with 64-bit pointers: scripts come from "jit_64".</summary>
    [OwnedBy<CoreStatics>(false)] public static partial bool s_android64 { get; set; }

    protected override void Start()
    {
        s_android64 = IntPtr.Size == 8;
        Log.Info("Main pointer size " + IntPtr.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", s_android64 = " + s_android64);
        ResourceManager.PreLoadTexture();
        AppFacade.Instance.StartUp();
    }
}
